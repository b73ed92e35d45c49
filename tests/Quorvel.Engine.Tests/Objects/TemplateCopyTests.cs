/*
 * Checks what World.Instantiate makes of a template. References into the copied tree must point
 * into the copy, references outside it stay, collections and plain nested objects are duplicated,
 * and run-time state such as event subscribers is left behind. Holder has a field for each of
 * these cases, and MakeTemplate fills them on a prototype "Client" with a child "Head". Other
 * tests follow the timing: Awake runs inside the Instantiate call, Start in a later frame, and
 * MidFrameSpawner checks that lookups find a copy in the same frame it was made.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Objects;

public class TemplateCopyTests
{
    public sealed class Holder : Component
    {
        public Transform? Inside;
        public Component? InsideComponent;
        public SceneObject? Outside;
        public List<int> Numbers = new();
        public List<Holder?> Friends = new();
        public Settings Record = new();
        public int Value;
        /// <summary>
        /// Left out of copies: the template holds 99 and its copy reads 0.
        /// </summary>
        [NonSerialized] public int RuntimeOnly;
        /// <summary>
        /// A copy has to begin without subscribers, or raising it would run handlers that were
        /// added to its source.
        /// </summary>
        public event Action? Changed;
        public int AwakeCount;
        public int StartCount;
        protected override void Awake() => AwakeCount++;
        protected override void Start() => StartCount++;
        public void Raise() => Changed?.Invoke();
    }

    /// <summary>
    /// A plain class, neither component nor scene object. The copy gets its own instance, and Point
    /// inside it is still redirected, which shows that redirection reaches into nested objects.
    /// </summary>
    public sealed class Settings
    {
        public float Speed = 1;
        public Transform? Point;
    }

    private static (World world, SceneObject proto, Holder holder, SceneObject outside) MakeTemplate()
    {
        var world = new WorldBuilder(1).Build();
        var outside = world.CreateObject("Outside");
        var proto = world.CreatePrototype("Client");
        proto.Transform.LocalPosition = new Vector3(0, 0, 5);
        var head = world.CreatePrototype("Head", proto.Transform);
        head.Transform.LocalPosition = new Vector3(0, 2, 0);
        var holder = proto.AddComponent<Holder>();
        // A second Holder on the child serves as the target for InsideComponent and for the entry
        // in Friends, so a direct field and a list element refer to the same component.
        var other = head.AddComponent<Holder>();
        holder.Inside = head.Transform;
        holder.InsideComponent = other;
        holder.Outside = outside;
        holder.Numbers.AddRange(new[] { 1, 2, 3 });
        holder.Friends.Add(other);
        holder.Record.Point = head.Transform;
        holder.Value = 7;
        holder.RuntimeOnly = 99;
        return (world, proto, holder, outside);
    }

    [Fact]
    public void Copy_redirects_inside_references_keeps_outside_ones_and_copies_collections()
    {
        var (world, proto, holder, outside) = MakeTemplate();
        Assert.Equal(0, holder.AwakeCount); // a prototype never wakes

        // Passing a component copies its whole object tree, Head included, and returns the
        // matching component on the copy.
        var copy = world.Instantiate(holder);
        Assert.NotSame(holder, copy);
        var copyHead = copy.Transform.Find("Head")!;
        Assert.Same(copyHead, copy.Inside);
        Assert.Same(copyHead.SceneObject.GetComponent<Holder>(), copy.InsideComponent);
        Assert.Same(outside, copy.Outside);
        Assert.Equal(new[] { 1, 2, 3 }, copy.Numbers);
        Assert.NotSame(holder.Numbers, copy.Numbers);
        // List elements are redirected like single fields: the entry is the copied head's Holder,
        // not the template's.
        Assert.Same(copy.InsideComponent, copy.Friends[0]);
        Assert.NotSame(holder.Record, copy.Record);
        Assert.Same(copyHead, copy.Record.Point);
        Assert.Equal(7, copy.Value);
        Assert.Equal(0, copy.RuntimeOnly);
        // Read again after the copy, because waking the copy must not wake its template.
        Assert.Equal(0, holder.AwakeCount);
    }

    [Fact]
    public void Active_copy_wakes_inside_the_call_and_starts_later()
    {
        var (world, _, holder, _) = MakeTemplate();
        var copy = world.Instantiate(holder);
        Assert.Equal(1, copy.AwakeCount);
        // The copy is awake but not started until a frame runs.
        Assert.Equal(0, copy.StartCount);
        world.RunFrame(0.016f);
        Assert.Equal(1, copy.StartCount);
    }

    [Fact]
    public void Copy_with_only_a_parent_keeps_the_template_local_pose_and_a_pose_argument_sets_the_world_pose()
    {
        var (world, proto, holder, _) = MakeTemplate();
        var parent = world.CreateObject("Parent").Transform;
        parent.Position = new Vector3(100, 0, 0);
        var a = world.Instantiate(proto, parent);
        Assert.Equal(new Vector3(0, 0, 5), a.Transform.LocalPosition);
        // The parent at x = 100 is neither turned nor scaled, so the template's local (0, 0, 5)
        // lands at (100, 0, 5).
        Assert.Equal(new Vector3(100, 0, 5), a.Transform.Position);

        // The pose is taken in world space despite the parent: (1, 2, 3) under a parent at x = 100
        // means a local position of (-99, 2, 3).
        var b = world.Instantiate(holder, new Vector3(1, 2, 3), Quaternion.Identity, parent);
        Assert.Equal(new Vector3(1, 2, 3), b.Transform.Position);
    }

    [Fact]
    public void Copies_do_not_share_subscribers_or_state_with_each_other()
    {
        var (world, _, holder, _) = MakeTemplate();
        var first = world.Instantiate(holder);
        var calls = 0;
        first.Changed += () => calls++;
        // The source here is a live copy that already has a subscriber, not the untouched
        // prototype.
        var second = world.Instantiate(first);
        second.Raise();
        Assert.Equal(0, calls);
        second.Numbers.Add(4);
        Assert.Equal(3, first.Numbers.Count);
    }

    /// <summary>In its Update, copies a client template and asks about it at once, as a spawner and its clients do.</summary>
    private sealed class MidFrameSpawner : Component
    {
        public Holder? Template;
        public Holder? Copy;
        public bool FoundByClass;
        public int FoundByQuery;
        /// <summary>
        /// The -1 tells "Update never got this far" apart from a component that was added but not
        /// woken.
        /// </summary>
        public int AddedAwakeCount = -1;

        protected override void Update()
        {
            // The Copy check makes this happen once; the second step runs Update again and must
            // keep the same copy for the StartCount check.
            if (Copy != null || Template == null) return;
            Copy = World.Instantiate(Template, new Vector3(3, 0, 4), Quaternion.Identity);
            FoundByClass = World.FindAll<Holder>().Contains(Copy);
            var hits = new List<Quorvel.Engine.Physics.Collider>();
            // The mask 1 << 9 picks layer 9, which the prototype was given, and the sphere is
            // centred where the copy was put. The count below keeps only hits on the copy's own
            // object.
            World.Services.Get<Quorvel.Engine.Physics.PhysicsWorld>().OverlapSphere(new Vector3(3, 0, 4), 0.5f, hits, new LayerMask(1 << 9));
            FoundByQuery = hits.Count(h => h.SceneObject == Copy.SceneObject);
            AddedAwakeCount = Copy.SceneObject.AddComponent<Holder>().AwakeCount;
        }
    }

    [Fact]
    public void A_copy_made_mid_frame_is_found_by_class_and_by_physics_query_in_that_frame()
    {
        var host = new HeadlessHost();
        var proto = host.World.CreatePrototype("Client");
        proto.Layer = 9;
        proto.AddComponent<Quorvel.Engine.Physics.SphereCollider>().Radius = 0.4f;
        var template = proto.AddComponent<Holder>();
        var spawner = host.World.CreateObject("Spawner").AddComponent<MidFrameSpawner>();
        spawner.Template = template;
        host.Step();

        Assert.NotNull(spawner.Copy);
        Assert.True(spawner.FoundByClass);
        Assert.Equal(1, spawner.FoundByQuery);
        Assert.Equal(1, spawner.AddedAwakeCount); // a component added at run time is created at once
        // The copy was made inside this step's Update, so its Start waits for the next step.
        Assert.Equal(0, spawner.Copy!.StartCount);
        host.Step();
        Assert.Equal(1, spawner.Copy.StartCount);
    }
}
