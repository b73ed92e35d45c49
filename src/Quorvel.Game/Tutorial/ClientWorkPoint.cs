namespace Quorvel.Tutorial;

/// <summary>
/// A free step while the player serves the tutorial's client: it ends when the service is over
/// and the client walks off (also when a wrong tool sends it out), or at once without a client.
/// </summary>
public class ClientWorkPoint : FreeClientPoint
{
}
