namespace Quorvel.Interfaces;

/// <summary>An area a worker enters by walking into its trigger; a worker holds at most one at a time.</summary>
public interface IZone
{
    bool CanEnter(Player player);

    void Enter(Player player);

    /// <summary><paramref name="player"/> has left the trigger.</summary>
    void Exit(Player player);
}
