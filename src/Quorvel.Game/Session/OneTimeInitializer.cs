using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Storage;
using Quorvel.Extensions;

namespace Quorvel;

/// <summary>
/// The run's start-up, in the boot scene, before every other component: it keeps its object for the
/// whole run, sets the frame rate to the screen's, counts the session, starts the progression
/// analytics service and reports the game's start. A second one in the same run removes its own
/// object and counts nothing.
/// </summary>
[ExecutionOrder(-9999)]
public class OneTimeInitializer : Component
{
    private const string _SessionsCountKey = "_sessionsCount";

    // The one instance of each run (each world), never cleared while the run lasts.
    private static readonly ConditionalWeakTable<World, OneTimeInitializer> _instance = new();

    protected override void Start()
    {
        if (_instance.TryGetValue(World, out var first) && !ReferenceEquals(first, this))
        {
            World.Destroy(SceneObject);
            return;
        }
        _instance.AddOrUpdate(World, this);
        World.KeepAcrossLoads(SceneObject);

        // A screen that does not report its rate (0 or less) leaves the frame rate as it is.
        var refreshRate = World.Display.RefreshRate;
        if (refreshRate > 0) World.Time.TargetFrameRate = refreshRate;

        var store = World.Services.Get<IKeyValueStore>();
        var stored = store.GetInt(_SessionsCountKey, 0);
        if (stored < 0)
            World.Log.Warning($"{this}: the stored session count under \"{_SessionsCountKey}\" is {stored}; counting starts again from 0. The stored value is kept under '{store.KeepAside(_SessionsCountKey)}'.");
        // A count at the largest int stays there rather than wrapping round to a negative one.
        var sessions = stored < 0 ? 1 : stored == int.MaxValue ? stored : stored + 1;
        store.SetInt(_SessionsCountKey, sessions);

        World.Services.Get<IProgressionAnalytics>().Initialize();
        World.SendGameStartEvent(sessions);
    }
}
