/*
 * Measures carried tools at rest and in flight, and the drawing of random orders. Carrying builds
 * a headless world with 100 workers, puts three tools on each one's stack and times the lay-outs,
 * checking the tween count before and after the resting run. Orders works in a world of its own.
 * Place and Wire do the work of level content: Place makes a spot where tools can sit, and Wire
 * fills non-public fields by reflection. The steps in Carrying must keep their order, since the
 * resting run needs tools that have already landed.
 */
using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Quorvel.Engine;
using Quorvel.Engine.Device;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;
using Quorvel.Interfaces;
using Quorvel.Models;

namespace Quorvel.Bench;

/// <summary>
/// Workers carrying three tools each, doing per frame what a worker does in the pause between
/// action cycles (bring the wanted tool forward, lay the stack out) plus the questions clients and
/// chairs ask of a stack; then the cost of starting flights, and of handing out orders.
/// </summary>
public sealed class InstrumentsBench : IBenchmark
{
    public string Name => "instruments";

    private const int _Workers = 100;
    private const int _Frames = 2000;
    private const float _Dt = 1f / 60f;

    public void Run(BenchReport report)
    {
        Carrying(report);
        Orders(report);
    }

    private void Carrying(BenchReport report)
    {
        var host = new HeadlessHost(seed: 3);
        var world = host.World;
        var kinds = new[] { typeof(Scissors), typeof(Comb), typeof(Broom) };
        // One instrument per kind that is not put on a stack: pivots name it as their target, and
        // the stacks are asked about it by reference.
        var references = new Instrument[kinds.Length];
        for (var k = 0; k < kinds.Length; k++)
        {
            var o = world.CreateObject("Ref" + kinds[k].Name);
            // Switched off before the component is added, so the reference instrument is never
            // attached to an active object.
            o.SetActive(false);
            references[k] = (Instrument)o.AddComponent(kinds[k]);
        }

        var stacks = new MultiInstrument[_Workers];
        var places = new InstrumentPivot[_Workers][];
        for (var w = 0; w < _Workers; w++)
        {
            var body = world.CreateObject("Worker" + w).Transform;
            body.Position = new Vector3(w * 4, 0, -10);
            places[w] = new InstrumentPivot[kinds.Length];
            // Spots sit at x = 0, 0.3 and 0.6 and 1 up in the body's own space. Their index
            // matters: the tool at position i of the stack is sent to spot i.
            for (var p = 0; p < kinds.Length; p++) places[w][p] = Place(world, "Place" + p, body, new Vector3(p * 0.3f, 1, 0), references);
            stacks[w] = new MultiInstrument(kinds.Length);
            for (var k = 0; k < kinds.Length; k++)
            {
                var stand = world.CreateObject("Stand").Transform;
                stand.Position = new Vector3(w * 4, 0, k * 3);
                var holder = (InstrumentHolder)Place(world, stand, references, holder: true);
                var trigger = stand.SceneObject.AddComponent<SphereCollider>();
                trigger.IsTrigger = true;
                var tool = (Instrument)world.CreateObject(kinds[k].Name, stand).AddComponent(kinds[k]);
                // The declaring type is passed because GetField on a derived type such as Scissors
                // does not return private fields of its base class. A field that is renamed gives
                // null, and the call then fails with a NullReferenceException.
                Wire(tool, typeof(Instrument), "_basePivot", holder);
                Wire(tool, typeof(Instrument), "_trigger", trigger);
                Wire(holder, typeof(InstrumentHolder), "_instrument", tool);
                stacks[w].Push(tool);
            }
        }

        // The worker's pause: bring the wanted tool forward and lay the stack out, every frame.
        void PauseFrames(int frames, bool backToFront)
        {
            for (var f = 0; f < frames; f++)
            {
                for (var w = 0; w < _Workers; w++)
                {
                    var stack = stacks[w];
                    // With backToFront, frame 0 asks for the last tool and later frames ask for
                    // the one already in front. A 30-frame pause therefore holds one change of
                    // order per worker and 29 repeats.
                    stack.TrySetFirst(backToFront && f == 0 ? stack[stack.Count - 1] : stack[0]);
                    for (var i = 0; i < stack.Count; i++) stack[i].SetPivot(places[w][i]);
                    // These lookups belong to the timed work and also guard the result: the broom
                    // must answer by type, the scissors and the comb by their references.
                    if (!stack.Is<Broom>() || !stack.Is(references[0]) || stack.Get(references[1]) == null)
                        throw new InvalidOperationException("The stack lost a tool.");
                }
                // The world advances once after all 100 stacks are laid out, so a frame's time is
                // the stack work plus one whole step.
                host.Step(_Dt);
            }
        }

        // First lay-out, then half a second without lay-outs: every tool lands on the body.
        PauseFrames(1, backToFront: false);
        // 40 steps of 1/60 s are about 0.67 s of world time. The tween count must be zero after
        // them, or the resting run would time flights still under way.
        host.Steps(40, _Dt);
        if (world.Tweens.Count != 0) throw new InvalidOperationException("The tools did not land.");

        // Tools resting on the body, laid out every frame (a long service's pauses): nothing flies.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        PauseFrames(_Frames, backToFront: false);
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        if (world.Tweens.Count != 0) throw new InvalidOperationException("Resting tools started flights.");
        report.Add(Name, "workers x carried tools", $"{_Workers} x {kinds.Length}");
        report.Add(Name, "resting: µs per frame (stack work + whole frame)", (sw.Elapsed.TotalMilliseconds * 1000 / _Frames).ToString("F1"));
        report.Add(Name, "resting: bytes allocated per frame", ((double)allocated / _Frames).ToString("F1"));

        // A pause right after the back tool came forward: every tool flies, and each lay-out restarts its flight.
        const int pauses = 20;
        const int pauseFrames = 30;
        // Both readings start afresh here, so the strings built for the resting rows are not
        // charged to the flights.
        before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        for (var p = 0; p < pauses; p++)
        {
            PauseFrames(pauseFrames, backToFront: true);
            host.Steps(31, _Dt); // the last flights land
        }
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // 20 × 30 × 100 × 3 = 180,000 tool lay-outs. The time below is divided by the 600 pause
        // frames alone, although it also contains the 20 × 31 = 620 landing steps.
        var toolFrames = pauses * pauseFrames * _Workers * kinds.Length;
        report.Add(Name, "flying: µs per pause frame (+ landing frames)", (sw.Elapsed.TotalMilliseconds * 1000 / (pauses * pauseFrames)).ToString("F1"));
        report.Add(Name, "flying: bytes per restarted tool flight", ((double)allocated / toolFrames).ToString("F1"));
    }

