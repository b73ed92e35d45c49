using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Physics;
using Quorvel.Game.Tests.Clients;
using Quorvel.Instruments;
using Quorvel.Interfaces;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>
/// The small salon of <see cref="ClientWorld"/> (frames of 1/32 s) with one work chair at
/// (−4, 0, −4), a comb and scissors on stands, and the tutorial's rig on the worker's input. A
/// waiting step's trigger spans the entrance line at z = 8, which every new client walks through on
/// its way from the spawn point to its place in the line. Clients ask for a comb.
/// </summary>
internal sealed class TutorialSalon
{
    public static readonly Vector3 BesideChair = new(-5.1f, 0, -4);
    public static readonly Vector3 BesideTill = new(7.8f, 1, 3);

    public readonly ClientWorld Salon = new();
    public readonly WorkChair Chair;
    public readonly Instrument Comb;
    public readonly Instrument Scissors;
    public readonly TutorialRig Rig;
    public readonly FixedPresenter Order;
    /// <summary>The constraint of each client camera step, by the step's name.</summary>
    public readonly Dictionary<string, PositionConstraint> Constraints = new();

    public TutorialSalon()
    {
        Chair = Salon.WorkChair(-4);
        Comb = Salon.Tools.ToolOnStand<Comb>(new Vector3(-10, 0, -8)).Instrument;
        Scissors = Salon.Tools.ToolOnStand<Scissors>(new Vector3(-12, 0, -8)).Instrument;
        Order = new FixedPresenter(Comb);
        Rig = new TutorialRig(Salon.World, Salon.WorkerParts.Input);
    }

    public World World => Salon.World;
    public long Frame => World.Time.FrameCount;

    /// <summary>A waiting step at the entrance that hands its client to <paramref name="handTo"/>.</summary>
    public ClientWaitPoint WaitPoint(params IInitializable<Client>[] handTo) => Rig.Point<ClientWaitPoint>("Entrance", p =>
    {
        var trigger = p.SceneObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(6, 2, 1);
        p.Transform.Position = new Vector3(0, 1, 8);
        LevelData.SetField(p, "_initializables", handTo.ToList());
    });

    /// <summary>A client step as level data places it; a camera step gets a constraint that moves its view's target.</summary>
    public T ClientPoint<T>(string name) where T : Component, ITutorialPoint, IInitializable<Client>, new() =>
        Rig.Point<T>(name, p =>
        {
            if (p is not FollowTutorialPoint) return;
            var constraint = World.CreateObject(name + " Target").AddComponent<PositionConstraint>();
            Constraints[name] = constraint;
            LevelData.SetField(p, "_constraint", constraint);
        });

    public Client Spawn() => Salon.Spawn(Order);

    /// <summary>Runs frames until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public void RunUntil(Func<bool> condition, string what, float maxSeconds = 30f) => Salon.FramesUntil(condition, what, maxSeconds);

    /// <summary>The real worker, holding <paramref name="tool"/>, stands still at <paramref name="place"/>.</summary>
    public void WorkerAt(Vector3 place, Instrument? tool = null)
    {
        if (tool != null) Salon.Worker.Initialize(new IInstrument[] { tool });
        Salon.Worker.Transform.Position = place;
        Salon.Step(2);
    }

    /// <summary>Serves <paramref name="client"/> on the chair by hand, as a worker's completed comb action does.</summary>
    public void ServeByHand(Client client)
    {
        RunUntil(() => client.State is WorkState && client.IsSitting, "the client to be seated");
        var stack = new MultiInstrument(1);
        stack.Push(Comb);
        Chair.StartInteract(stack);
        Chair.EndInteract(stack, true);
    }

    /// <summary>The frame of each event a step raised, by "point event".</summary>
    public long FrameOf(string point, string what) => Rig.Events.Single(e => e.Point == point && e.Event == what).Frame;
}
