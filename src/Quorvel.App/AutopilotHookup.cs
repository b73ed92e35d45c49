using Quorvel.Engine;
using Quorvel.Engine.Scenes;

namespace Quorvel.App;

/// <summary>
/// Puts the autopilot (<c>--autopilot</c>) on the level's main worker once the scene has loaded: the
/// worker steered by the player's own input, not a helper. In the window the player's input takes over.
/// </summary>
internal sealed class AutopilotHookup
{
    private readonly SceneLoad _load;
    private readonly bool _yieldsToPlayer;

    public AutopilotHookup(SceneLoad load, bool yieldsToPlayer)
    {
        _load = load;
        _yieldsToPlayer = yieldsToPlayer;
    }

    /// <summary>The autopilot once it is on, or none.</summary>
    public Autopilot? Pilot { get; private set; }

    /// <summary>Call before every frame; the first frame after the scene has loaded attaches the autopilot.</summary>
    public void BeforeFrame(World world)
    {
        if (Pilot != null || !_load.IsDone) return;
        foreach (var player in world.FindAll<Player>())
        {
            if (player.Input is HelperInput || player.GetComponent<HelperInput>() != null) continue;
            Pilot = Autopilot.Attach(player, _yieldsToPlayer);
            return;
        }
        throw new InvalidOperationException($"the scene '{_load.Path}' has no worker for the autopilot to steer (a Player that is not a helper).");
    }
}
