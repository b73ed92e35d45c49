namespace Quorvel.Tutorial;

/// <summary>
/// A free step while the player takes the tutorial client's payment: it ends when the client has
/// paid and walks out, or at once when there is no client to take payment from (none given,
/// destroyed, or sent away by a wrong tool).
/// </summary>
public class ClientCashPoint : FreeClientPoint
{
}
