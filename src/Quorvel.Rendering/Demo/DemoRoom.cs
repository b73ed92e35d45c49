/*
 * Builds a furnished room, a figure, a camera and a screen interface out of engine objects, then
 * animates one texture. Registering stores Build under a path; when run, Build calls one helper
 * per area, and these place their solid pieces through Box and Shape and their interface elements
 * through Ui. The room hangs under one root, while the worker, camera and canvas are separate
 * roots in the scene. Worker and joystick are made by different helpers, so Build joins them at
 * the end. LineScroller then works frame by frame on the guide line that the room creates.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Rendering.Demo;

/// <summary>
/// A salon room built in code, the executable's default scene until content scenes load: a
/// tiled floor, three low walls, barber chairs before mirrors, a cash desk, a waiting sofa,
/// plants, a worker made of primitives in the middle, a guide line, sparkles, price texts and
/// the interface (cash, reputation, a progress bar and the floating joystick). Everything is
/// plain engine components, so the renderer draws it like any level.
/// </summary>
public static class DemoRoom
{
    /// <summary>The path the room is registered under.</summary>
    public const string ScenePath = "demo/salon";

    /// <summary>Name of the worker's root object.</summary>
    public const string WorkerName = "Worker";

    /// <summary>The worker's shirt colour (tests look for it on screen).</summary>
    public static readonly Vector4 ShirtColor = Rgb(0x2a, 0x9d, 0x8f);

    /// <summary>
    /// Palette for colours that name a material of the room; a tint needed for a single detail is
    /// written in place with Rgb instead.
    /// </summary>
    private static readonly Vector4 _tileA = Rgb(0xee, 0xe2, 0xcc);
    private static readonly Vector4 _tileB = Rgb(0xbf, 0xab, 0x90);
    private static readonly Vector4 _wall = Rgb(0x8f, 0xb9, 0xa8);
    private static readonly Vector4 _trim = Rgb(0xf6, 0xf1, 0xe7);
    private static readonly Vector4 _wood = Rgb(0x9c, 0x66, 0x44);
    private static readonly Vector4 _darkWood = Rgb(0x6b, 0x43, 0x2c);
    private static readonly Vector4 _leather = Rgb(0xc0, 0x39, 0x2b);
    private static readonly Vector4 _chrome = Rgb(0xcf, 0xd6, 0xdc);
    private static readonly Vector4 _mirror = Rgb(0xb8, 0xd8, 0xe8);
    private static readonly Vector4 _mustard = Rgb(0xe9, 0xb9, 0x3c);
    private static readonly Vector4 _leaf = Rgb(0x4c, 0x9a, 0x4a);
    private static readonly Vector4 _pot = Rgb(0xc8, 0x6b, 0x3c);
    private static readonly Vector4 _skin = Rgb(0xf2, 0xc2, 0x9b);
    private static readonly Vector4 _hair = Rgb(0x4a, 0x2c, 0x1d);
    private static readonly Vector4 _trousers = Rgb(0x2f, 0x3b, 0x52);
    private static readonly Vector4 _rug = Rgb(0x5b, 0x6c, 0xb0);

    /// <summary>Registers the room with the world's scene manager under <see cref="ScenePath"/>.</summary>
    public static void Register(World world) => world.Scenes.Register(ScenePath, Build);

    /// <summary>Makes the room's objects in the given scene.</summary>
    public static void Build(World world, Scene scene)
    {
        // The worker, the camera and the guide line's points are given in world coordinates, so
        // moving this root would shift the floor and furniture away from them.
        var root = world.CreateObject("Salon", null, scene);
        var rt = root.Transform;

        BuildFloor(world, rt);
        BuildWalls(world, rt);
        BuildStations(world, rt);
        BuildDesk(world, rt);
        BuildWaitingArea(world, rt);
        var worker = BuildWorker(world, scene);
        BuildGuide(world, rt, worker);
        BuildCamera(world, scene);
        var joystick = BuildInterface(world, scene);
        // Runs last because the joystick exists only once the interface is built. The
        // null-forgiving mark relies on BuildWorker having added a DemoWalker to the object it
        // returns; without that component this line throws.
        worker.GetComponent<DemoWalker>()!.Joystick = joystick;
    }

    private static void BuildFloor(World world, Transform parent)
    {
        // Tiles are 0.1 high and centred at -0.05, so their top is y = 0, the level on which the
        // furniture stands. The slab below them is centred at -0.35 with height 0.5, so its top at
        // -0.1 meets the tiles' underside.
        var floor = world.CreateObject("Floor", parent).Transform;
        // Ten by eight unit tiles cover x from -5 to 5 and z from -4 to 4; the added 0.5 turns a
        // cell's corner into its centre. The low bit of x + z picks the colour and also works
        // below zero: -9 & 1 is 1 and -8 & 1 is 0, so neighbours differ.
        for (var x = -5; x < 5; x++)
            for (var z = -4; z < 4; z++)
                Box(world, floor, "Tile", new Vector3(x + 0.5f, -0.05f, z + 0.5f), new Vector3(1f, 0.1f, 1f), ((x + z) & 1) == 0 ? _tileA : _tileB);
        // A skirting slab under the whole room so the room edge reads as thick.
        Box(world, floor, "Base", new Vector3(0, -0.35f, 0), new Vector3(10.4f, 0.5f, 8.4f), Rgb(0x7a, 0x5e, 0x48));
        // Spans y from 0 to 0.02, so its top lies just above the tiles instead of in the same
        // plane.
        var rug = Box(world, floor, "Rug", new Vector3(-2.6f, 0.01f, -1.6f), new Vector3(2.6f, 0.02f, 1.8f), _rug);
        // A child of the rug, so its numbers are multiplied by the rug's scale: it becomes 2.808
        // by 1.98 against the rug's 2.6 by 1.8. In height it spans about 0.001 to 0.011, below the
        // rug's top at 0.02, which leaves only a rim in view. Changing the rug's size resizes this
        // border too.
        Box(world, rug.Transform, "RugBorder", new Vector3(0, -0.2f, 0), new Vector3(1.08f, 0.5f, 1.1f), _trim);
    }

    private static void BuildWalls(World world, Transform parent)
    {
        var walls = world.CreateObject("Walls", parent).Transform;
        // Walls are centred at half this height so that they stand on y = 0, and the trims at h +
        // 0.04 rest on top with their height of 0.08. Both follow when h changes, but the mirrors,
        // placed by their own numbers, do not.
        const float h = 1.3f;
        // Centred at z = 4.1 with thickness 0.2, so the inner face is at 4.0, where the tiles end.
        // The side walls meet the tiles at x = -5 and 5 in the same way. The side towards negative
        // z has no wall, because the camera looks in from there.
        Box(world, walls, "BackWall", new Vector3(0, h / 2, 4.1f), new Vector3(10.4f, h, 0.2f), _wall);
        Box(world, walls, "LeftWall", new Vector3(-5.1f, h / 2, 0), new Vector3(0.2f, h, 8.4f), _wall);
        Box(world, walls, "RightWall", new Vector3(5.1f, h / 2, 0), new Vector3(0.2f, h, 8.4f), _wall);
        Box(world, walls, "BackTrim", new Vector3(0, h + 0.04f, 4.1f), new Vector3(10.5f, 0.08f, 0.3f), _trim);
        Box(world, walls, "LeftTrim", new Vector3(-5.1f, h + 0.04f, 0), new Vector3(0.3f, 0.08f, 8.5f), _trim);
        Box(world, walls, "RightTrim", new Vector3(5.1f, h + 0.04f, 0), new Vector3(0.3f, 0.08f, 8.5f), _trim);
        for (var i = 0; i < 3; i++) Box(world, walls, "Stripe", new Vector3(0, 0.25f + i * 0.001f, 3.99f), new Vector3(10f, 0.06f, 0.02f), _trim);
    }

    private static void BuildStations(World world, Transform parent)
    {
        var stations = world.CreateObject("Stations", parent).Transform;
        for (var i = 0; i < 3; i++)
        {
            // Gives x = -2.6, 0 and 2.6 for Station1 to Station3, which puts the second chair on
            // the room's middle line.
            var x = -2.6f + i * 2.6f;
            var s = world.CreateObject($"Station{i + 1}", stations).Transform;
            // The pieces below are placed relative to this point. Their depth must fit the back
            // wall: the frame at local z 1.05 ends at 2.9 + 1.08 = 3.98, just short of the wall's
            // face at 4.0.
            s.LocalPosition = new Vector3(x, 0, 2.9f);
            // The mirror and its frame on the back wall.
            Box(world, s, "Frame", new Vector3(0, 0.85f, 1.05f), new Vector3(1.3f, 0.9f, 0.06f), _darkWood);
            // Reaches forward to local z 0.99 while the frame's front is at 1.02, so the glass
            // stands 0.03 proud of the frame and is not hidden by it.
            Box(world, s, "Mirror", new Vector3(0, 0.85f, 1.01f), new Vector3(1.1f, 0.7f, 0.04f), _mirror);
            Box(world, s, "Shelf", new Vector3(0, 0.42f, 0.8f), new Vector3(1.2f, 0.06f, 0.35f), _wood);
            // The Y scale is half the height, so this bottle is 0.2 tall and its bottom, 0.55 -
            // 0.1 = 0.45, rests on the shelf's top. The smaller one beside it gets the same bottom
            // from 0.53 - 0.08.
            Shape(world, s, "Bottle", PrimitiveShape.Cylinder, new Vector3(-0.35f, 0.55f, 0.8f), new Vector3(0.1f, 0.1f, 0.1f), Rgb(0x3d, 0x7e, 0xc9));
            Shape(world, s, "Bottle", PrimitiveShape.Cylinder, new Vector3(-0.18f, 0.53f, 0.82f), new Vector3(0.08f, 0.08f, 0.08f), Rgb(0xe8, 0x7d, 0xa8));
            // The chair: a chrome foot and column, a red seat, back and arm rests.
            Shape(world, s, "Foot", PrimitiveShape.Cylinder, new Vector3(0, 0.03f, 0), new Vector3(0.7f, 0.03f, 0.7f), _chrome);
            // Spans y from 0.04 to 0.40, reaching slightly into the foot, which ends at 0.06, and
            // into the seat, which begins at 0.39, so no gap shows between them.
            Shape(world, s, "Column", PrimitiveShape.Cylinder, new Vector3(0, 0.22f, 0), new Vector3(0.14f, 0.18f, 0.14f), _chrome);
            Box(world, s, "Seat", new Vector3(0, 0.47f, 0), new Vector3(0.7f, 0.16f, 0.65f), _leather);
            Box(world, s, "Back", new Vector3(0, 0.85f, 0.29f), new Vector3(0.7f, 0.7f, 0.14f), _leather);
            Box(world, s, "Headrest", new Vector3(0, 1.3f, 0.29f), new Vector3(0.32f, 0.16f, 0.12f), _darkWood);
            Box(world, s, "ArmLeft", new Vector3(-0.38f, 0.66f, -0.02f), new Vector3(0.1f, 0.08f, 0.6f), _darkWood);
            Box(world, s, "ArmRight", new Vector3(0.38f, 0.66f, -0.02f), new Vector3(0.1f, 0.08f, 0.6f), _darkWood);
        }
    }

    private static void BuildDesk(World world, Transform parent)
    {
        var desk = world.CreateObject("CashDesk", parent).Transform;
        // Counter, label and sparkles are all placed relative to this point, so the whole desk
        // moves with this one line.
        desk.LocalPosition = new Vector3(3.6f, 0, -1.2f);
        Box(world, desk, "Counter", new Vector3(0, 0.5f, 0), new Vector3(1.0f, 1.0f, 2.2f), _wood);
        Box(world, desk, "Top", new Vector3(0, 1.03f, 0), new Vector3(1.15f, 0.06f, 2.35f), _darkWood);
        Box(world, desk, "Register", new Vector3(0.1f, 1.2f, 0.3f), new Vector3(0.5f, 0.3f, 0.45f), Rgb(0x44, 0x47, 0x5a));
        Box(world, desk, "Screen", new Vector3(0.1f, 1.42f, 0.42f), new Vector3(0.4f, 0.16f, 0.05f), Rgb(0x9f, 0xe2, 0xbf));
        // Centred 0.03 above the top's surface at 1.06, with 0.03 as half its height, so the stack
        // stands on the desk.
        Shape(world, desk, "Coins", PrimitiveShape.Cylinder, new Vector3(0.05f, 1.09f, -0.5f), new Vector3(0.22f, 0.03f, 0.22f), Rgb(0xf4, 0xc4, 0x30));

        var price = world.CreateObject("DeskLabel", desk);
        price.Transform.LocalPosition = new Vector3(0, 2.0f, 0);
        var text = price.AddComponent<WorldText>();
        text.Text = "Cash desk";
        text.Size = 0.32f;
        text.Color = new Vector4(1, 1, 1, 1);
        // The label stays readable from the camera's side without a rotation of its own being set
        // here.
        text.FacesCamera = true;

        var sparkle = world.CreateObject("Sparkles", desk);
        // Shares x and z with the coins and starts at 1.15, just above their top at 1.12; move the
        // two together.
        sparkle.Transform.LocalPosition = new Vector3(0.05f, 1.15f, -0.5f);
        var ps = sparkle.AddComponent<ParticleSystem>();
        ps.EmissionRate = 14f;
        ps.StartLifetime = 1.1f;
        ps.StartSpeed = 0.9f;
        ps.StartSize = 0.12f;
        ps.SpreadAngle = 30f;
        ps.Gravity = new Vector3(0, -0.6f, 0);
        ps.StartColor = new Vector4(1f, 0.86f, 0.35f, 0.9f);
        ps.ShapeRadius = 0.1f;
    }

    private static void BuildWaitingArea(World world, Transform parent)
    {
        var area = world.CreateObject("Waiting", parent).Transform;
        area.LocalPosition = new Vector3(-3.9f, 0, -1.4f);
        // The sofa runs 2.4 along z, so it ends at 1.2 on either side. The arms, centred at 1.25
        // and -1.25 with thickness 0.15, begin at 1.175 and overlap those ends slightly.
        Box(world, area, "SofaBase", new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.3f, 2.4f), _mustard);
        Box(world, area, "SofaBack", new Vector3(-0.38f, 0.62f, 0), new Vector3(0.2f, 0.55f, 2.4f), _mustard);
        Box(world, area, "SofaArm", new Vector3(0, 0.45f, 1.25f), new Vector3(0.9f, 0.35f, 0.15f), Rgb(0xd4, 0xa0, 0x2a));
        Box(world, area, "SofaArm", new Vector3(0, 0.45f, -1.25f), new Vector3(0.9f, 0.35f, 0.15f), Rgb(0xd4, 0xa0, 0x2a));
        Box(world, area, "Cushion", new Vector3(0.05f, 0.45f, 0.55f), new Vector3(0.75f, 0.12f, 1.0f), Rgb(0xf0, 0xc9, 0x5e));
        Box(world, area, "Cushion", new Vector3(0.05f, 0.45f, -0.55f), new Vector3(0.75f, 0.12f, 1.0f), Rgb(0xf0, 0xc9, 0x5e));
        Shape(world, area, "Table", PrimitiveShape.Cylinder, new Vector3(1.1f, 0.35f, 0), new Vector3(0.6f, 0.03f, 0.6f), _wood);
        // Spans y from 0 to 0.34 and so reaches into the table top, whose underside is at 0.32.
        Shape(world, area, "TableLeg", PrimitiveShape.Cylinder, new Vector3(1.1f, 0.17f, 0), new Vector3(0.08f, 0.17f, 0.08f), _darkWood);
        Box(world, area, "Magazine", new Vector3(1.05f, 0.38f, 0.05f), new Vector3(0.25f, 0.02f, 0.32f), Rgb(0xe0, 0x5a, 0x7a));
        // The plants hang under the room's root, not under the waiting area, so their positions
        // are room coordinates and do not move with the sofa.
        Plant(world, parent, new Vector3(-4.5f, 0, 3.5f), 1.0f);
        Plant(world, parent, new Vector3(4.5f, 0, 3.5f), 0.9f);
        Plant(world, parent, new Vector3(4.5f, 0, -3.5f), 0.8f);
    }

    private static void Plant(World world, Transform parent, Vector3 at, float scale)
    {
        var plant = world.CreateObject("Plant", parent).Transform;
        plant.LocalPosition = at;
        // One factor scales sizes and offsets alike about the plant's origin at floor level, so
        // the pot stays on the floor: it spans 0 to 0.4 at scale 1 and 0 to 0.32 at scale 0.8.
        plant.LocalScale = new Vector3(scale);
        Shape(world, plant, "Pot", PrimitiveShape.Cylinder, new Vector3(0, 0.2f, 0), new Vector3(0.45f, 0.2f, 0.45f), _pot);
        Shape(world, plant, "Leaves", PrimitiveShape.Sphere, new Vector3(0, 0.75f, 0), new Vector3(0.75f, 0.8f, 0.75f), _leaf);
        Shape(world, plant, "Leaves", PrimitiveShape.Sphere, new Vector3(0.15f, 1.05f, -0.05f), new Vector3(0.5f, 0.55f, 0.5f), Rgb(0x5f, 0xb3, 0x5a));
    }

    private static SceneObject BuildWorker(World world, Scene scene)
    {
        var worker = world.CreateObject(WorkerName, null, scene);
        // The body parts are children placed around this root, with the feet near local y = 0, so
        // moving or turning the root carries the whole figure.
        worker.Transform.Position = new Vector3(0, 0, -0.4f);
        // A turn of 1.12 × 180 = 201.6 degrees. The face and apron are on local +Z, which this
        // turns to about (-0.37, 0, -0.93), roughly towards the camera.
        worker.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 1.12f);
        var t = worker.Transform;
        Shape(world, t, "LegLeft", PrimitiveShape.Capsule, new Vector3(-0.12f, 0.32f, 0), new Vector3(0.2f, 0.33f, 0.2f), _trousers);
        Shape(world, t, "LegRight", PrimitiveShape.Capsule, new Vector3(0.12f, 0.32f, 0), new Vector3(0.2f, 0.33f, 0.2f), _trousers);
        Shape(world, t, "Body", PrimitiveShape.Capsule, new Vector3(0, 0.95f, 0), new Vector3(0.52f, 0.42f, 0.4f), ShirtColor);
        Box(world, t, "Apron", new Vector3(0, 0.82f, 0.17f), new Vector3(0.38f, 0.42f, 0.06f), _trim);
        Shape(world, t, "ArmLeft", PrimitiveShape.Capsule, new Vector3(-0.33f, 0.95f, 0), new Vector3(0.14f, 0.3f, 0.14f), ShirtColor);
        Shape(world, t, "ArmRight", PrimitiveShape.Capsule, new Vector3(0.33f, 0.95f, 0), new Vector3(0.14f, 0.3f, 0.14f), ShirtColor);
        Shape(world, t, "HandLeft", PrimitiveShape.Sphere, new Vector3(-0.34f, 0.66f, 0), new Vector3(0.13f), _skin);
        Shape(world, t, "HandRight", PrimitiveShape.Sphere, new Vector3(0.34f, 0.66f, 0), new Vector3(0.13f), _skin);
        Shape(world, t, "Head", PrimitiveShape.Sphere, new Vector3(0, 1.55f, 0), new Vector3(0.42f), _skin);
        Shape(world, t, "Hair", PrimitiveShape.Sphere, new Vector3(0, 1.66f, -0.04f), new Vector3(0.45f, 0.3f, 0.45f), _hair);
        Shape(world, t, "Nose", PrimitiveShape.Sphere, new Vector3(0, 1.54f, 0.2f), new Vector3(0.07f), Rgb(0xe8, 0xa8, 0x82));
        Shape(world, t, "EyeLeft", PrimitiveShape.Sphere, new Vector3(-0.08f, 1.6f, 0.18f), new Vector3(0.05f), Rgb(0x22, 0x22, 0x2a));
        Shape(world, t, "EyeRight", PrimitiveShape.Sphere, new Vector3(0.08f, 1.6f, 0.18f), new Vector3(0.05f), Rgb(0x22, 0x22, 0x2a));

        var animator = worker.AddComponent<Animator>();
        animator.Graph = WalkGraph();
        worker.AddComponent<DemoWalker>();
        return worker;
    }

    private static AnimatorGraph WalkGraph()
    {
        // States and parameters are tied together by their names, so the strings Idle, Walk and
        // Speed must match across the whole graph, DefaultState included.
        var g = new AnimatorGraph { Name = "Worker", DefaultState = "Idle" };
        g.Parameters.Add(new AnimatorParameterDefinition { Name = "Speed", Type = AnimatorParameterType.Float });
        g.States.Add(new AnimatorStateDefinition { Name = "Idle", Length = 2f });
        // The parameter that triggers the walk is also named as this state's speed parameter, so
        // renaming it means changing this line as well as both conditions.
        g.States.Add(new AnimatorStateDefinition { Name = "Walk", Length = 0.8f, SpeedParameter = "Speed" });
        // The two transitions share the threshold 0.05: a Speed of 0.2 leads to Walk and 0.01 back
        // to Idle. If the return threshold were raised above this one, a value between them would
        // meet both conditions and the figure would keep switching.
        g.Transitions.Add(new AnimatorTransitionDefinition { From = "Idle", To = "Walk", Duration = 0.1f, Conditions = { new AnimatorCondition { Parameter = "Speed", Mode = AnimatorConditionMode.Greater, Threshold = 0.05f } } });
        g.Transitions.Add(new AnimatorTransitionDefinition { From = "Walk", To = "Idle", Duration = 0.1f, Conditions = { new AnimatorCondition { Parameter = "Speed", Mode = AnimatorConditionMode.Less, Threshold = 0.05f } } });
        return g;
    }

    private static void BuildGuide(World world, Transform parent, SceneObject worker)
    {
        // A dotted guide from the worker's spot towards the middle chair, scrolling like the game's pointer line.
        var guide = world.CreateObject("Guide", parent);
        var line = guide.AddComponent<LineRenderer>();
        // The points below are therefore room positions fixed at build time, and the line does not
        // follow the worker. Their height of 0.03 keeps the line above the floor's top at 0.
        line.UseWorldSpace = true;
        line.Width = 0.5f;
        line.TileTexture = true;
        line.Color = new Vector4(1f, 0.95f, 0.55f, 0.9f);
        line.AddPosition(new Vector3(0.5f, 0.03f, -0.2f));
        line.AddPosition(new Vector3(1.3f, 0.03f, 0.6f));
        line.AddPosition(new Vector3(1.3f, 0.03f, 1.9f));
        // Must sit on the same object as the LineRenderer, because it looks for the line among its
        // own object's components.
        guide.AddComponent<LineScroller>();
    }

    private static void BuildCamera(World world, Scene scene)
    {
        var cam = world.CreateObject("Main Camera", null, scene);
        // Stands beyond the open front of the room and looks down over the missing wall at about
        // 44 degrees. The position is set before LookAt, since the aim depends on where the camera
        // stands.
        cam.Transform.Position = new Vector3(-2.4f, 9.6f, -9.4f);
        cam.Transform.LookAt(new Vector3(0.1f, 0.0f, 0.2f));
        var camera = cam.AddComponent<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = 42f;
        camera.BackgroundColor = Rgb(0x2b, 0x2d, 0x42);
    }

    private static Joystick BuildInterface(World world, Scene scene)
    {
        var library = SpriteLibrary.Of(world);
        // Adds only the names that the library lacks, so sprites already present under these names
        // are kept and building the room again adds no second entry.
        foreach (var name in IconPainter.Names)
            if (!library.TryGet(name, out _)) library.Add(new Sprite(name));
        // These lookups come after the loop so that names it has just added are found. Their
        // success is not checked, so the four names have to be in the library by now for the
        // images below to receive their sprites.
        library.TryGet("joystick_back", out var back);
        library.TryGet("joystick_knob", out var knob);
        library.TryGet("progress_back", out var barBack);
        library.TryGet("progress_fill", out var barFill);

        var canvasObject = Ui(world, "Canvas", null, scene);
        var canvas = canvasObject.AddComponent<Canvas>();
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        // The positions, sizes and font sizes below are chosen for a canvas of 1920 by 1080;
        // changing this resolution changes how large the whole interface appears.
        scaler.ReferenceResolution = new Vector2(1920, 1080);
        scaler.WidthHeightMatch = 0.5f;
        var ct = canvasObject.Transform;

        // The joystick's touch area first, so everything after it draws (and catches presses) above it.
        var area = Ui(world, "JoystickArea", ct, scene);
        area.RectTransform().Stretch();
        var areaImage = area.AddComponent<Image>();
        // Alpha 0 keeps the area invisible, while the image still gives it a surface to catch
        // presses over the full canvas.
        areaImage.Color = new Vector4(1, 1, 1, 0);
        var baseRt = Ui(world, "JoystickBase", area.Transform, scene).RectTransform();
        // The arguments are the lower and upper anchors, the pivot, the position and the size.
        // With the pivot in the middle, the base's position refers to the centre of its disc,
        // which starts on the area's lower left corner.
        baseRt.SetLayout(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(240, 240));
        baseRt.SceneObject.AddComponent<Image>().Sprite = back;
        var knobRt = Ui(world, "JoystickKnob", baseRt, scene).RectTransform();
        // Anchored to the middle of the base and made its child, so the knob rests at the centre
        // and moves along when the base is moved.
        knobRt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(110, 110));
        knobRt.SceneObject.AddComponent<Image>().Sprite = knob;
        // Added once base and knob exist, as it needs both. The radius of 100 stays within the
        // base's half width of 120, so resizing the base calls for a new radius.
        var stick = area.AddComponent<Joystick>();
        stick.Background = baseRt;
        stick.Handle = knobRt;
        stick.Radius = 100;

        // Top-left: cash and reputation on a soft panel.
        var panel = Ui(world, "TopPanel", ct, scene).RectTransform();
        // Anchors and pivot all sit on the canvas's top left corner, so the offset (30, -30)
        // leaves a margin of 30 from the left and from the top.
        panel.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -30), new Vector2(430, 150));
        panel.SceneObject.AddComponent<Image>().Color = new Vector4(0.08f, 0.09f, 0.14f, 0.55f);
        var cash = Ui(world, "Cash", panel, scene).RectTransform();
        // The anchors span the panel's upper half, so the size is added to that span: 430 - 40 =
        // 390 wide and 75 high. Shifted 10 to the right, the label runs from 30 to 420 inside the
        // panel. The reputation label does the same in the lower half.
        cash.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f), new Vector2(10, 0), new Vector2(-40, 0));
        var cashLabel = cash.SceneObject.AddComponent<Label>();
        // The amount is literal text and is not bound to a game value; the same goes for the
        // rating and the price below.
        cashLabel.Text = "<sprite=\"cash\"/> <b>1,250</b>";
        cashLabel.FontSize = 52;
        cashLabel.Alignment = LabelAlignment.Left;
        var rep = Ui(world, "Reputation", panel, scene).RectTransform();
        rep.SetLayout(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(10, 0), new Vector2(-40, 0));
        var repLabel = rep.SceneObject.AddComponent<Label>();
        repLabel.Text = "<sprite=\"reputation\"/><sprite=\"reputation\"/><sprite=\"reputation\"/> <color=#ffd166>4.6</color> <size=70%>reputation</size>";
        repLabel.FontSize = 40;
        repLabel.Alignment = LabelAlignment.Left;

        // Top-right: the zone being bought, with a progress bar.
        var zone = Ui(world, "ZonePanel", ct, scene).RectTransform();
        // Mirrors the cash panel: with anchors and pivot on the top right corner, a negative x
        // offset moves the panel inwards.
        zone.SetLayout(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-30, -30), new Vector2(460, 150));
        zone.SceneObject.AddComponent<Image>().Color = new Vector4(0.08f, 0.09f, 0.14f, 0.55f);
        var zoneLabel = Ui(world, "ZoneLabel", zone, scene).RectTransform();
        zoneLabel.SetLayout(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(0.5f), Vector2.Zero, new Vector2(-30, 0));
        var zl = zoneLabel.SceneObject.AddComponent<Label>();
        zl.Text = "<sprite=\"scissors\"/> Second chair  <color=#9fe2bf>$ 60</color>";
        zl.FontSize = 38;
        var barRt = Ui(world, "Bar", zone, scene).RectTransform();
        // Takes the lower half of the 460 by 150 panel less its margins: 420 wide and 55 high,
        // raised by 10 so that it spans 20 to 75 from the panel's bottom.
        barRt.SetLayout(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(0.5f), new Vector2(0, 10), new Vector2(-40, -20));
        barRt.SceneObject.AddComponent<Image>().Sprite = barBack;
        var fillRt = Ui(world, "Fill", barRt, scene).RectTransform();
        fillRt.Stretch();
        var fill = fillRt.SceneObject.AddComponent<Image>();
        fill.Sprite = barFill;
        fill.DrawMode = ImageDrawMode.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        // The fill image covers the whole bar and only its drawn part is cut, so 0.65 shows about
        // 273 of the 420 units. Progress is changed here, not through the rectangle's size.
        fill.FillAmount = 0.65f;

        // Bottom: a hint on two lines.
        var hint = Ui(world, "Hint", ct, scene).RectTransform();
        // Anchored and pivoted at the middle of the bottom edge, so the hint stays centred at
        // other widths and sits 24 above the edge.
        hint.SetLayout(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1100, 120));
        hint.SceneObject.AddComponent<Image>().Color = new Vector4(0.08f, 0.09f, 0.14f, 0.6f);
        var hintText = Ui(world, "HintText", hint, scene).RectTransform();
        hintText.Stretch();
        var hl = hintText.SceneObject.AddComponent<Label>();
        hl.Text = "Drag anywhere, or use <b>WASD</b> / the arrows, to walk\n<size=75%><color=#cfd6dc>Walk into a chair <sprite=\"smile\"/> to serve the next client</color></size>";
        hl.FontSize = 40;
        hl.Color = new Vector4(1, 1, 1, 0.95f);
        // Handed back because the worker's DemoWalker, which needs it, is out of reach here; Build
        // makes the link.
        return stick;
    }

    /// <summary>
    /// The factory gives the object a RectTransform as it is created, which the layout calls on its
    /// result depend on. An interface object made without it would have no rectangle to lay out.
    /// </summary>
    private static SceneObject Ui(World world, string name, Transform? parent, Scene scene) =>
        world.CreateObject(name, parent, scene, true, static o => new RectTransform(o));

    /// <summary>
    /// For a cube the scale is the full size along each axis, unlike the Y scale of a cylinder, so
    /// a box of height h standing on the floor is centred at h / 2.
    /// </summary>
    private static SceneObject Box(World world, Transform parent, string name, Vector3 position, Vector3 size, Vector4 color) =>
        Shape(world, parent, name, PrimitiveShape.Cube, position, size, color);

    /// <summary>A primitive under a parent. Cylinders and capsules are 2 units tall at scale 1, so Y scale is half the height.</summary>
    private static SceneObject Shape(World world, Transform parent, string name, PrimitiveShape shape, Vector3 position, Vector3 scale, Vector4 color)
    {
        // Takes its place from the parent alone, so position and scale are local and a scaled
        // parent, such as a plant or the rug, multiplies both.
        var o = world.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = shape is PrimitiveShape.Cylinder or PrimitiveShape.Capsule ? new Vector3(scale.X, scale.Y, scale.Z) : scale;
        o.AddComponent<MeshFilter>().Mesh = Mesh.Create(shape);
        // A new material per object, named after it, lets one piece be recoloured without touching
        // others that began with the same colour.
        var material = new Material(name);
        material.Color = color;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// Divides channels of 0 to 255 down to 0 to 1 and fixes alpha at 1, so translucent colours are
    /// written as a Vector4 directly. The shirt's 0x2a, 0x9d, 0x8f become about 0.165, 0.616 and
    /// 0.561.
    /// </summary>
    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);
}

/// <summary>Scrolls a line's texture so its arrows crawl along it.</summary>
public sealed class LineScroller : Component
{
    private float _speed = 1.2f;

    /// <summary>Texture widths per second.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    protected override void Update()
    {
        // Looked up anew in every update, so the component does nothing while its object has no
        // line and starts once one is added.
        var line = GetComponent<LineRenderer>();
        // Scaling by the frame's time keeps the pace independent of the frame rate: at speed 1.2 a
        // frame of 1/60 second adds 0.02. A negative speed runs the other way, and the Y offset is
        // set back to 0 each time.
        if (line != null) line.TextureOffset = new Vector2(line.TextureOffset.X + _speed * World.Time.DeltaTime, 0);
    }
}
