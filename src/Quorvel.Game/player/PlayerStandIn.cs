namespace Quorvel;

/// <summary>
/// What the worker's animation reads from <see cref="Player"/> until the worker's own loop
/// gives it these members; members of <see cref="Player"/> itself take precedence over these,
/// so this file goes away when they arrive. Until then the worker walks by its movement's flag
/// and never works.
/// </summary>
internal static class PlayerStandIn
{
    extension(Player player)
    {
        public WorkAnimation WorkAnimation => WorkAnimation.None;

        public bool IsWalking => player.GetComponent<Movement>()?.IsWalking ?? false;
    }
}
