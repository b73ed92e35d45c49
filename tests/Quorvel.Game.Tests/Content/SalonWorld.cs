using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Engine.Input;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Storage;

namespace Quorvel.Game.Tests.Content;

/// <summary>
/// The shipped salon loaded from the repository's content folder into a headless world with a
/// 1280 × 720 screen, stepped one physics step (0.02 s) per frame.
/// </summary>
public sealed class SalonWorld
{
    public const string ScenePath = "scenes/salon.scene.json";
    public const float Dt = 0.02f;
    public const int ScreenWidth = 1280;
    public const int ScreenHeight = 720;

    public readonly HeadlessHost Host;
    public readonly Scene Scene;

    public SalonWorld()
    {
        Content = Database();
        Host = NewHost(1, Store, Analytics, Content);
        // These tests walk the worker from the first frame: the walk-through, which holds the stick
        // until the first client arrives, has its own tests and is switched off as the level loads.
        World.Scenes.SceneLoaded += scene =>
        {
            foreach (var root in scene.GetRootObjects())
                foreach (var tutorial in root.GetComponentsInChildren<Quorvel.Tutorial.Tutorial>(includeInactive: true))
                    tutorial.SceneObject.SetActive(false);
        };
        Scene = Host.LoadScene(ScenePath);
        Host.Step(Dt); // the first frame starts every component and places the camera
    }

    public World World => Host.World;
    public ContentDatabase Content { get; }
    public MemoryKeyValueStore Store { get; } = new(new DebugLog());
    public RecordingAnalytics Analytics { get; } = new();

    public static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Quorvel.sln"))) return Path.Combine(dir.FullName, "content");
        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// A headless host for the shipped content on a 1280 × 720 screen, its level keeping its
    /// progress in <paramref name="store"/> and reporting to <paramref name="analytics"/> as in the game.
    /// </summary>
    public static HeadlessHost NewHost(int seed, IKeyValueStore? store = null, RecordingAnalytics? analytics = null, ContentDatabase? content = null)
    {
        analytics ??= new RecordingAnalytics();
        var host = new HeadlessHost(new WorldBuilder(seed)
            .WithService(store ?? new MemoryKeyValueStore(new DebugLog()))
            .WithService<IEventAnalytics>(analytics)
            .WithService<IProgressionAnalytics>(analytics)
            .WithService<IDeviceIdentity>(new DeviceIdentity("salon-test-device"))
            .WithContent(content ?? Database()));
        host.World.Display.SetSize(ScreenWidth, ScreenHeight);
        return host;
    }

    public static ContentDatabase Database()
    {
        var db = new ContentDatabase(ContentFolder());
        db.RegisterAssembly(typeof(Movement).Assembly);
        return db;
    }

    public void Step(int count = 1)
    {
        for (var i = 0; i < count; i++) Host.Step(Dt);
    }

    /// <summary>A root object of the scene, or a descendant by a slash path ("Walls/RightWall").</summary>
    public SceneObject Find(string path)
    {
        var parts = path.Split('/');
        var obj = Scene.RootObjects.FirstOrDefault(o => o.Name == parts[0])
            ?? throw new InvalidOperationException($"The salon has no root object '{parts[0]}'.");
        foreach (var part in parts.Skip(1))
            obj = obj.Transform.Find(part)?.SceneObject ?? throw new InvalidOperationException($"The salon has no '{path}'.");
        return obj;
    }

    public SceneObject Worker => Find("Worker");
    public Movement Movement => Worker.GetComponent<Movement>()!;
    public Rigidbody Body => Worker.GetComponent<Rigidbody>()!;
    public Animator Animator => Worker.GetComponent<Animator>()!;
    public float WorkerRadius => Worker.GetComponent<CapsuleCollider>()!.Radius;
    public Camera Camera => Camera.FindMain(World) ?? throw new InvalidOperationException("The salon has no main camera.");

    /// <summary>The world-space box of the solid collider on an object of the salon.</summary>
    public Bounds Solid(string path) => Find(path).GetComponent<BoxCollider>()!.Bounds;

    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Pushes the gamepad stick so the worker walks along <paramref name="worldDirection"/> (x, z):
    /// the stick's right is the camera's right on the ground, its up the camera's heading.
    /// </summary>
    public void Steer(Vector2 worldDirection) => Steer(World, worldDirection);

    /// <summary>Pushes the gamepad stick of <paramref name="world"/> so its worker walks along <paramref name="worldDirection"/> (x, z), as seen by the main camera.</summary>
    public static void Steer(World world, Vector2 worldDirection)
    {
        var camera = Camera.FindMain(world) ?? throw new InvalidOperationException("The salon has no main camera.");
        var yaw = camera.Transform.EulerAngles.Y * MathF.PI / 180f;
        var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var input = world.Services.Get<InputState>();
        input.GamepadDeadZone = 0;
        input.GamepadLeftStick = new Vector2(Vector2.Dot(worldDirection, right), Vector2.Dot(worldDirection, forward));
    }

    /// <summary>Puts the worker at a floor point (x, z) as a level would place it.</summary>
    public void PlaceWorker(Vector2 groundPoint)
    {
        Body.Position = new Vector3(groundPoint.X, 0, groundPoint.Y);
        Body.Velocity = Vector3.Zero;
    }

    /// <summary>Distance on the ground from a point to a box's footprint; 0 inside it.</summary>
    public static float GroundDistance(Vector3 point, Bounds box)
    {
        var dx = MathF.Max(0, MathF.Max(box.Min.X - point.X, point.X - box.Max.X));
        var dz = MathF.Max(0, MathF.Max(box.Min.Z - point.Z, point.Z - box.Max.Z));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>True when the ground segment a–b passes through a box's footprint.</summary>
    public static bool Crosses(Vector3 a, Vector3 b, Bounds box)
    {
        // Slab clipping in x and z.
        float t0 = 0, t1 = 1;
        return Clip(a.X, b.X - a.X, box.Min.X, box.Max.X, ref t0, ref t1)
            && Clip(a.Z, b.Z - a.Z, box.Min.Z, box.Max.Z, ref t0, ref t1);
    }

    private static bool Clip(float start, float delta, float min, float max, ref float t0, ref float t1)
    {
        if (MathF.Abs(delta) < 1e-9f) return start > min && start < max;
        var ta = (min - start) / delta;
        var tb = (max - start) / delta;
        if (ta > tb) (ta, tb) = (tb, ta);
        t0 = MathF.Max(t0, ta);
        t1 = MathF.Min(t1, tb);
        return t1 - t0 > 1e-6f;
    }
}
