using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Player;

/// <summary>A steering source whose direction the test sets, as a client's or helper's brain would.</summary>
public sealed class ScriptedInput : Component, IReadOnlyInput
{
    public Vector2 Direction { get; set; }
    public bool IsLocked => false;
}

/// <summary>Counts the pointer releases its object receives.</summary>
public sealed class ReleaseCounter : Component, IPointerUpHandler
{
    public int Releases;
    public void OnPointerUp(PointerEventData eventData) => Releases++;
}

/// <summary>A character on the level: its body, movement and (when asked) animator.</summary>
public sealed record Walker(SceneObject Object, Rigidbody Body, Movement Movement, ScriptedInput Input)
{
    public Vector3 Position => Body.Position;
    public float Yaw => Body.Transform.EulerAngles.Y;
}

/// <summary>
/// A headless world stepped one physics step (0.02 s) per frame, with helpers that build
/// characters, a main camera and an on-screen stick the way level data wires them.
/// </summary>
public sealed class MovementWorld
{
    public const float Dt = 0.02f;
    public readonly HeadlessHost Host = new();

    public MovementWorld()
    {
        World.Display.SetSize(1280, 720);
    }

    public World World => Host.World;

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) Host.Step(Dt);
    }


    /// <summary>A character standing at <paramref name="position"/> facing +Z, steered by a scripted input.</summary>
    public Walker Walker(Vector3? position = null, float? maxSpeed = null, float? rotationSpeed = null, string name = "Walker")
    {
        var o = World.CreateObject(name);
        o.Transform.Position = position ?? new Vector3(0, 1, 0);
        var body = o.AddComponent<Rigidbody>();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 2f;
        var movement = o.AddComponent<Movement>();
        if (maxSpeed.HasValue) LevelData.SetField(movement, "_maxSpeed", maxSpeed.Value);
        if (rotationSpeed.HasValue) LevelData.SetField(movement, "_rotationSpeed", rotationSpeed.Value);
        var input = o.AddComponent<ScriptedInput>();
        movement.Initialize(input);
        return new Walker(o, body, movement, input);
    }

    public static AnimatorGraph CharacterGraph() => new()
    {
        Parameters =
        {
            new() { Name = "Speed", Type = AnimatorParameterType.Float },
            new() { Name = "WorkAnimation", Type = AnimatorParameterType.Int },
            new() { Name = "IsWalking", Type = AnimatorParameterType.Bool },
        },
        States = { new() { Name = "Movement" } },
    };

    /// <summary>An animator on a child of the character (the model), as characters are built.</summary>
    public static Animator Model(SceneObject character)
    {
        var model = character.World.CreateObject("Model", character.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Graph = CharacterGraph();
        return animator;
    }

    public Camera MainCamera(Vector3 eulerDegrees)
    {
        var o = World.CreateObject("Main Camera");
        o.Transform.Position = new Vector3(0, 10, -10);
        o.Transform.EulerAngles = eulerDegrees;
        var camera = o.AddComponent<Camera>();
        camera.IsMain = true;
        return camera;
    }

    /// <summary>A full-screen stick on a canvas that reads no keyboard, and the input that turns it by the camera.</summary>
    public (Joystick Stick, JoystickInput Input, ReleaseCounter Releases) Stick()
    {
        var canvasObject = World.CreateUiObject("Canvas", active: false);
        canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1920, 1080);
        canvasObject.SetActive(true);
        var area = World.CreateUiObject("Stick Area", canvasObject.Transform).RectTransform();
        area.Stretch();
        area.SceneObject.AddComponent<Image>().Alpha = 0;
        var stick = area.SceneObject.AddComponent<Joystick>();
        stick.ReadDeviceInput = false;
        stick.Radius = 100;
        var releases = area.SceneObject.AddComponent<ReleaseCounter>();

        var inputObject = World.CreateObject("Joystick Input");
        var input = inputObject.AddComponent<JoystickInput>();
        LevelData.SetField(input, "_joystick", stick);
        return (stick, input, releases);
    }

    public PointerRouter Pointers => World.Services.Get<UiSystem>().Pointers;
}
