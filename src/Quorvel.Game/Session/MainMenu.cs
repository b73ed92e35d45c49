using System.Collections;
using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Storage;
using Quorvel.Engine.UI;
using Quorvel.Extensions;

namespace Quorvel.UI;

/// <summary>
/// The boot scene's menu: it loads the stored level behind the fade when the run starts, wires up
/// each level once it is in place, and on the door's request reports the level complete, moves the
/// stored index on (the last level repeats) and loads the next level over the old one. It keeps the
/// level's start date for the level-complete report, stored when the application loses focus.
/// </summary>
[RequiresComponent(typeof(SceneTransition))]
public class MainMenu : Component, ICheckedContent
{
    private const string _CurrentSceneKey = "_currentScene";
    private const string _LastLevelTimeKey = "_lastLevelTime";
    private const string _DateFormat = "dd.MM.yy";

#pragma warning disable CS0649 // set by the level data
    [MinCount(1)] private List<SceneReference> _scenes = new();
    private EventSystem? _eventSystem;
#pragma warning restore CS0649
    [NonSerialized] private SceneTransition? _transition;
    [NonSerialized] private DateTime _time;
    [NonSerialized] private int _currentScene;

    /// <summary>The index in the level list of the level being played (or about to be).</summary>
    public int CurrentScene => _currentScene;

    /// <summary>The level's start, for the level-complete report; unset (zero ticks) before the first level.</summary>
    public DateTime LevelStartTime => _time;

    /// <summary>The level scenes in play order.</summary>
    public IReadOnlyList<SceneReference> Scenes => _scenes;

    protected override void Awake() => _transition = GetComponent<SceneTransition>();

    protected override void Start()
    {
        _currentScene = StoredLevelIndex();
        // The level brings its own event handling for the joystick.
        if (_eventSystem != null) _eventSystem.SceneObject.SetActive(false);
        LoadLevel(_currentScene, unloadCurrent: false);
    }

    /// <summary>Ends the current level and loads the next one; the last level is played again.</summary>
    public void RunNextLevel() => RunNextLevel(null);

    /// <summary>
    /// As <see cref="RunNextLevel()"/>, storing the next level's index through <paramref name="progress"/>
    /// (a batch the caller commits with its own writes, so the level change is stored as one step).
    /// </summary>
    public void RunNextLevel(IKeyValueWriter? progress)
    {
        var spent = Now - _time;
        // A clock set back (or a start date kept only to the day) must not report negative time.
        if (_time.Ticks == 0 || spent < TimeSpan.Zero) spent = TimeSpan.Zero;
        World.SendLevelCompleteEvent(_currentScene + 1, spent);

        if (_currentScene < _scenes.Count - 1)
        {
            _currentScene++;
            (progress ?? Store).SetInt(_CurrentSceneKey, _currentScene);
        }
        var next = _currentScene;
        if (Transition.IsLoading) StartRoutine(LoadWhenFree(next));
        else LoadLevel(next, unloadCurrent: true);
    }

    // A request that comes while a load runs (a level that ends as it starts) waits for that load to finish.
    private IEnumerator LoadWhenFree(int index)
    {
        while (Transition.IsLoading) yield return null;
        LoadLevel(index, unloadCurrent: true);
    }

    private void LoadLevel(int index, bool unloadCurrent) =>
        Transition.LoadAsync(_scenes[index], unloadCurrent, (_, roots) => OnLevelLoaded(roots, index));

    private void OnLevelLoaded(SceneObject[] roots, int index)
    {
        Room? room = null;
        for (var i = 0; i < roots.Length && room == null; i++) room = roots[i].GetComponent<Room>();
        if (room == null) throw new InvalidOperationException("Room component not found");
        room.Initialize(this);
        World.SendLevelStartEvent(index + 1);
        _time = _time.Ticks == 0 ? StoredLevelStart() : Now;
    }

    // Only the day of a level's start is stored. The run's first level counts from now when that day
    // is today (or missing, or ahead of the clock), and from the stored day's first moment when the
    // level was begun on an earlier day: the start kept in memory is never cut back to a midnight,
    // which would report the hours since midnight as time spent on a level just begun.
    private DateTime StoredLevelStart()
    {
        var store = Store;
        var now = Now;
        if (!store.HasKey(_LastLevelTimeKey)) return now;
        var text = store.GetString(_LastLevelTimeKey, "");
        if (DateTime.TryParseExact(text, _DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
            return day < now.Date ? day : now;
        World.Log.Warning(
            $"{this}: the stored level start date under \"{_LastLevelTimeKey}\" is \"{text}\", not a date as {_DateFormat}; the level counts as started now. " +
            $"The stored text is kept under '{store.KeepAside(_LastLevelTimeKey)}'.");
        return now;
    }

    // Losing focus stores the day the level began (a phone may end the run without another word);
    // regaining it changes nothing: the level began when it began.
    protected override void OnApplicationFocus(bool hasFocus)
    {
        // Before the first level there is no start date to keep.
        if (!hasFocus && _time.Ticks != 0) Store.SetString(_LastLevelTimeKey, _time.ToString(_DateFormat, CultureInfo.InvariantCulture));
    }

    /// <summary>The stored level index, or the nearest level when the list no longer has it (the stored value stays).</summary>
    private int StoredLevelIndex()
    {
        var stored = Store.GetInt(_CurrentSceneKey, 0);
        var last = _scenes.Count - 1;
        if (last < 0) throw new InvalidOperationException($"{this} has no level scenes in _scenes to load.");
        var index = Math.Clamp(stored, 0, last);
        if (index != stored)
            World.Log.Warning(
                $"{this}: the stored level index under \"{_CurrentSceneKey}\" is {stored}, but there are {_scenes.Count} levels; level {index + 1} is played. The stored value is left as it is.");
        return index;
    }

    private SceneTransition Transition =>
        _transition ??= GetComponent<SceneTransition>() ?? throw new InvalidOperationException($"{this} needs a SceneTransition on the same object.");

    private IKeyValueStore Store => World.Services.Get<IKeyValueStore>();

    private DateTime Now => World.Services.Get<IClock>().Now;

    void ICheckedContent.CheckContent(ContentChecks checks)
    {
        for (var i = 0; i < _scenes.Count; i++)
            if (_scenes[i].IsEmpty) checks.Fail($"_scenes[{i}]", "names no scene");
    }
}
