/*
 * Exercises the pick-up cycle of tool stands with physics running: a body enters a stand's trigger
 * and takes the tool, and the stand gives nothing more until that tool returns. Walker drives the
 * body, while Picker answers the trigger by pushing the tool on its stack and sending each stacked
 * tool to its place. The test moves the worker between a scissors stand and a comb stand and
 * counts the pick-ups.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Instruments;

public class ToolStandTests
{
    /// <summary>Picks up at stands the way the worker does: push the stand's tool, then lay the stack out.</summary>
    private sealed class Picker : Component
    {
        public MultiInstrument Stack = new(1);
        public List<InstrumentPivot> Places = new();
        public int PickUps;

        protected override void OnTriggerEnter(Collider other)
        {
            var stand = other.GetComponent<InstrumentHolder>();
            if (stand?.Instrument == null) return;
            PickUps++;
            Stack.Push(stand.Instrument);
            // Places needs an entry for each stacked tool, or the index throws; the test adds one,
            // for a stack built with 1.
            for (var i = 0; i < Stack.Count; i++) Stack[i].SetPivot(Places[i]);
        }
    }

    private sealed class Walker : Component
    {
        public Vector3 Velocity;

        protected override void FixedUpdate() => GetComponent<Rigidbody>()!.Velocity = Velocity;
    }

    [Fact]
    public void A_stand_gives_out_its_tool_once_and_again_only_after_the_tool_is_back_home()
    {
        var w = new ToolWorld();
        var scissors = w.ToolOnStand<Scissors>(new Vector3(0, 1, 0));
        var comb = w.ToolOnStand<Comb>(new Vector3(0, 1, 6));
        var worker = w.World.CreateObject("Worker");
        worker.Transform.Position = new Vector3(-4, 1, 0);
        worker.AddComponent<Rigidbody>();
        var body = worker.AddComponent<SphereCollider>();
        body.Radius = 0.5f;
        var walker = worker.AddComponent<Walker>();
        var picker = worker.AddComponent<Picker>();
        picker.Places.Add(w.Place("Hand", new Vector3(0.4f, 0.5f, 0), parent: worker.Transform));

        // Walk into the scissors stand and stop inside it.
        walker.Velocity = new Vector3(4, 0, 0);
        // The sphere of radius 0.5 starts at x = -4 and meets the stand's radius-1 trigger at x =
        // -1.5, so 2.5 units at speed 4 take about 0.6 s.
        w.Host.RunUntil(() => picker.PickUps == 1, 5, ToolWorld.Dt, "the scissors pick-up");
        walker.Velocity = Vector3.Zero;
        w.Step(ToolWorld.FlightFrames * 2);

        Assert.Same(scissors.Instrument, picker.Stack[0]);
        Assert.False(scissors.Trigger.Enabled);
        Assert.Equal(picker.Places[0].Transform.Position, scissors.Transform.Position);

        // Leaving and re-entering the stand gives nothing while its tool is away.
        worker.Transform.Position = new Vector3(-4, 1, 0);
        w.Step(4);
        worker.Transform.Position = Vector3.UnitY;
        w.Step(4);
        Assert.Equal(1, picker.PickUps);

        // The comb stand swaps tools: the scissors fly home and their stand works again.
        worker.Transform.Position = new Vector3(0, 1, 6);
        w.Step(ToolWorld.FlightFrames);
        Assert.Same(comb.Instrument, picker.Stack[0]);
        Assert.True(scissors.IsHome);
        Assert.Equal(new Vector3(0, 2, 0), scissors.Transform.Position);

        worker.Transform.Position = Vector3.UnitY;
        w.Step(2);
        Assert.Same(scissors.Instrument, picker.Stack[0]);
        Assert.Equal(3, picker.PickUps);
        // IsHome reads only the parent and the trigger, so it can hold two frames after the swap,
        // long before a sixteen-frame flight ends.
        Assert.True(comb.IsHome);
    }
}