    private void Orders(BenchReport report)
    {
        var world = new WorldBuilder(1).Build();
        var tools = new List<IInstrument>();
        foreach (var kind in new[] { typeof(Comb), typeof(Scissors), typeof(HairDryer) })
            tools.Add((Instrument)world.CreateObject(kind.Name).AddComponent(kind));
        var cut = new InstrumentsOrder(tools);
        // GetRange(0, 1) holds just the comb, so cut asks for three tools and trim for one.
        var trim = new InstrumentsOrder(tools.GetRange(0, 1));
        var weighted = new ChansedRandomInstrumentsOrder(new IInstrumentsOrder[] { cut, trim }, new[] { 70f, 30f });
        var uniform = new RandomInstrumentsOrder(new IInstrumentsOrder[] { cut, trim });
        var random = new SeededRandom(11);
        const int draws = 500_000;
        var count = 0;
        void Draw()
        {
            // Adding up the tool counts puts every drawn order to use. One pass adds at most
            // 500,000 × 6 = 3,000,000, so both passes fit in an int.
            for (var i = 0; i < draws; i++) count += weighted.GetOrder(random).Instruments.Count + uniform.GetOrder(random).Instruments.Count;
        }
        // An untimed pass, so that first-call work is done before the readings start.
        Draw();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        Draw();
        sw.Stop();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One iteration makes two draws, so the figure is for the pair: a pass of 20 ms reads 40.0
        // ns.
        report.Add(Name, "ns per weighted + uniform order draw", (sw.Elapsed.TotalNanoseconds / draws).ToString("F1"));
        report.Add(Name, "bytes per weighted + uniform order draw", ((double)allocated / draws).ToString("F1"));
        if (count == 0) throw new InvalidOperationException("No orders drawn.");
    }

    private static InstrumentPivot Place(World world, string name, Transform parent, Vector3 position, Instrument[] references)
    {
        var t = world.CreateObject(name, parent).Transform;
        t.LocalPosition = position;
        return Place(world, t, references, holder: false);
    }

    /// <summary>
    /// Puts one ConcreteInstrumentPivot per reference on the spot's own object, each offset 0.5
    /// upwards, so a spot has an entry for every kind. With holder true the component returned is
    /// an InstrumentHolder, which the caller's cast relies on.
    /// </summary>
    private static InstrumentPivot Place(World world, Transform t, Instrument[] references, bool holder)
    {
        var place = holder ? t.SceneObject.AddComponent<InstrumentHolder>() : t.SceneObject.AddComponent<InstrumentPivot>();
        foreach (var reference in references)
            t.SceneObject.AddComponent(new ConcreteInstrumentPivot { TargetInstrument = reference, PositionOffset = new Vector3(0, 0.5f, 0) });
        return place;
    }

    // Set the way content sets them: the tools' homes, triggers and the stands' tools are level data.
    private static void Wire(object target, Type declaring, string field, object value) =>
        declaring.GetField(field, BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(target, value);
}
