using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Instruments;

/// <summary>
/// A headless salon of tool stands and worker places. Frames are a binary fraction of a second,
/// so sixteen of them make exactly the half-second flight.
/// </summary>
internal sealed class ToolWorld
{
    public const float Dt = 1f / 32f;
    public const int FlightFrames = 16;

    public static readonly Type[] Kinds =
        { typeof(Scissors), typeof(Trimmer), typeof(HairDryer), typeof(Comb), typeof(Broom), typeof(Hand) };

    public readonly HeadlessHost Host = new();
    private readonly Dictionary<Type, Instrument> _references = new();

    public World World => Host.World;

    public void Step(int frames = 1) => Host.Steps(frames, Dt);

    /// <summary>A reference tool of a kind, on a switched-off object, as content points placements at.</summary>
    public Instrument Reference(Type kind)
    {
        if (_references.TryGetValue(kind, out var found)) return found;
        var o = World.CreateObject("Ref" + kind.Name);
        o.SetActive(false);
        var tool = (Instrument)o.AddComponent(kind);
        _references[kind] = tool;
        return tool;
    }

    /// <summary>A place with one placement per kind, each with the given local pose.</summary>
    public InstrumentPivot Place(string name, Vector3 position, Vector3 placementPosition = default,
        Vector3 placementRotation = default, Vector3? placementScale = null, Transform? parent = null)
    {
        var o = World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        var place = o.AddComponent<InstrumentPivot>();
        AddPlacements(o, placementPosition, placementRotation, placementScale ?? Vector3.Zero);
        return place;
    }

    /// <summary>A tool of <typeparamref name="T"/> resting on its own stand, whose trigger is the tool's trigger.</summary>
    public Tool<T> ToolOnStand<T>(Vector3 standPosition) where T : Instrument, new()
    {
        var standObject = World.CreateObject(typeof(T).Name + "Stand");
        standObject.Transform.Position = standPosition;
        var stand = standObject.AddComponent<InstrumentHolder>();
        var trigger = standObject.AddComponent<SphereCollider>();
        trigger.IsTrigger = true;
        trigger.Radius = 1f;
        AddPlacements(standObject, new Vector3(0, 1, 0), Vector3.Zero, Vector3.Zero);

        var toolObject = World.CreateObject(typeof(T).Name, standObject.Transform);
        toolObject.Transform.LocalPosition = new Vector3(0, 1, 0);
        var tool = toolObject.AddComponent<T>();
        tool.BasePivot = stand;
        tool.Trigger = trigger;
        stand.Instrument = tool;
        return new Tool<T>(tool, stand, trigger);
    }

    private void AddPlacements(SceneObject o, Vector3 position, Vector3 rotation, Vector3 scale)
    {
        foreach (var kind in Kinds)
            o.AddComponent(new ConcreteInstrumentPivot
            {
                TargetInstrument = Reference(kind),
                PositionOffset = position,
                RotationOffset = rotation,
                ScaleOffset = scale,
            });
    }
}

internal sealed record Tool<T>(T Instrument, InstrumentHolder Stand, SphereCollider Trigger) where T : Instrument
{
    public Transform Transform => Instrument.Transform;

    /// <summary>At home: under its stand with its trigger on.</summary>
    public bool IsHome => Transform.Parent == Stand.Transform && Trigger.Enabled;

    public static implicit operator T(Tool<T> tool) => tool.Instrument;
}
