using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.UI;

namespace Quorvel.App;

/// <summary>
/// Follows which level is playing: the run's own scene until a level (a scene with a
/// <see cref="Room"/>) loads, then the latest such level, whether the run opened it itself or the
/// boot scene's menu loaded it. The level's number is its place in the menu's level list, taken as
/// it loads (the last level played again keeps its number).
/// </summary>
internal sealed class LevelWatch
{
    private readonly World _world;
    private readonly SceneLoad _load;
    private Scene? _level;
    private int? _number;

    public LevelWatch(World world, SceneLoad load)
    {
        _world = world;
        _load = load;
        world.Scenes.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>The scene playing: the latest level loaded, or the run's own scene before any.</summary>
    public Scene? Scene => _level ?? _load.Scene;

    /// <summary>True once a level has loaded (a scene with a <see cref="Room"/>).</summary>
    public bool IsLevel => _level != null;

    /// <summary>True once <see cref="Scene"/> has loaded with everything in it started.</summary>
    public bool IsLoaded => Scene is { IsLoaded: true };

    /// <summary>The content path of <see cref="Scene"/>.</summary>
    public string Path => Scene?.Path ?? _load.Path;

    /// <summary>
    /// The playing level's 1-based place in the level list; before the first level loads, the one
    /// about to load. None when no level list is in play (a level opened on its own).
    /// </summary>
    public int? Number => _level != null ? _number : Menu() is { } menu ? menu.CurrentScene + 1 : null;

    private void OnSceneLoaded(Scene scene)
    {
        if (!HasRoom(scene)) return;
        _level = scene;
        _number = Menu() is { } menu ? menu.CurrentScene + 1 : null;
    }

    private MainMenu? Menu() => _world.FindFirst<MainMenu>(includeInactive: true);

    private static bool HasRoom(Scene scene)
    {
        foreach (var root in scene.RootObjects)
            if (root.GetComponentsInChildren<Room>(includeInactive: true).Length > 0) return true;
        return false;
    }

    /// <summary>The components of type <typeparamref name="T"/> in the playing scene, switched off ones too.</summary>
    public List<T> FindInScene<T>() where T : Component
    {
        var found = new List<T>();
        if (Scene is not { } scene) return found;
        foreach (var root in scene.RootObjects) found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return found;
    }
}
