/*
 * Checks the physics world's sphere overlap queries: which colliders they return, in what order,
 * with what count, and which arguments they refuse. Each test builds its own fixture, places
 * colliders by hand or from a fixed random seed, and compares names, so order is tested along with
 * membership. The grid search is held against a brute-force scan, and Probe runs a query inside a
 * component's Update to show that changes made earlier in that frame already count. ShapeCases
 * supplies points just inside and just outside turned and scaled shapes.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

public class OverlapQueryTests
{
    /// <summary>
    /// The null-forgiving operator is there for the buffers of OverlapSphereNonAlloc, whose entries
    /// may be null. A null entry would throw here, so pass only lists or buffers that the query
    /// filled completely.
    /// </summary>
    private static string[] Names(IEnumerable<Collider?> colliders) => colliders.Select(c => c!.Name).ToArray();

    /// <summary>Colliders on layers Default (0), Chairs (6) and Player (7), some of them triggers, all around the origin.</summary>
    private static PhysicsFixture Salon()
    {
        // The creation order below is the order in which the expected strings list the names. All
        // but FarAway lie within 2 units of the origin; FarAway spans x 49 to 51, so it turns up
        // only if the distance test fails.
        var f = new PhysicsFixture();
        f.World.Layers.Define(6, "Chairs");
        f.World.Layers.Define(7, "Player");
        f.Box("CashBox", new Vector3(1, 0, 0), Vector3.One);
        f.Box("ChairSeat", new Vector3(-1, 0, 0), Vector3.One).SceneObject.Layer = 6;
        f.Box("ChairZone", new Vector3(-1, 0, 1), Vector3.One, trigger: true).SceneObject.Layer = 6;
        f.Capsule("Worker", new Vector3(0, 0, -1), 0.4f, 2f).SceneObject.Layer = 7;
        f.Sphere("ToolStand", new Vector3(0, 0, 1), 0.3f, trigger: true);
        f.Sphere("FarAway", new Vector3(50, 0, 0), 1f);
        return f;
    }

    /// <summary>
    /// UseWorldSetting rows follow the worldSetting flag, while Ignore and Collide override it: the
    /// third row allows triggers in the world yet finds none, and the fourth forbids them yet finds
    /// both. The order of layer names does not matter, as "Player,Chairs" still lists ChairSeat
    /// before Worker.
    /// </summary>
    [Theory]
    [InlineData("everything", QueryTriggers.UseWorldSetting, true, "CashBox,ChairSeat,ChairZone,Worker,ToolStand")]
    [InlineData("everything", QueryTriggers.UseWorldSetting, false, "CashBox,ChairSeat,Worker")]
    [InlineData("everything", QueryTriggers.Ignore, true, "CashBox,ChairSeat,Worker")]
    [InlineData("everything", QueryTriggers.Collide, false, "CashBox,ChairSeat,ChairZone,Worker,ToolStand")]
    [InlineData("Chairs", QueryTriggers.Collide, true, "ChairSeat,ChairZone")]
    [InlineData("Chairs", QueryTriggers.Ignore, true, "ChairSeat")]
    [InlineData("Default", QueryTriggers.UseWorldSetting, true, "CashBox,ToolStand")]
    [InlineData("Player,Chairs", QueryTriggers.Ignore, true, "ChairSeat,Worker")]
    [InlineData("nothing", QueryTriggers.Collide, true, "")]
    public void Queries_filter_by_mask_and_trigger_choice(string layers, QueryTriggers triggers, bool worldSetting, string expected)
    {
        var f = Salon();
        f.Physics.Settings.QueriesHitTriggers = worldSetting;
        // Text other than the two special words is split at commas into layer names, so
        // "Player,Chairs" becomes a mask of two layers. The names must be ones that Salon defined,
        // or Default.
        var mask = layers switch
        {
            "everything" => LayerMask.Everything,
            "nothing" => LayerMask.Nothing,
            _ => f.World.Layers.Mask(layers.Split(',')),
        };
        var list = new List<Collider> { null! }; // cleared by the query
        var n = f.Physics.OverlapSphere(Vector3.Zero, 2f, list, mask, triggers);
        Assert.Equal(expected, string.Join(",", Names(list)));
        // The returned count must match the list after the null placed in it has gone, so a query
        // that appended to old content would fail.
        Assert.Equal(list.Count, n);
    }

    [Fact]
    public void Results_come_in_creation_order_whatever_the_positions_and_the_buffer_keeps_the_first_n()
    {
        // Names are numbered in creation order, so the expected list is simply filled in loop
        // order. The seed matters: later checks need more than ten hits and a first hit with no
        // close neighbour.
        var f = new PhysicsFixture();
        var rng = new Random(7);
        var expected = new List<string>();
        for (var i = 0; i < 60; i++)
        {
            // Scattered over many grid cells, in no spatial order.
            var p = new Vector3(rng.NextSingle() * 16 - 8, 0, rng.NextSingle() * 16 - 8);
            f.Sphere($"C{i:00}", p, 0.25f, trigger: i % 3 == 0);
            // Two spheres touch when their centres are no further apart than both radii together,
            // here 6 + 0.25 = 6.25. Triggers are expected too, because the query follows the world
            // setting, which lets them through.
            if (p.Length() <= 6.25f) expected.Add($"C{i:00}");
        }
        var list = new List<Collider>();
        f.Physics.OverlapSphere(Vector3.Zero, 6f, list, LayerMask.Everything);
        Assert.Equal(expected, Names(list));
        // Guards the buffer checks below: with four hits or fewer, the four-entry buffer would not
        // have to cut anything off.
        Assert.True(expected.Count > 10);

        // A huge radius walks the full list instead of the grid: same order.
        f.Physics.OverlapSphere(Vector3.Zero, 1000f, list, LayerMask.Everything);
        Assert.Equal(Enumerable.Range(0, 60).Select(i => $"C{i:00}"), Names(list));

        // With more hits than room, the return value is the number written, 4, and not the number
        // of colliders in range.
        var buffer = new Collider?[4];
        Assert.Equal(4, f.Physics.OverlapSphereNonAlloc(Vector3.Zero, 6f, buffer, LayerMask.Everything));
        Assert.Equal(expected.Take(4), Names(buffer));
        var roomy = new Collider?[10];
        // Querying at this collider's own centre with radius 0.01 must give one hit, which holds
        // only while no other centre lies within 0.26 of it.
        var one = f.World.FindAll<SphereCollider>().First(c => c.Name == expected[0]);
        Assert.Equal(1, f.Physics.OverlapSphereNonAlloc(one.Transform.Position, 0.01f, roomy, LayerMask.Everything));
        Assert.Same(one, roomy[0]);
        Assert.All(roomy.Skip(1), Assert.Null); // entries after the count are left alone

        // Moving colliders around keeps the order.
        foreach (var c in f.World.FindAll<SphereCollider>()) c.Transform.Position = -c.Transform.Position;
        // Negating a position keeps its distance from the origin, so the same names are expected
        // although the colliders now sit on the opposite side, in other cells.
        f.Physics.OverlapSphere(Vector3.Zero, 6f, list, LayerMask.Everything);
        Assert.Equal(expected, Names(list));
    }

    [Fact]
    public void The_broad_phase_finds_exactly_what_testing_every_collider_finds()
    {
        // The brute-force query is the reference. Both queries get the same centre, radius, mask
        // and trigger choice, so a difference in names or order points to the grid search.
        var f = new PhysicsFixture();
        var rng = new Random(3);
        var all = new List<Collider>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 2, rng.NextSingle() * 40 - 20);
            Collider c = (i % 3) switch
            {
                0 => f.Sphere($"S{i}", p, 0.1f + rng.NextSingle()),
                1 => f.Box($"B{i}", p, new Vector3(0.2f + rng.NextSingle() * 3, 1, 0.2f + rng.NextSingle() * 3), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, rng.NextSingle() * 6)),
                _ => f.Capsule($"C{i}", p, 0.2f + rng.NextSingle() * 0.5f, 2f),
            };
            // Every fifth collider is a trigger, and the queries below use Collide so that these
            // are compared as well.
            c.IsTrigger = i % 5 == 0;
            all.Add(c);
        }
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60)); // covers far more cells than one item may
        var grid = new List<Collider>();
        var scan = new List<Collider>();
        // Each round moves one kind of shape, since both the shape and the starting index go by
        // threes: round 0 moves the spheres (0, 3, 6 and so on), round 1 the boxes, round 2 the
        // capsules.
        for (var round = 0; round < 3; round++)
        {
            for (var q = 0; q < 200; q++)
            {
                var centre = new Vector3(rng.NextSingle() * 44 - 22, rng.NextSingle() * 3 - 1, rng.NextSingle() * 44 - 22);
                // Most radii stay below 3, but every tenth may reach 30, so searches over a few
                // cells and over very many are both compared.
                var radius = q % 10 == 0 ? rng.NextSingle() * 30 : rng.NextSingle() * 3;
                f.Physics.OverlapSphere(centre, radius, grid, LayerMask.Everything, QueryTriggers.Collide);
                f.Physics.OverlapSphereBruteForce(centre, radius, scan, LayerMask.Everything, QueryTriggers.Collide);
                Assert.Equal(Names(scan), Names(grid));
            }
            // Move a third of them (across cells) and switch some off, then compare again.
            for (var i = round; i < all.Count; i += 3)
            {
                all[i].Transform.Position += new Vector3(rng.NextSingle() * 8 - 4, 0, rng.NextSingle() * 8 - 4);
                if (i % 7 == 0) all[i].Enabled = !all[i].Enabled;
            }
        }
    }

    [Fact]
    public void Queries_see_colliders_made_or_moved_earlier_in_the_frame_and_skip_switched_off_ones()
    {
        // Off and Inactive sit right at the queried point, so their absence shows that a disabled
        // collider and an inactive object are both skipped.
        var f = new PhysicsFixture();
        var probe = f.Object("Probe", Vector3.Zero, log: false).AddComponent<Probe>();
        var mover = f.Sphere("Mover", new Vector3(10, 0, 0), 0.5f);
        var off = f.Sphere("Off", Vector3.Zero, 0.5f);
        off.Enabled = false;
        var inactive = f.Sphere("Inactive", Vector3.Zero, 0.5f);
        inactive.SceneObject.SetActive(false);
        var template = f.World.CreatePrototype("Template");
        template.AddComponent<SphereCollider>();
        // Runs inside Probe's Update just before its query, with no physics step in between, so
        // the query itself has to notice the new, moved and copied colliders.
        probe.Before = () =>
        {
            var made = f.World.CreateObject("Made");
            made.AddComponent<BoxCollider>();
            mover.Transform.Position = Vector3.Zero;
            f.World.Instantiate(template, new Vector3(0.5f, 0, 0), Quaternion.Identity).Name = "Copy";
        };
        f.Step();
        // Creation order again: Mover existed before the frame, then Made, then Copy. The
        // prototype itself must not appear.
        Assert.Equal(new[] { "Mover", "Made", "Copy" }, probe.Seen);

        // A copy of an object with a body keeps its own body and collider.
        var walker = f.Walker("Walker", new Vector3(20, 0, 0));
        var copy = f.World.Instantiate(walker.Body, new Vector3(30, 0, 0), Quaternion.Identity);
        // A count of 2 on one body and 0 on the other would mean that the copied collider had
        // attached itself to the wrong body.
        Assert.Equal(1, copy.ColliderCount);
        Assert.Equal(1, walker.Body.ColliderCount);
        Assert.Same(copy, copy.GetComponent<Collider>()!.AttachedRigidbody);
        Assert.Equal(new[] { "Walker" }, Names(Query(f, new Vector3(20, 0, 0), 0.1f)));
    }

    /// <summary>
    /// Passes no trigger choice, so the world setting decides whether triggers are included.
    /// </summary>
    private static List<Collider> Query(PhysicsFixture f, Vector3 c, float r)
    {
        var list = new List<Collider>();
        f.Physics.OverlapSphere(c, r, list, LayerMask.Everything);
        return list;
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Called at the start of Update, so whatever it changes is in place when the same Update
        /// runs its query.
        /// </summary>
        public Action? Before;
        /// <summary>
        /// Replaced on every Update; a test that steps several frames sees only the names from the
        /// last one.
        /// </summary>
        public string[] Seen = Array.Empty<string>();

        protected override void Update()
        {
            Before?.Invoke();
            var list = new List<Collider>();
            World.Services.Get<PhysicsWorld>().OverlapSphere(Vector3.Zero, 0.1f, list, LayerMask.Everything);
            Seen = list.Select(c => c.Name).ToArray();
        }
    }

    /// <summary>
    /// Points are queried with radius 0.1, so a point counts as a hit up to 0.1 outside the
    /// surface: z 1.05 is 0.05 from the box face and hits, 1.25 is 0.25 away and misses. The
    /// capsule's upper cap is centred at y 2, so (20.8, 2.8) is about 1.13 from it, beyond 1 + 0.1.
    /// </summary>
    public static TheoryData<string, Vector3, bool> ShapeCases() => new()
    {
        // A box 2×1×4 turned 90° about Y (so 4 along X, 1 tall, 2 along Z) at (10, 0, 0).
        { "box", new Vector3(11.95f, 0, 0), true },
        { "box", new Vector3(12.15f, 0, 0), false },
        { "box", new Vector3(10, 0, 1.05f), true },
        { "box", new Vector3(10, 0, 1.25f), false },
        { "box", new Vector3(12.06f, 0, 1.06f), true },  // off the corner by 0.085
        { "box", new Vector3(12.08f, 0, 1.08f), false }, // off the corner by 0.113: the corner is round
        // A capsule (radius 0.5, height 3) under a parent scaled 2: radius 1, height 6, from y -3 to 3.
        { "capsule", new Vector3(20, 3.05f, 0), true },
        { "capsule", new Vector3(20, 3.2f, 0), false },
        { "capsule", new Vector3(21.05f, 1.5f, 0), true },
        { "capsule", new Vector3(21.2f, 1.5f, 0), false },
        { "capsule", new Vector3(20.8f, 2.8f, 0), false }, // outside the rounded top
        // A sphere of radius 1 under a scale of (1, 3, 1): radius 3.
        { "sphere", new Vector3(30, 0, 3.05f), true },
        { "sphere", new Vector3(30, 0, 3.2f), false },
    };

    [Theory]
    [MemberData(nameof(ShapeCases))]
    public void Overlap_follows_the_turned_and_scaled_shape(string shape, Vector3 point, bool hit)
    {
        var f = new PhysicsFixture();
        var box = f.Box("box", new Vector3(10, 0, 0), new Vector3(2, 1, 4), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        // A quarter turn swaps the X and Z extents. The tolerance absorbs rounding in the
        // rotation.
        Assert.Equal(new Vector3(4, 1, 2), box.Bounds.Size, new VectorComparer(1e-4f));
        var parent = f.Object("parent", new Vector3(20, 0, 0), log: false);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var cap = f.Capsule("capsule", Vector3.Zero, 0.5f, 3f);
        // Keeping the local pose puts the capsule at the parent's position with the parent's
        // scale. Preserving the world pose would cancel the very scaling this test needs.
        cap.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var s = f.Sphere("sphere", new Vector3(30, 0, 0), 1f);
        s.Transform.LocalScale = new Vector3(1, 3, 1);
        var found = Names(Query(f, point, 0.1f));
        // The three shapes are about 10 units apart and the parent has no collider, so a hit must
        // name exactly the shape asked for.
        Assert.Equal(hit ? new[] { shape } : Array.Empty<string>(), found);
    }

    [Fact]
    public void Bad_query_arguments_are_clear_errors()
    {
        // Assert.Throws accepts only the exact exception type, so a negative radius and a centre
        // that is not finite must stay different kinds of error. The last two checks show that
        // colliders refuse bad values on assignment, before any query runs.
        var f = new PhysicsFixture();
        var list = new List<Collider>();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => f.Physics.OverlapSphere(Vector3.Zero, -1f, list, LayerMask.Everything));
        Assert.Equal("radius", e.ParamName);
        Assert.Throws<ArgumentException>(() => f.Physics.OverlapSphere(new Vector3(float.NaN, 0, 0), 1f, list, LayerMask.Everything));
        Assert.Throws<ArgumentNullException>(() => f.Physics.OverlapSphereNonAlloc(Vector3.Zero, 1f, null!, LayerMask.Everything));
        var sphere = f.Sphere("S", Vector3.Zero, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = -0.1f);
        Assert.Throws<ArgumentException>(() => sphere.Center = new Vector3(float.PositiveInfinity, 0, 0));
    }
}
