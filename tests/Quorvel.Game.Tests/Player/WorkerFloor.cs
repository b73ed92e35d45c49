using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Instruments;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Player;

/// <summary>A lockable steering source whose direction the test sets, as the worker's joystick would.</summary>
public sealed class StickInput : Component, IInput
{
    private Vector2 _direction;

    public Vector2 Direction
    {
        get => IsLocked ? Vector2.Zero : _direction;
        set => _direction = value;
    }

    public bool IsLocked { get; private set; }

    public void Lock() => IsLocked = true;

    public void Unlock() => IsLocked = false;
}

/// <summary>
/// An interactable the test steers: whether it accepts, its duration, wanted tool and animation,
/// and every call the worker makes on it, with the frame it came in.
/// </summary>
public sealed class ScriptedInteractable : Component, IInteractable
{
    public bool Accepts { get; set; } = true;
    public float Duration { get; set; } = 1f;
    public IInstrument? DesiredInstrument { get; set; }
    public WorkAnimation WorkAnimation { get; set; } = WorkAnimation.Working;

    public List<(string Call, long Frame, IInstrument Stack)> Calls { get; } = new();

    public int Count(string call) => Calls.Count(c => c.Call == call);

    public string[] Names => Calls.Select(c => c.Call).ToArray();

    public bool CanInteractWith(IInstrument instrument) => Accepts;

    public void StartInteract(IInstrument instrument) => Calls.Add(("Start", World.Time.FrameCount, instrument));

    public void EndInteract(IInstrument instrument, bool isCompleted) =>
        Calls.Add((isCompleted ? "Completed" : "BrokenOff", World.Time.FrameCount, instrument));

    /// <summary>The calls with the frame each came in.</summary>
    public (string Call, long Frame)[] Timeline => Calls.Select(c => (c.Call, c.Frame)).ToArray();
}

/// <summary>A zone the test opens and closes; counts what the worker does to it.</summary>
public sealed class ScriptedZone : Component, IZone
{
    public bool Open { get; set; } = true;
    public int Enters { get; private set; }
    public int Exits { get; private set; }

    public bool CanEnter(Quorvel.Player player) => Open;

    public void Enter(Quorvel.Player player) => Enters++;

    public void Exit(Quorvel.Player player) => Exits++;
}

/// <summary>The worker and its parts as a level builds them.</summary>
public sealed record FloorWorker(
    Quorvel.Player Player, Movement Movement, Rigidbody Body, StickInput Input, ProgressBar Bar,
    Image Back, Image Fill, IReadOnlyList<InstrumentPivot> Pivots)
{
    public MultiInstrument Stack => Player.Instruments;

    public bool BarShown => Back.SceneObject.ActiveSelf && Fill.SceneObject.ActiveSelf;

    public Vector3 Position => Body.Position;

    /// <summary>Whether <paramref name="tool"/> sits (or is flying to) stack place <paramref name="index"/>.</summary>
    public bool Holds(Instrument tool, int index) => tool.Transform.Parent == Pivots[index].Transform;
}

/// <summary>
/// A headless salon floor with physics, tool stands and workers, things to work on and zones to
/// walk into. A frame is 1/32 s and runs exactly one physics step, so the worker's half-second
/// pause is 16 frames and speeds are read the frame they are set in.
/// </summary>
internal sealed class WorkerFloor
{
    public const float Dt = ToolWorld.Dt;
    public const int PauseFrames = 16;

    public readonly ToolWorld Tools = new();

    public WorkerFloor()
    {
        World.Time.FixedDeltaTime = Dt;
    }

    public HeadlessHost Host => Tools.Host;
    public World World => Tools.World;
    public long Frame => World.Time.FrameCount;

    public void Step(int frames = 1) => Tools.Step(frames);

    public static int Frames(float seconds) => (int)MathF.Round(seconds / Dt);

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

