using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Interfaces;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>A camera step with no script of its own.</summary>
internal sealed class BareFollowPoint : FollowTutorialPoint
{
}

/// <summary>A free step whose script notes when it runs and then waits one frame.</summary>
internal sealed class NotingFreePoint : FreeTutorialPoint
{
    public Action? ScriptRan;

    protected override IEnumerator? OnUsing()
    {
        ScriptRan?.Invoke();
        return null;
    }
}

/// <summary>A step whose start fails, as a broken step would.</summary>
internal sealed class FailingPoint : FreeTutorialPoint
{
    public override IWaitHandle UseAsync() => throw new InvalidOperationException("this step cannot start");
}

/// <summary>One thing a tutorial step raised: the frame, the step, the event, and whether the player's input was held then.</summary>
internal sealed record StepEvent(long Frame, string Point, string Event, bool Locked)
{
    public override string ToString() => $"{Frame} {Point} {Event} {(Locked ? "locked" : "free")}";
}

/// <summary>
/// The camera rig and input a tutorial needs, on any world: a camera brain with a blend time of
/// <see cref="BlendTime"/> on the main camera (one is made when the world has none), a level
/// camera at priority 5, and the player's input (a real <see cref="JoystickInput"/> unless one is
/// given). Steps are made the way level data wires them, their views resting at priority 0, and
/// every event they raise is noted in <see cref="Events"/>.
/// </summary>
internal sealed class TutorialRig
{
    public const float BlendTime = 0.5f;

    public TutorialRig(World world, IInput? input = null)
    {
        World = world;
        var main = Camera.FindMain(world);
        if (main == null)
        {
            var cameraObject = world.CreateObject("Main Camera");
            main = cameraObject.AddComponent<Camera>();
            main.IsMain = true;
        }
        Brain = main.SceneObject.AddComponent<CameraBrain>();
        Brain.DefaultBlendTime = BlendTime;
        LevelCamera = world.CreateObject("Level Camera").AddComponent<VirtualCamera>();
        LevelCamera.Priority = 5;
        Input = input ?? world.CreateObject("Joystick Input").AddComponent<JoystickInput>();
    }

    public World World { get; }
    public CameraBrain Brain { get; }
    public VirtualCamera LevelCamera { get; }
    public IInput Input { get; }
    public List<StepEvent> Events { get; } = new();

    /// <summary>The noted events as "frame point event locked|free", in order.</summary>
    public string[] Timeline => Events.Select(e => e.ToString()).ToArray();

    /// <summary>
    /// A step of type <typeparamref name="T"/> on an object of its own; a camera step gets its view
    /// (at priority 0) and the brain. <paramref name="setup"/> sets its other fields before it wakes.
    /// </summary>
    public T Point<T>(string name, Action<T>? setup = null, float? duration = null, bool active = true) where T : Component, ITutorialPoint, new()
    {
        var o = World.CreateObject(name, null, null, active: false);
        var point = o.AddComponent<T>();
        if (point is FollowTutorialPoint)
        {
            var view = World.CreateObject(name + " View").AddComponent<VirtualCamera>();
            view.Priority = 0;
            LevelData.SetField(point, "_targetCamera", view);
            LevelData.SetField(point, "_camera", Brain);
            if (duration.HasValue) LevelData.SetField(point, "_duration", duration.Value);
        }
        setup?.Invoke(point);
        point.Activated += () => Note(name, "Activated");
        point.StartedUsing += () => Note(name, "StartedUsing");
        point.Used += () => Note(name, "Used");
        if (active) o.SetActive(true);
        return point;
    }

    /// <summary>A tutorial running <paramref name="points"/> on the rig's input; it starts as it is made.</summary>
    public Quorvel.Tutorial.Tutorial Chain(params ITutorialPoint[] points)
    {
        var o = World.CreateObject("Tutorial", null, null, active: false);
        var tutorial = o.AddComponent<Quorvel.Tutorial.Tutorial>();
        LevelData.SetField(tutorial, "_input", Input);
        LevelData.SetField(tutorial, "_points", points.ToList());
        o.SetActive(true);
        return tutorial;
    }

    public void Note(string point, string what) => Events.Add(new StepEvent(World.Time.FrameCount, point, what, Input.IsLocked));
}
