using System.Collections;
using Quorvel.ClientStates;

namespace Quorvel.Tutorial;

/// <summary>
/// A camera step whose view follows the tutorial's client to its work chair; it ends when the
/// client sits down to be served, or at once when there is no client to follow.
/// </summary>
public class ClientFollowPoint : FollowClientPoint
{
    protected override IEnumerator? OnUsing() => UntilClientIs<WorkState>();
}
