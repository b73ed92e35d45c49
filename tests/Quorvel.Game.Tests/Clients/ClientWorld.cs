/*
 * Builds a headless salon in code and gives tests the handles to drive it. The constructor lays
 * out world, floor, bubbles, client template, entrance line, wallets and an optional cash box, in
 * an order where each piece finds what it needs, and ends by running one frame. Tests then add
 * chairs and clients through the factory methods and advance time with Step, Seconds or
 * FramesUntil. Objects that need wiring are mostly created inactive, given their fields, and only
 * then activated. Chairs and clients share one list, which is sorted in place.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Instruments;
using Quorvel.Game.Tests.Player;
using Quorvel.Instruments;
using Quorvel.Interfaces;
using Quorvel.Models;
using Path = Quorvel.Models.Path;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Clients;

/// <summary>An order presenter that hands out fixed orders and counts how often it was asked.</summary>
public sealed class FixedPresenter : IInstrumentsOrderPresenter
{
    /// <summary>
    /// One instance is handed out on every call, so tests can compare by reference.
    /// </summary>
    public readonly InstrumentsOrder Order;
    public int Asked;

    public FixedPresenter(params IInstrument[] tools) => Order = new InstrumentsOrder(tools);

    public IInstrumentsOrder GetOrder()
    {
        Asked++;
        return Order;
    }

    /// <summary>
    /// Names the order by its tools' types, such as "Comb+Broom" for those two in that sequence.
    /// </summary>
    public override string ToString() => string.Join("+", Order.Instruments.Select(t => t.GetType().Name));
}

/// <summary>
/// A small salon, headless, laid out on a walkable floor from z = −20 to 40 (so the exit
/// (0, 0, 30) is on it), built on the worker's floor (a real worker waiting at (−12, 0, 12), tool
/// stands, frames of 1/32 s, the game's physics step of 0.02 s). The entrance line runs from (0, 0, 2) out along +z; work chairs face +z at z = −4
/// (their fronts at z = −3); waiting chairs stand at x = 6; the cash box is at (7, 1, 3) with
/// its line from (6, 0, 3) out along +z. Clients walk at 4 units per second and their animator
/// sits and stands in 0.25 s cross-fades.
/// </summary>
internal sealed class ClientWorld
{
    public const float Dt = WorkerFloor.Dt;
    public const string ChairsLayer = "Chairs";
    /// <summary>
    /// Two units behind the last entrance point at z = 12. The height of 1 puts the bottom of the
    /// 2-unit capsule on the floor.
    /// </summary>
    public static readonly Vector3 SpawnPoint = new(0, 1, 14);

    public readonly WorkerFloor Workers;
    /// <summary>
    /// The worker's parts; Worker below exposes the player among them.
    /// </summary>
    public readonly FloorWorker WorkerParts;
    /// <summary>
    /// Filled once in the constructor, before the bubble templates copy it; a sprite added later
    /// would not reach them.
    /// </summary>
    public readonly Dictionary<Emoji, Sprite> Sprites = new();
    public readonly BubbleSpawner Bubbles;
    /// <summary>
    /// A prototype that NewClient clones. Changing a field here affects later clones, so tests that
    /// want one odd client change the clone instead.
    /// </summary>
    public readonly Client Template;
    public readonly List<Mesh> Styles = new() { Mesh.CreateCube(), Mesh.CreateSphere(), Mesh.CreateCapsule() };
    public readonly List<Vector4> Colors = new() { new(0.1f, 0.1f, 0.1f, 1), new(0.8f, 0.6f, 0.2f, 1), new(0.6f, 0.2f, 0.1f, 1), new(0.9f, 0.9f, 0.8f, 1) };
    public readonly ClientsQueue Entrance;
    public readonly Path EntrancePath;
    /// <summary>
    /// Null when the world is built with cashBox set to false, although the type does not say so.
    /// </summary>
    public readonly CashBox CashBox;
    public readonly Wallet Cash;
    public readonly Wallet Reputation;
    public readonly NavMeshSurface Floor;
    public readonly Instrument Broom;
    /// <summary>
    /// Clients keep a reference to this very list, so it must be changed in place and never
    /// replaced.
    /// </summary>
    public readonly List<IChair> Chairs = new();

    public ClientWorld(bool cashBox = true)
    {
        // Comes first because World and Tools are read through it, and every later line uses one
        // of them.
        Workers = new WorkerFloor();
        // The game's physics step: a frame of 1/32 s then runs one or two of them.
        World.Time.FixedDeltaTime = 0.02f;
        World.Display.SetSize(1280, 720);
        // ChairObject looks this layer up by name, so it has to be defined before any chair is
        // made.
        World.Layers.Define(8, ChairsLayer);
        // The worker waits out of everybody's way until a test walks it somewhere.
        WorkerParts = Workers.Worker(new Vector3(-12, 0, 12));
        var canvasObject = World.CreateUiObject("Overlay", active: false);
        canvasObject.AddComponent<Canvas>();
        canvasObject.SetActive(true);

        var cameraObject = World.CreateObject("Main Camera");
        cameraObject.Transform.Position = new Vector3(0, 14, -10);
        cameraObject.Transform.EulerAngles = new Vector3(50, 0, 0);
        cameraObject.AddComponent<Camera>().IsMain = true;

        var floorObject = World.CreateObject("Floor", null, null, active: false);
        Floor = floorObject.AddComponent<NavMeshSurface>();
        Floor.FloorCenter = new Vector3(0, 0, 10);
        // A depth of 60 around z = 10 gives −20 to 40, and a width of 40 gives x from −20 to 20.
        // The values are set before activation, so no separate Bake call is made here, unlike when
        // a test resizes the floor later.
        Floor.FloorSize = new Vector2(40, 60);
        floorObject.SetActive(true);

        // Fetched once and shared by all work chairs as their sweeping tool.
        Broom = Tools.Reference(typeof(Broom));

        var canvas = canvasObject.Transform;
        // Must run before the two BubbleTemplate calls, which copy this dictionary into each
        // template.
        foreach (var emoji in Enum.GetValues<Emoji>()) Sprites[emoji] = new Sprite(emoji.ToString());
        var spawnerObject = World.CreateUiObject("Bubbles", canvas, active: false);
        Bubbles = spawnerObject.AddComponent<BubbleSpawner>();
        LevelData.SetField(Bubbles, "_roundBubbleTemplate", BubbleTemplate("RoundBubble"));
        LevelData.SetField(Bubbles, "_squareBubbleTemplate", BubbleTemplate("SquareBubble"));
        spawnerObject.SetActive(true);

        Template = ClientTemplate();

        (Entrance, EntrancePath) = Line("Entrance", new Vector3(0, 0, 0), new[] { new Vector3(0, 0, 2), new Vector3(0, 0, 12) });

        Cash = MakeWallet("Cash", canvas);
        Reputation = MakeWallet("Reputation", canvas);
        if (cashBox)
        {
            // Left inactive because the cash box goes on the same object as its queue: collider,
            // component and wallets must be in place before the activation below.
            var (line, _) = Line("CashLine", new Vector3(7, 1, 3), new[] { new Vector3(6, 0, 3), new Vector3(6, 0, 12) }, active: false);
            var box = line.SceneObject.AddComponent<BoxCollider>();
            box.Size = new Vector3(1, 1, 1);
            box.IsTrigger = true;
            CashBox = line.SceneObject.AddComponent<CashBox>();
            LevelData.SetField(CashBox, "_cashWallet", Cash);
            LevelData.SetField(CashBox, "_reputationWallet", Reputation);
            line.SceneObject.SetActive(true);
        }
        else CashBox = null!;
        // One frame passes before the test gets the world, so newly activated objects have already
        // been through an update when clients are added.
        Step();
    }

    public World World => Workers.World;
    public ToolWorld Tools => Workers.Tools;
    public Quorvel.Player Worker => WorkerParts.Player;

    public void Step(int frames = 1) => Workers.Step(frames);

    /// <summary>
    /// Rounds to whole frames: 0.5 s is 16 frames and 1.75 s is 56. Times that are not multiples of
    /// 1/32 s are therefore only approximate.
    /// </summary>
    public void Seconds(float seconds) => Step((int)MathF.Round(seconds / Dt));

    /// <summary>Frames until <paramref name="condition"/> holds, failing after <paramref name="maxSeconds"/>.</summary>
    public int FramesUntil(Func<bool> condition, string what, float maxSeconds = 30f)
    {
        // The default of 30 s allows 960 checks, as each frame lasts 1/32 s.
        var limit = (int)(maxSeconds / Dt);
        for (var frames = 0; frames < limit; frames++)
        {
            // Checked before stepping, so a condition that already holds returns 0 and leaves the
            // world untouched.
            if (condition()) return frames;
            Step();
        }
        throw new Xunit.Sdk.XunitException($"Timed out after {maxSeconds} s waiting for {what}.");
    }

    /// <summary>The clients' animator: walking ("Movement") and sitting, driven by "IsSitting".</summary>
    public static AnimatorGraph ClientGraph(float crossFade = 0.25f) => new()
    {
        Parameters =
        {
            new() { Name = "IsSitting", Type = AnimatorParameterType.Bool },
            new() { Name = "Speed", Type = AnimatorParameterType.Float },
        },
        States = { new() { Name = "Movement" }, new() { Name = "Sitting" } },
        DefaultState = "Movement",
        Transitions =
        {
            new() { From = "Movement", To = "Sitting", Duration = crossFade, Conditions = { new() { Parameter = "IsSitting", Mode = AnimatorConditionMode.IsTrue } } },
            new() { From = "Sitting", To = "Movement", Duration = crossFade, Conditions = { new() { Parameter = "IsSitting", Mode = AnimatorConditionMode.IsFalse } } },
        },
    };

    /// <summary>A client made from the template at <paramref name="position"/>, not yet initialised.</summary>
    public Client NewClient(Vector3? position = null) =>
        World.Instantiate(Template, position ?? SpawnPoint, Quaternion.Identity);

    /// <summary>A client made and put into <paramref name="queue"/> (the entrance line by default), asking <paramref name="presenter"/> for its order.</summary>
    public Client Spawn(IInstrumentsOrderPresenter presenter, Vector3? position = null, ClientsQueue? queue = null)
    {
        var client = NewClient(position);
        // The lazy method ignores the client it is passed and asks the presenter, but not before
        // the order is first read. No frame runs between cloning and Initialize, so the client
        // never updates without its queue.
        client.Initialize(queue ?? Entrance, new LazyMethod<Client, IInstrumentsOrder>(_ => presenter.GetOrder()), Bubbles, ChairList);
        return client;
    }

    /// <summary>The shared chair list, sorted as the spawner sorts it.</summary>
    public List<IChair> ChairList => Chairs;

    /// <summary>A work chair at (<paramref name="x"/>, 0, −4), facing +z, with its bubble.</summary>
    public WorkChair WorkChair(float x, string? name = null, bool initialize = true)
    {
        // Arrives inactive, which lets the fields below be set before the chair wakes.
        var o = ChairObject(name ?? $"WorkChair{x}", new Vector3(x, 0, -4));
        var dust = World.CreateObject("Dust", o.Transform, null, active: false).AddComponent<ParticleSystem>();
        // Switched off while the dust object is still inactive, so that activating it does not
        // start the particles.
        dust.PlayOnAwake = false;
        dust.SceneObject.SetActive(true);
        var bubblePivot = World.CreateObject("BubblePivot", o.Transform);
        bubblePivot.Transform.LocalPosition = new Vector3(0, 2.5f, 0);
        var chair = o.AddComponent<WorkChair>();
        LevelData.SetField(chair, "_sweepingInstrument", Broom);
        LevelData.SetField(chair, "_viewPoint", ViewPoint(o));
        LevelData.SetField(chair, "_bubblePivot", bubblePivot.Transform);
        LevelData.SetField(chair, "_cleaningParticles", dust);
        o.SetActive(true);
        // With initialize set to false the chair gets no bubble spawner, but it still joins the
        // shared list; the test must then call Initialize itself if it needs bubbles.
        if (initialize) chair.Initialize(Bubbles);
        AddChair(chair);
        return chair;
    }

    /// <summary>A waiting chair at (6, 0, <paramref name="z"/>), facing −x.</summary>
    public WaitChair WaitChair(float z, string? name = null)
    {
        var o = ChairObject(name ?? $"WaitChair{z}", new Vector3(6, 0, z));
        // A yaw of −90 degrees turns the chair's forward from +z to −x, towards the middle of the
        // room. The seat lies straight above the origin, so turning does not move it.
        o.Transform.EulerAngles = new Vector3(0, -90, 0);
        var chair = o.AddComponent<WaitChair>();
        LevelData.SetField(chair, "_viewPoint", ViewPoint(o));
        o.SetActive(true);
        AddChair(chair);
        return chair;
    }

    /// <summary>
    /// Keeps the list ordered from highest priority to lowest. The sort is stable, so equals stay
    /// in the order they were added: priorities 2 and 1, joined by another 2, become 2, 2, 1 with
    /// the newcomer second.
    /// </summary>
    private void AddChair(IChair chair)
    {
        Chairs.Add(chair);
        // ToList has to run before Clear: the query is lazy and would otherwise read an emptied
        // list. Refilling the same instance lets clients that already hold it see the new chair.
        var sorted = Chairs.OrderBy(c => -c.Priority).ToList();
        Chairs.Clear();
        Chairs.AddRange(sorted);
    }

    /// <summary>A queue object at <paramref name="at"/> with a path through <paramref name="points"/>, head first.</summary>
    public (ClientsQueue Queue, Path Path) Line(string name, Vector3 at, Vector3[] points, bool active = true)
    {
        var o = World.CreateObject(name, null, null, active: false);
        o.Transform.Position = at;
        // The path gets its own root object rather than becoming a child of the queue, so the
        // points are world positions and are not shifted by the queue's own position.
        var path = PathThrough(name + "Path", points);
        var queue = o.AddComponent<ClientsQueue>();
        LevelData.SetField(queue, "_path", path);
        // With active set to false the caller can add more components to the queue's object and
        // must activate it afterwards, as the cash box does.
        if (active) o.SetActive(true);
        return (queue, path);
    }

    /// <summary>A path through the given points.</summary>
    public Path PathThrough(string name, params Vector3[] points)
    {
        var o = World.CreateObject(name, null, null, active: false);
        var transforms = new List<Transform?>();
        // Child order and list order both follow the array, so points[0] becomes the head of the
        // line.
        for (var i = 0; i < points.Length; i++)
        {
            var p = World.CreateObject($"{name}.{i}", o.Transform);
            p.Transform.Position = points[i];
            transforms.Add(p.Transform);
        }
        var path = o.AddComponent<Path>();
        LevelData.SetField(path, "_points", transforms);
        o.SetActive(true);
        return path;
    }

    /// <summary>
    /// The part common to both kinds of chair. It returns an inactive object, and the caller must
    /// activate it once its own component is wired.
    /// </summary>
    private SceneObject ChairObject(string name, Vector3 position)
    {
        var o = World.CreateObject(name, null, null, active: false);
        o.Transform.Position = position;
        o.Layer = World.Layers.IndexOf(ChairsLayer);
        var trigger = o.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Reaches 0.8 from the chair's origin to each side, so a work chair's trigger ends at z =
        // −3.2. A client standing at the front, z = −3, still touches it with its 0.3 radius.
        trigger.Size = new Vector3(1.6f, 2f, 1.6f);
        return o;
    }

    /// <summary>
    /// Makes the seat marker half a unit above the chair's origin; the model of a seated client
    /// ends up at this point.
    /// </summary>
    private Transform ViewPoint(SceneObject chair)
    {
        var seat = World.CreateObject("Seat", chair.Transform);
        seat.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        return seat.Transform;
    }

    private Bubble BubbleTemplate(string name)
    {
        // The factory gives each prototype a RectTransform from the start, since bubbles are laid
        // out on the canvas.
        var o = World.CreatePrototype(name, null, static o => new RectTransform(o));
        var icon = World.CreatePrototype("Icon", o.Transform, static o => new RectTransform(o)).AddComponent<Image>();
        var bubble = o.AddComponent<Bubble>();
        LevelData.SetField(bubble, "_icon", icon);
        var sprites = new EmojiDictionary();
        // Each template gets its own dictionary, filled from the shared sprites. Tests can thus
        // compare an icon with Sprites by reference.
        foreach (var (emoji, sprite) in Sprites) sprites.Add(emoji, sprite);
        LevelData.SetField(bubble, "_sprites", sprites);
        return bubble;
    }

    /// <summary>
    /// Builds the client prototype from the outside in: body and movement, then model and animator,
    /// then head and hair, and last the Client component that refers to them.
    /// </summary>
    private Client ClientTemplate()
    {
        var o = World.CreatePrototype("Client");
        o.AddComponent<Rigidbody>();
        var capsule = o.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.3f;
        capsule.Height = 2f;
        var movement = o.AddComponent<Movement>();
        LevelData.SetField(movement, "_maxSpeed", 4f);
        LevelData.SetField(movement, "_rotationSpeed", 20f);

        var model = World.CreatePrototype("Model", o.Transform);
        // The root sits at the capsule's centre, so the model is lowered by 1 to put its feet on
        // the floor. Tests of standing up expect the model back at exactly this offset.
        model.Transform.LocalPosition = new Vector3(0, -1, 0);
        var animator = model.AddComponent<Animator>();
        animator.Graph = ClientGraph();
        var head = World.CreatePrototype("Head", model.Transform);
        head.Transform.LocalPosition = new Vector3(0, 1.8f, 0);

        var hairObject = World.CreatePrototype("Hair", head.Transform);
        var renderer = hairObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("Hair");
        hairObject.AddComponent<MeshFilter>();
        var clippings = World.CreatePrototype("Clippings", hairObject.Transform).AddComponent<ParticleSystem>();
        // Must stay after the clippings: a test picks the floor hair as the second particle system
        // under the hair.
        var decals = World.CreatePrototype("FloorHair", hairObject.Transform).AddComponent<ParticleSystem>();
        clippings.PlayOnAwake = false;
        decals.PlayOnAwake = false;
        var hair = hairObject.AddComponent<Hair>();
        LevelData.SetField(hair, "_particles", clippings);
        LevelData.SetField(hair, "_hairDecals", decals);
        // ToList gives the hair its own list holding the same meshes, so a style can be matched by
        // reference against Styles while the list itself stays separate.
        LevelData.SetField(hair, "_styles", Styles.Cast<Mesh?>().ToList());
        LevelData.SetField(hair, "_colors", Colors.ToList());

        var client = o.AddComponent<Client>();
        LevelData.SetField(client, "_animator", animator);
        LevelData.SetField(client, "_head", head.Transform);
        LevelData.SetField(client, "_hair", hair);
        return client;
    }

    /// <summary>
    /// Builds a wallet with icon, counter and coin template under the given canvas, and activates
    /// it only after all four fields are set.
    /// </summary>
    private Wallet MakeWallet(string name, Transform canvas)
    {
        var walletObject = World.CreateUiObject(name, canvas, active: false);
        walletObject.RectTransform().Stretch();
        var iconRect = World.CreateUiObject("Icon", walletObject.Transform).RectTransform();
        // Anchored to the top right corner and pulled 80 left and 40 down, which gives the icon a
        // definite place on the 1280 × 720 display.
        iconRect.SetLayout(Vector2.One, Vector2.One, new Vector2(0.5f), new Vector2(-80, -40), new Vector2(64, 64));
        var icon = iconRect.SceneObject.AddComponent<Image>();
        icon.Sprite = new Sprite(name);
        var text = World.CreateUiObject("Counter", walletObject.Transform).AddComponent<Label>();
        text.Text = "0";
        // The coin container hangs under the canvas beside the wallet, not inside it, so it has
        // its own full-screen rectangle. Each wallet makes one, and both are named Coins.
        var container = World.CreateUiObject("Coins", canvas).RectTransform();
        container.Stretch();
        var coinPrototype = World.CreatePrototype("Coin", null, static o => new RectTransform(o));
        var coinImage = coinPrototype.AddComponent<Image>();
        var coin = coinPrototype.AddComponent<WalletCoin>();
        LevelData.SetField(coin, "_icon", coinImage);
        var wallet = walletObject.AddComponent<Wallet>();
        LevelData.SetField(wallet, "_icon", icon);
        LevelData.SetField(wallet, "_text", text);
        LevelData.SetField(wallet, "_coinTemplate", coin);
        LevelData.SetField(wallet, "_spawnedCoinsContainer", container);
        walletObject.SetActive(true);
        return wallet;
    }
}
