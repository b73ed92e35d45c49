using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Instruments;
using Quorvel.Instruments;
using Quorvel.Interfaces;
using Worker = Quorvel.Player;

namespace Quorvel.Game.Tests.Player;

/// <summary>Something to work on that records the worker's calls with the frame they came in.</summary>
public sealed class TestInteractable : Component, IInteractable
{
    public bool Accepts = true;
    public float CycleDuration = 1f;
    public IInstrument? Desired;
    public WorkAnimation Animation = WorkAnimation.Working;
    public readonly List<(string Call, bool IsCompleted, long Frame)> Calls = new();

    public IInstrument? DesiredInstrument => Desired;
    public WorkAnimation WorkAnimation => Animation;
    Transform IInteractable.Transform => Transform;
    public float Duration => CycleDuration;

    public bool CanInteractWith(IInstrument instrument) => Accepts;

    public void StartInteract(IInstrument instrument) => Calls.Add(("Start", false, World.Time.FrameCount));

    public void EndInteract(IInstrument instrument, bool isCompleted) => Calls.Add(("End", isCompleted, World.Time.FrameCount));

    public int Starts => Calls.Count(c => c.Call == "Start");
    public int Ends(bool isCompleted) => Calls.Count(c => c.Call == "End" && c.IsCompleted == isCompleted);
}

/// <summary>A zone the test opens and closes by hand; records its enters and exits.</summary>
public sealed class TestZone : Component, IZone
{
    public bool Open = true;
    public int Enters;
    public int Exits;

    public bool CanEnter(Worker player) => Open;
    public void Enter(Worker player) => Enters++;
    public void Exit(Worker player) => Exits++;
}

/// <summary>
/// A headless salon for the worker: tool stands (<see cref="ToolWorld"/>, frames of 1/32 s so the
/// half-second pause is exactly 16 frames), a worker body with a hand and a back place for tools,
/// its progress bar on a screen-space canvas, and things to work on and zones to walk into.
/// The worker stands at (0, 1, 0) and walks at 10 units per second with a unit direction.
/// </summary>
internal sealed class WorkerWorld
{
    public const float Dt = ToolWorld.Dt;
    public const int PauseFrames = 16;

    public readonly ToolWorld Tools = new();
    public readonly SceneObject Object;
    public readonly Worker Worker;
    public readonly Movement Movement;
    public readonly Rigidbody Body;
    public readonly ScriptedInput Input;
    public readonly ProgressBar Bar;
    public readonly Image Fill;
    public readonly Image Back;
    public readonly List<InstrumentPivot> Places = new();

    public WorkerWorld(bool canUseZones = true, int places = 3, Action<Worker>? configure = null)
    {
        World.Display.SetSize(1280, 720);

        var canvas = World.CreateUiObject("Overlay", active: false);
        canvas.AddComponent<Canvas>();
        canvas.SetActive(true);
        var barObject = World.CreateUiObject("ProgressBar", canvas.Transform);
        Bar = barObject.AddComponent<ProgressBar>();
        Back = World.CreateUiObject("Back", barObject.Transform).AddComponent<Image>();
        Fill = World.CreateUiObject("Fill", barObject.Transform).AddComponent<Image>();
        Fill.DrawMode = ImageDrawMode.Filled;
        LevelData.SetField(Bar, "_background", Back);
        LevelData.SetField(Bar, "_foreground", Fill);
        // Seen filled at first, so that a missing hide or reset shows.
        Fill.FillAmount = 1f;

        Object = World.CreateObject("Worker", null, null, active: false);
        Object.Transform.Position = new Vector3(0, 1, 0);
        Body = Object.AddComponent<Rigidbody>();
        Object.AddComponent<SphereCollider>().Radius = 0.4f;
        Movement = Object.AddComponent<Movement>();
        Input = Object.AddComponent<ScriptedInput>();
        Movement.Initialize(Input);
        Worker = Object.AddComponent<Worker>();
        LevelData.SetField(Worker, "_progressBar", Bar);
        LevelData.SetField(Worker, "_canUseZones", canUseZones);
        for (var i = 0; i < places; i++)
            Places.Add(Tools.Place("Place" + i, new Vector3(0.4f, 0.5f, -0.3f * i), parent: Object.Transform));
        LevelData.SetField(Worker, "_instrumentPivots", Places);
        configure?.Invoke(Worker);
        Object.SetActive(true);
    }

    public World World => Tools.World;
    public HeadlessHost Host => Tools.Host;

    public void Step(int frames = 1) => Tools.Step(frames);

    /// <summary>Frames until <paramref name="condition"/> holds, failing after 10 s.</summary>
    public int FramesUntil(Func<bool> condition, string what)
    {
        for (var frames = 0; frames < 320; frames++)
        {
            if (condition()) return frames;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"Timed out waiting for {what}.");
    }

    /// <summary>A thing to work on with a trigger of <paramref name="radius"/> at <paramref name="position"/>.</summary>
    public TestInteractable Interactable(Vector3 position, float duration = 1f, float radius = 0.3f, string name = "Station")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        var trigger = o.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = radius;
        var station = o.AddComponent<TestInteractable>();
        station.CycleDuration = duration;
        return station;
    }

    /// <summary>A box trigger zone of half-size 1 centred at <paramref name="position"/>.</summary>
    public TestZone Zone(Vector3 position, string name = "Zone")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 2, 2);
        return o.AddComponent<TestZone>();
    }

    /// <summary>Puts the worker at <paramref name="position"/> and lets the physics notice.</summary>
    public void Teleport(Vector3 position, int frames = 2)
    {
        Object.Transform.Position = position;
        Step(frames);
    }

    /// <summary>Tools picked up at their stands by walking into them; the last one ends in front.</summary>
    public void Carry(params Instrument[] tools)
    {
        var home = Object.Transform.Position;
        foreach (var tool in tools)
        {
            Teleport(tool.BasePivot!.Transform.Position);
            Teleport(home);
        }
    }
}
