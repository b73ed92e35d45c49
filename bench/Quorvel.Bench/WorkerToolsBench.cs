/*
 * Measures what the work loop of a Player costs by running the same world with that component
 * enabled and disabled and subtracting the times. Run builds the world, with workers, props, tools
 * and interactables on a grid, steps it and returns time, bytes and completed cycles. Measure
 * repeats this for each setting and reports the difference per worker. BenchInteractable makes the
 * workers change tools by alternating the kind it wants, and BenchInput makes them walk off on a
 * fixed schedule.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Bench;

/// <summary>
/// Workers at work at 60 frames per second: each stands beside its own interactable among scenery
/// colliders, carrying two tools, and runs action cycles whose wanted tool alternates, so every
/// pause swaps the tools in its hands; a second phase walks each worker off and back every second
/// (breaking off and restarting) every 2.5 s. The same world with the workers' loops switched off is the
/// baseline, so the difference is the loops' own cost.
/// </summary>
public sealed class WorkerToolsBench : IBenchmark
{
    public string Name => "worker-tools";

    private const float _Dt = 1f / 60f;
    /// <summary>
    /// 600 frames are 10 s and 3000 frames 50 s of game time.
    /// </summary>
    private const int _Warmup = 600;
    private const int _Frames = 3000;

    public void Run(BenchReport report)
    {
        foreach (var workers in new[] { 1, 16, 64 })
        {
            Measure(report, workers, walking: false);
            Measure(report, workers, walking: true);
        }
    }

    private static void Measure(BenchReport report, int workers, bool walking)
    {
        // The quickest of three runs each, so that one worker's few microseconds stand out of the noise.
        var (loopsOn, bytesOn, cycles) = Run(workers, walking, loops: true);
        var (loopsOff, _, _) = Run(workers, walking, loops: false);
        for (var i = 0; i < 2; i++)
        {
            // With the pair above this makes three runs of each kind. Interference from the
            // machine mostly adds time, so the smallest result lies closest to the real cost.
            // Bytes and cycles are kept from the first run only.
            loopsOn = Math.Min(loopsOn, Run(workers, walking, loops: true).MicrosPerFrame);
            loopsOff = Math.Min(loopsOff, Run(workers, walking, loops: false).MicrosPerFrame);
        }
        var label = $"worker-tools ({workers}{(walking ? ", walking" : "")})";
        report.Add(label, "µs per frame, whole world", loopsOn.ToString("F1"));
        // Converts the difference from µs to ns and shares it out: 50 µs with loops and 34 µs
        // without, over 16 workers, give 1000 ns each. For a single worker, noise can outweigh the
        // difference and even turn it negative.
        report.Add(label, "ns per worker loop per frame", ((loopsOn - loopsOff) * 1000 / workers).ToString("F0"));
        report.Add(label, "bytes allocated per frame", bytesOn.ToString("F2"));
        report.Add(label, "completed cycles per worker", ((double)cycles / workers).ToString("F1"));
    }

    /// <summary>
    /// Builds a new world for each call, so no state carries over between the runs being compared.
    /// The loops flag changes nothing but the Player's Enabled, which keeps both worlds alike in
    /// colliders, bodies and input.
    /// </summary>
    private static (double MicrosPerFrame, double BytesPerFrame, int Cycles) Run(int count, bool walking, bool loops)
    {
        var host = new HeadlessHost();
        var world = host.World;
        var kinds = new Instrument[] { Reference<Scissors>(world), Reference<Comb>(world) };
        var interactables = new List<BenchInteractable>();
        var players = new List<Player>();
        // The smallest square grid that holds all workers: sides of 1, 4 and 8 for 1, 16 and 64.
        var side = (int)MathF.Ceiling(MathF.Sqrt(count));

        for (var i = 0; i < count; i++)
        {
            // Column and row come from remainder and whole division: worker 5 on a side of 4
            // stands at (6, 0, 6). The spacing of 6 units keeps each one well away from its
            // neighbours' interactables, which lie 0.8 from their own worker.
            var at = new Vector3(i % side * 6f, 0, i / side * 6f);
            // Scenery in reach of the search: a counter and a shelf that are no interactables.
            for (var s = 0; s < 2; s++)
            {
                var prop = world.CreateObject("Prop");
                prop.Transform.Position = at + new Vector3(-0.9f, 0.5f, s - 0.5f);
                prop.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 0.8f);
            }
            var target = world.CreateObject("Interactable");
            target.Transform.Position = at + new Vector3(0.8f, 0.5f, 0);
            target.AddComponent<BoxCollider>().IsTrigger = true;
            var interactable = target.AddComponent<BenchInteractable>();
            interactable.Kinds = kinds;
            interactables.Add(interactable);

            // Stays inactive while components are added and private fields filled, so the player
            // is not activated half wired.
            var o = world.CreateObject("Worker", null, null, active: false);
            o.Transform.Position = at;
            o.AddComponent<Rigidbody>();
            var capsule = o.AddComponent<CapsuleCollider>();
            capsule.Radius = 0.3f;
            capsule.Center = new Vector3(0, 0.9f, 0);
            o.AddComponent<Movement>();
            var input = o.AddComponent<BenchInput>();
            input.Walking = walking;
            // Moves each worker 7 frames further into the 150-frame walk cycle. As 7 and 150 share
            // no factor, all 64 workers get different offsets and their walks do not begin in the
            // same frame.
            input.Phase = i * 7;
            var player = o.AddComponent<Player>();
            var places = new List<InstrumentPivot> { Place(world, o.Transform, kinds, 0), Place(world, o.Transform, kinds, 1) };
            Set(player, "_input", input);
            Set(player, "_instrumentPivots", places);
            Set(player, "_progressBar", Bar(world, o.Transform));
            o.SetActive(true);
            // Called after activation and before the first step. Each worker gets its own pair of
            // tools, standing 3 units behind it, so none are shared.
            player.Initialize(new IInstrument[] { Tool<Scissors>(world, kinds, at + new Vector3(0, 0, -3)), Tool<Comb>(world, kinds, at + new Vector3(2, 0, -3)) });
            // Switches off only this component for the baseline; everything else on the worker
            // goes on running.
            player.Enabled = loops;
            players.Add(player);
        }

        for (var i = 0; i < _Warmup; i++) host.Step(_Dt);
        // Drops the cycles of the warm-up so that the total covers the measured frames alone. As
        // the wanted tool follows from Completed, this also sets the alternation back to the first
        // kind.
        foreach (var interactable in interactables) interactable.Completed = 0;

        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < _Frames; i++) host.Step(_Dt);
        watch.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        var cycles = 0;
        foreach (var interactable in interactables) cycles += interactable.Completed;
        return (watch.Elapsed.TotalMilliseconds * 1000 / _Frames, (double)allocated / _Frames, cycles);
    }

    /// <summary>
    /// Makes an instrument on an inactive object that serves only as a kind: pivots name it as
    /// their target and interactables as the tool they want. The working tools are separate
    /// instances made by Tool.
    /// </summary>
    private static Instrument Reference<T>(World world) where T : Instrument, new()
    {
        var o = world.CreateObject("Ref" + typeof(T).Name, null, null, active: false);
        return o.AddComponent<T>();
    }

    /// <summary>
    /// Each carrying place gets one pivot entry per kind, so it has one for whichever of the two
    /// tools is put there. The index sets the places 0.2 apart.
    /// </summary>
    private static InstrumentPivot Place(World world, Transform parent, Instrument[] kinds, int index)
    {
        var o = world.CreateObject("Place" + index, parent);
        o.Transform.LocalPosition = new Vector3(0.3f, 1f, 0.2f * index);
        var place = o.AddComponent<InstrumentPivot>();
        foreach (var kind in kinds) o.AddComponent(new ConcreteInstrumentPivot { TargetInstrument = kind, ScaleOffset = Vector3.Zero });
        return place;
    }

    private static T Tool<T>(World world, Instrument[] kinds, Vector3 at) where T : Instrument, new()
    {
        var stand = world.CreateObject(typeof(T).Name + "Stand");
        stand.Transform.Position = at;
        var holder = stand.AddComponent<InstrumentHolder>();
        foreach (var kind in kinds) stand.AddComponent(new ConcreteInstrumentPivot { TargetInstrument = kind, ScaleOffset = Vector3.Zero });
        var tool = world.CreateObject(typeof(T).Name, stand.Transform).AddComponent<T>();
        // BasePivot is not public, so it is set by reflection. The null-forgiving operator means
        // that a renamed or public property ends in a NullReferenceException here.
        typeof(Instrument).GetProperty("BasePivot", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(tool, holder);
        return tool;
    }

    /// <summary>
    /// The object is activated only after both images are set, as with the workers.
    /// </summary>
    private static ProgressBar Bar(World world, Transform parent)
    {
        var o = world.CreateUiObject("Bar", parent, active: false);
        var bar = o.AddComponent<ProgressBar>();
        Set(bar, "_background", world.CreateUiObject("Back", o.Transform).AddComponent<Image>());
        Set(bar, "_foreground", world.CreateUiObject("Fill", o.Transform).AddComponent<Image>());
        o.SetActive(true);
        return bar;
    }

    /// <summary>
    /// Climbs from the runtime type through its base classes, looking only at fields each one
    /// declares, because reflection on a derived type does not return a base class's private
    /// fields. The most derived match wins, and an unknown name throws instead of leaving the field
    /// unset.
    /// </summary>
    private static void Set(object target, string name, object? value)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var field = type.GetField(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (field == null) continue;
            field.SetValue(target, value);
            return;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field {name}.");
    }
}

/// <summary>Accepts any stack; wants the two tool kinds in turn, one per completed cycle.</summary>
internal sealed class BenchInteractable : Component, IInteractable
{
    public Instrument[] Kinds = Array.Empty<Instrument>();
    public int Completed;

    /// <summary>
    /// Derived from the number of completed cycles: with two kinds, 0 gives the first, 1 the second
    /// and 2 the first again. The length check returns null for an empty array, where the remainder
    /// would divide by zero.
    /// </summary>
    public IInstrument? DesiredInstrument => Kinds.Length == 0 ? null : Kinds[Completed % Kinds.Length];
    public WorkAnimation WorkAnimation => WorkAnimation.Working;
    public float Duration => 1f;

    public bool CanInteractWith(IInstrument instrument) => true;

    public void StartInteract(IInstrument instrument)
    {
    }

    public void EndInteract(IInstrument instrument, bool isCompleted)
    {
        // An action that was broken off does not count, so the interactable goes on wanting the
        // same tool until a cycle is completed.
        if (isCompleted) Completed++;
    }
}

/// <summary>Stands still, or walks a few frames away and back every 2.5 s (one cycle completes between walks).</summary>
internal sealed class BenchInput : Component, IInput
{
    public bool Walking;
    public int Phase;
    /// <summary>
    /// Advances only while walking is on; otherwise Update returns early and Direction keeps its
    /// initial zero.
    /// </summary>
    private int _frame;

    public Vector2 Direction { get; private set; }
    public bool IsLocked => false;

    /// <summary>
    /// Lock and Unlock do nothing and IsLocked stays false, so the player cannot hold up the walk
    /// schedule.
    /// </summary>
    public void Lock()
    {
    }

    public void Unlock()
    {
    }

    protected override void Update()
    {
        if (!Walking) return;
        // Counts 0 to 149, which is 2.5 s at 60 frames per second. Frames 0 to 2 push one way, 3
        // to 5 equally far back, and the rest stand still, so the pushes cancel out. Worker 1
        // begins at 7 and so first walks after 143 frames.
        var t = (_frame++ + Phase) % 150;
        // Along the interactable, slowly: it stays in reach, so each walk breaks the action off.
        Direction = t < 3 ? new Vector2(0, 0.3f) : t < 6 ? new Vector2(0, -0.3f) : Vector2.Zero;
    }
}
