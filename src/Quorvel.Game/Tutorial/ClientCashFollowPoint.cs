using System.Collections;
using Quorvel.ClientStates;

namespace Quorvel.Tutorial;

/// <summary>
/// A camera step whose view follows the tutorial's client into the cash box line; it ends when
/// the client stands still in the line, or at once when there is no client to follow (none given,
/// destroyed, or sent away by a wrong tool).
/// </summary>
public class ClientCashFollowPoint : FollowClientPoint
{
    protected override IEnumerator? OnUsing() => UntilClientIs<IdleState>();
}