    /// <summary>
    /// A worker standing at <paramref name="position"/> facing +Z, with a progress bar, a stick
    /// input and <paramref name="places"/> places for tools on its body; <paramref name="configure"/>
    /// sets its fields before it wakes, as level data would.
    /// </summary>
    public FloorWorker Worker(Vector3? position = null, int places = 3, Action<Quorvel.Player>? configure = null, string name = "Worker",
        bool canUseZones = true)
    {
        var o = World.CreateObject(name, null, null, active: false);
        o.Transform.Position = position ?? Vector3.Zero;
        var body = o.AddComponent<Rigidbody>();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 1.8f;
        capsule.Center = new Vector3(0, 0.9f, 0);
        var movement = o.AddComponent<Movement>();
        var input = o.AddComponent<StickInput>();
        var player = o.AddComponent<Quorvel.Player>();

        var barObject = World.CreateUiObject("Bar", o.Transform);
        var back = World.CreateUiObject("Back", barObject.Transform).AddComponent<Image>();
        var fill = World.CreateUiObject("Fill", barObject.Transform).AddComponent<Image>();
        var bar = barObject.AddComponent<ProgressBar>();
        LevelData.SetField(bar, "_background", back);
        LevelData.SetField(bar, "_foreground", fill);

        var pivots = new List<InstrumentPivot>();
        for (var i = 0; i < places; i++)
            pivots.Add(Tools.Place("Place" + i, new Vector3(0.3f, 1f, 0.2f * i), parent: o.Transform));

        LevelData.SetField(player, "_input", input);
        LevelData.SetField(player, "_progressBar", bar);
        LevelData.SetField(player, "_instrumentPivots", pivots);
        LevelData.SetField(player, "_canUseZones", canUseZones);
        configure?.Invoke(player);
        o.SetActive(true);
        return new FloorWorker(player, movement, body, input, bar, back, fill, pivots);
    }

    /// <summary>An interactable whose trigger cube (<paramref name="size"/> on each side) stands at <paramref name="position"/>.</summary>
    public ScriptedInteractable Interactable(Vector3 position, string name = "Interactable", float size = 1f)
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(size);
        return o.AddComponent<ScriptedInteractable>();
    }

    /// <summary>A zone whose trigger box of <paramref name="size"/> stands at <paramref name="position"/>.</summary>
    public ScriptedZone Zone(Vector3 position, Vector3? size = null, string name = "Zone")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size ?? new Vector3(2, 1, 2);
        return o.AddComponent<ScriptedZone>();
    }

    /// <summary>
    /// A purchasable zone on a trigger box at <paramref name="position"/>, given a wallet that never
    /// wakes (so it holds no cash: a worker inside waits to pay) and its remaining price, as the
    /// progress store does before the zone starts. Bought with <see cref="PurchasableZone.PurchaseFree"/>.
    /// </summary>
    public PurchasableZone PurchasableZone(Vector3 position, int storedPrice = -1, string name = "Left")
    {
        var o = World.CreateObject(name + "Zone", null, null, active: false);
        o.Transform.Position = position;
        var box = o.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(2, 1, 2);
        var zone = o.AddComponent<PurchasableZone>();
        LevelData.SetField(zone, "_analyticsType", "Upgrade");
        LevelData.SetField(zone, "_analyticsName", name);
        zone.Initialize(IdleWallet, storedPrice);
        o.SetActive(true);
        return zone;
    }

    private Quorvel.UI.Wallet IdleWallet =>
        _wallet ??= World.CreateObject("Wallet", null, null, active: false).AddComponent<Quorvel.UI.Wallet>();

    private Quorvel.UI.Wallet? _wallet;

    /// <summary>Puts the worker at <paramref name="position"/> and runs the step that updates its contacts (and <paramref name="frames"/> − 1 more).</summary>
    public void Place(FloorWorker worker, Vector3 position, int frames = 1)
    {
        worker.Body.Position = position;
        Step(frames);
    }

    /// <summary>Tools picked up at their stands by walking into them and back; the last one ends in front.</summary>
    public void Carry(FloorWorker worker, params Instrument[] tools)
    {
        var home = worker.Position;
        foreach (var tool in tools)
        {
            Place(worker, tool.BasePivot!.Transform.Position with { Y = home.Y }, frames: 2);
            Place(worker, home, frames: 2);
        }
    }
}
