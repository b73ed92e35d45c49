using Quorvel.Engine;
using Quorvel.Engine.Scenes;

namespace Quorvel.App;

/// <summary>
/// Puts the autopilot (<c>--autopilot</c>) on the level's main worker once the level has loaded, and
/// on the next level's worker when the door leads on: the worker steered by the player's own input,
/// not a helper. In the window the player's input takes over.
/// </summary>
internal sealed class AutopilotHookup
{
    private readonly LevelWatch _level;
    private readonly bool _yieldsToPlayer;
    private Scene? _steered;

    public AutopilotHookup(LevelWatch level, bool yieldsToPlayer)
    {
        _level = level;
        _yieldsToPlayer = yieldsToPlayer;
    }

    /// <summary>The autopilot on the playing level's worker, or none yet.</summary>
    public Autopilot? Pilot { get; private set; }

    /// <summary>Call before every frame; the first frame after a level has loaded puts the autopilot on its worker.</summary>
    public void BeforeFrame(World world)
    {
        if (!_level.IsLoaded || ReferenceEquals(_steered, _level.Scene)) return;
        var scene = _level.Scene!;
        foreach (var player in _level.FindInScene<Player>())
        {
            if (!player.SceneObject.ActiveInHierarchy || player.Input is HelperInput || player.GetComponent<HelperInput>() != null) continue;
            Pilot = Autopilot.Attach(player, _yieldsToPlayer);
            _steered = scene;
            return;
        }
        // The boot scene shows its title until its menu has faded the first level in.
        if (!_level.IsLevel && _level.Number != null) return;
        throw new InvalidOperationException($"the scene '{_level.Path}' has no worker for the autopilot to steer (a Player that is not a helper).");
    }
}
