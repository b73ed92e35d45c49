/*
 * Checks when trigger contacts begin and end and who is told about them. The tests place
 * overlapping colliders, step the world and compare the journal lines taken after each step, so
 * the order of callbacks is part of what they prove. Contacts that end by moving apart report
 * exits, while those that end because a collider is switched off or destroyed vanish silently.
 * Further tests cover changes made from inside callbacks, throwing callbacks, zero scale and
 * colliders on children of a body.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

public class TriggerContactTests
{
    [Fact]
    public void Walking_into_and_out_of_a_trigger_reports_one_enter_and_one_exit_to_both_objects()
    {
        var f = new PhysicsFixture();
        f.Box("Zone", new Vector3(3, 1, 0), new Vector3(1, 2, 1), trigger: true); // x 2.5..3.5
        var (body, driver, _) = f.Walker("Worker", new Vector3(0, 1, 0), "capsule", 0.5f);
        // At 5 units per second a step covers 0.1, so 100 steps carry the worker 10 units, well
        // past the zone.
        driver.Velocity = new Vector3(5, 0, 0);
        // Stands for "not seen yet". The checks in the loop require this value, so a second enter
        // or exit fails the test.
        var enteredAt = -1f;
        var exitedAt = -1f;
        for (var i = 0; i < 100; i++)
        {
            f.Step();
            var lines = f.Take();
            if (lines.Length == 0) continue;
            if (lines[0] == "Zone+Worker")
            {
                Assert.Equal(-1f, enteredAt);
                Assert.Equal(new[] { "Zone+Worker", "Worker+Zone" }, lines);
                enteredAt = body.Position.X;
            }
            else
            {
                Assert.Equal(-1f, exitedAt);
                Assert.Equal(new[] { "Zone-Worker", "Worker-Zone" }, lines);
                exitedAt = body.Position.X;
            }
        }
        // The capsule (radius 0.5) meets the zone from x = 2 and leaves it after x = 4.
        Assert.InRange(enteredAt, 2f, 2.1f);
        Assert.InRange(exitedAt, 4f, 4.1f);
        Assert.Equal(0, f.Physics.ContactCount);
    }

    [Fact]
    public void All_exits_of_a_step_come_before_all_enters_in_creation_order()
    {
        var f = new PhysicsFixture();
        f.Sphere("A1", new Vector3(0, 0, 0), 1f, trigger: true);
        f.Sphere("A2", new Vector3(0, 0, 0.5f), 1f, trigger: true);
        f.Sphere("B1", new Vector3(20, 0, 0), 1f, trigger: true);
        f.Sphere("B2", new Vector3(20, 0, 0.5f), 1f, trigger: true);
        var (body, _, _) = f.Walker("W", Vector3.Zero, "sphere", 0.5f);
        f.Step();
        // Contacts are ordered by the trigger created first, and within a contact the object
        // created first is told first.
        Assert.Equal(new[] { "A1+W", "W+A1", "A2+W", "W+A2" }, f.Take());
        // The jump ends two contacts and starts two others within a single step, which is the only
        // way to see exits and enters ordered against each other.
        body.Position = new Vector3(20, 0, 0);
        f.Step();
        Assert.Equal(new[] { "A1-W", "W-A1", "A2-W", "W-A2", "B1+W", "W+B1", "B2+W", "W+B2" }, f.Take());
    }

    /// <summary>
    /// The test reads its setup out of these strings by prefix and content, so rewording one
    /// changes which colliders and bodies are made.
    /// </summary>
    public static TheoryData<string, bool> ContactKinds() => new()
    {
        { "static trigger, solid body", true },
        { "static solid, trigger body", true },
        { "trigger body, solid body", true },
        { "two triggers, one on a body", true },
        { "static trigger, static solid", false },
        { "static solid, solid body", false },
        { "static trigger, solid body, layers that ignore each other", false },
    };

    [Theory]
    [MemberData(nameof(ContactKinds))]
    public void Contacts_need_a_trigger_a_body_and_colliding_layers(string kind, bool reported)
    {
        var f = new PhysicsFixture();
        var first = f.Sphere("First", Vector3.Zero, 1f, trigger: !kind.StartsWith("static solid"));
        if (kind.StartsWith("trigger body")) first.SceneObject.AddComponent<Rigidbody>();
        // The && binds before the ||, so the second sphere is a trigger in just two cases: "static
        // solid, trigger body" and the one starting with "two triggers".
        var second = f.Sphere("Second", new Vector3(1, 0, 0), 1f, trigger: kind.Contains("trigger body") && kind.StartsWith("static solid") || kind.StartsWith("two triggers"));
        if (kind.Contains("body") && !kind.StartsWith("trigger body")) second.SceneObject.AddComponent<Rigidbody>();
        if (kind.Contains("ignore"))
        {
            f.World.Layers.Define(3, "Zones");
            first.SceneObject.Layer = 3;
            // The second sphere stays on layer 0, so this one pair is enough to separate the two.
            f.Physics.Settings.SetCollision(3, 0, false);
        }
        // The second step shows that a lasting contact is not reported again.
        f.Step(2);
        var expected = reported ? new[] { "First+Second", "Second+First" } : Array.Empty<string>();
        Assert.Equal(expected, f.Take());
    }

    public static TheoryData<string> SwitchOffWays() => new()
    {
        "disable trigger", "deactivate trigger object", "disable body collider", "deactivate body object", "deactivate trigger parent",
    };

    [Theory]
    [MemberData(nameof(SwitchOffWays))]
    public void A_switched_off_collider_ends_its_contacts_without_exit_and_enters_again_on_the_next_step(string way)
    {
        var f = new PhysicsFixture();
        var parent = f.Object("Parent", Vector3.Zero, log: false);
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        // Makes the zone follow the parent's active state, which the "deactivate trigger parent"
        // case relies on.
        zone.Transform.SetParent(parent.Transform);
        var (_, _, bodyCollider) = f.Walker("Body", Vector3.Zero);
        f.Step();
        Assert.Equal(new[] { "Zone+Body", "Body+Zone" }, f.Take());

        // Each case becomes a switch that is called with false and later with true. Text that
        // matches no arm falls to the parent case.
        Action<bool> set = way switch
        {
            "disable trigger" => on => zone.Enabled = on,
            "deactivate trigger object" => on => zone.SceneObject.SetActive(on),
            "disable body collider" => on => bodyCollider.Enabled = on,
            "deactivate body object" => on => bodyCollider.SceneObject.SetActive(on),
            _ => on => parent.SetActive(on),
        };
        set(false);
        // Checked before any step: the contact is dropped within the switching call itself.
        Assert.Equal(0, f.Physics.ContactCount);
        f.Step(3);
        Assert.Empty(f.Take());

        set(true);
        Assert.Empty(f.Take()); // not inside the switching call
        f.Step();
        Assert.Equal(new[] { "Zone+Body", "Body+Zone" }, f.Take());
        // Having entered again, the pair must stay quiet while it goes on overlapping.
        f.Step(3);
        Assert.Empty(f.Take());
    }

    [Fact]
    public void A_collider_added_inside_a_body_enters_on_the_next_step()
    {
        var f = new PhysicsFixture();
        f.Walker("Body", Vector3.Zero);
        f.Step();
        var stand = f.Object("Stand", new Vector3(0.5f, 0, 0));
        stand.AddComponent<SphereCollider>().IsTrigger = true;
        // Adding the collider reports nothing by itself; the contact is found by the next step.
        Assert.Empty(f.Take());
        f.Step();
        Assert.Equal(new[] { "Body+Stand", "Stand+Body" }, f.Take());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void A_destroyed_objects_contacts_end_without_exits(bool destroyZone, bool immediately)
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true);
        var (body, _, _) = f.Walker("Body", Vector3.Zero);
        f.Step();
        // Discards the enters, so that whatever the journal holds later comes from the
        // destruction.
        f.Take();
        // Destroying either side has to behave alike, which is why the body and the zone take
        // turns as the victim.
        var victim = destroyZone ? zone.SceneObject : body.SceneObject;
        if (immediately) f.World.DestroyImmediate(victim);
        else f.World.Destroy(victim);
        f.Step(); // a deferred destroy happens at the end of this frame, after its physics step
        f.Step(2);
        Assert.Empty(f.Take());
        Assert.True(victim.IsDestroyed);
        Assert.Equal(0, f.Physics.ContactCount);
        // Only the survivor's collider is left, so the destroyed one has also been removed from
        // the physics world.
        Assert.Equal(1, f.Physics.ColliderCount);
    }

    [Fact]
    public void Callbacks_may_switch_off_destroy_and_add_colliders_without_skipping_others()
    {
        var f = new PhysicsFixture();
        var t1 = f.Sphere("T1", new Vector3(0, 0, 0), 1f, trigger: true);
        var t2 = f.Sphere("T2", new Vector3(0.2f, 0, 0), 1f, trigger: true);
        var t3 = f.Sphere("T3", new Vector3(0.4f, 0, 0), 1f, trigger: true);
        var t4 = f.Sphere("T4", new Vector3(0.6f, 0, 0), 1f, trigger: true);
        // Starts out of reach so that the hook can be installed first. Moving it to the origin
        // then makes it meet all four triggers in one step, leaving three contacts pending when
        // T1's callback runs.
        var (body, _, _) = f.Walker("W", new Vector3(10, 0, 0), "sphere", 0.5f);
        SphereCollider? added = null;
        t1.GetComponent<ContactLog>()!.OnEnter = (_, _) =>
        {
            t2.Enabled = false;                             // pending enter with T2 is dropped
            f.World.DestroyImmediate(t3.SceneObject);      // so is the one with T3
            var late = f.Object("Late", new Vector3(0.1f, 0, 0));
            added = late.AddComponent<SphereCollider>();  // enters on the next step
            added.IsTrigger = true;
            f.World.Destroy(body.SceneObject);              // deferred: this step still reports T4
        };
        body.Position = Vector3.Zero;
        f.Step();
        // W+T1 still follows, because the callback left both colliders of that contact in place.
        // T4 is reached although two entries before it were dropped.
        Assert.Equal(new[] { "T1+W", "W+T1", "T4+W", "W+T4" }, f.Take());
        Assert.True(body.SceneObject.IsDestroyed);
        Assert.NotNull(added);
        f.Step(2);
        Assert.Empty(f.Take()); // the body is gone: no exits, no enter with Late
        Assert.Empty(f.World.Errors);

        // The zone's callback switches off the body's collider: the body's side of that enter is not told.
        var g = new PhysicsFixture();
        var gz = g.Sphere("Zone", Vector3.Zero, 1f, trigger: true);
        var (_, _, col) = g.Walker("Body", new Vector3(0.5f, 0, 0), "sphere", 0.5f);
        // Here the change hits the contact being reported, between telling its first side and its
        // second.
        gz.GetComponent<ContactLog>()!.OnEnter = (_, _) => col.Enabled = false;
        g.Step();
        Assert.Equal(new[] { "Zone+Body" }, g.Take()); // the zone (created first) is told first
        g.Step(2);
        Assert.Empty(g.Take());
    }

    [Fact]
    public void A_throwing_callback_is_reported_and_the_rest_are_still_called()
    {
        var f = new PhysicsFixture();
        // Lets the step finish with the exception recorded in World.Errors, where the test looks
        // for it.
        f.Host.FailOnErrors = false;
        var zone = f.Sphere("Zone", Vector3.Zero, 1f, trigger: true);
        // A log added by hand has a private list, so the shared journal has to be assigned for its
        // lines to count.
        var second = zone.SceneObject.AddComponent<ContactLog>();
        second.Journal = f.Journal;
        zone.GetComponent<ContactLog>()!.OnEnter = (_, _) => throw new InvalidOperationException("boom");
        var disabled = zone.SceneObject.AddComponent<ContactLog>();
        disabled.Journal = f.Journal;
        disabled.Enabled = false;
        f.Walker("Body", new Vector3(0.5f, 0, 0), "sphere", 0.5f);
        f.Step();
        // The first Zone line comes from the log that throws, which writes before calling its
        // hook, and the second from the other enabled log. The disabled log adds none, and the
        // body is still told.
        Assert.Equal(new[] { "Zone+Body", "Zone+Body", "Body+Zone" }, f.Take());
        var error = Assert.Single(f.World.Errors);
        Assert.Equal("OnTriggerEnter", error.Where);
    }

    [Fact]
    public void Zero_scale_colliders_touch_nothing_until_scaled_back()
    {
        var f = new PhysicsFixture();
        var zone = f.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var holder = f.Object("Holder", Vector3.Zero, log: false);
        holder.Transform.LocalScale = Vector3.Zero;
        zone.Transform.SetParent(holder.Transform, worldPositionStays: false);
        var wall = f.Box("Wall", new Vector3(3, 0, 0), new Vector3(1, 2, 2));
        // One zero axis is enough to flatten the wall, even though the other two keep their size.
        wall.Transform.LocalScale = new Vector3(1, 0, 1);
        var (body, driver, _) = f.Walker("Body", Vector3.Zero, "sphere", 0.5f);
        f.Step();
        Assert.Empty(f.Take());
        // This point lies inside the zone at full size, which reaches 1 unit each way, but about
        // 1.13 from the body's centre, outside its radius of 0.5. A count of zero therefore shows
        // that the zone was left out.
        Assert.Equal(0, f.Physics.OverlapSphere(new Vector3(0.8f, 0, 0.8f), 0.1f, new List<Collider>(), LayerMask.Everything, QueryTriggers.Collide));
        Assert.True(zone.IsDegenerate);
        // Guards against a zero scale in the parent turning the child's position into NaN or
        // infinity.
        Assert.True(float.IsFinite(zone.Transform.Position.X));

        holder.Transform.LocalScale = Vector3.One;
        f.Step();
        Assert.Equal(new[] { "Zone+Body", "Body+Zone" }, f.Take());

        // The flattened wall does not stop the walk; a zero-scale body passes the zone unnoticed.
        driver.Velocity = new Vector3(10, 0, 0);
        f.Step(50);
        // 50 steps of 0.2 make 10 units, straight through the wall at x 3. Any push from it would
        // leave the body short.
        Assert.Equal(10f, body.Position.X, 3);
        // Throws away the exit from the zone, so the final check covers only the walk back.
        f.Take();
        body.Transform.LocalScale = Vector3.Zero;
        driver.Velocity = new Vector3(-10, 0, 0);
        f.Step(100);
        // 100 steps of 0.2 lead from 10 to -10, right through the zone at the origin.
        Assert.Equal(-10f, body.Position.X, 3);
        Assert.Empty(f.Take());
    }

    [Fact]
    public void A_colliders_child_of_a_body_moves_with_it_and_tells_both_objects()
    {
        var f = new PhysicsFixture();
        f.Sphere("Stand", new Vector3(5, 0, 0), 0.5f, trigger: true);
        var (body, driver, own) = f.Walker("Worker", Vector3.Zero, "sphere", 0.3f);
        var hand = f.Object("Hand", Vector3.Zero);
        hand.Transform.SetParent(body.Transform, worldPositionStays: false);
        hand.Transform.LocalPosition = new Vector3(1, 0, 0);
        // Added after the hand was parented to the body, so the collider belongs to that body
        // although it sits on another object.
        var handCollider = hand.AddComponent<SphereCollider>();
        handCollider.Radius = 0.2f;
        handCollider.IsTrigger = true;
        f.Step();
        Assert.Same(body, handCollider.AttachedRigidbody);
        Assert.Equal(2, body.ColliderCount);
        driver.Velocity = new Vector3(5, 0, 0);
        f.Step(7); // hand at x 1.7: reaches the stand (4.5) when the body is at 3.3
        f.Take();
        // Up to here the hand's front edge is at most 3.25 + 1 + 0.2 = 4.45, still short of the
        // stand, so each step must be silent.
        while (body.Position.X < 3.25f) { f.Step(); Assert.Empty(f.Take()); }
        f.Step(2);
        // The body's own sphere reaches only about x 3.8, so it does not touch the stand. Worker
        // is told because the hand's collider belongs to its body, and it is told after the two
        // objects that own the colliders.
        Assert.Equal(new[] { "Stand+Hand", "Hand+Stand", "Worker+Stand" }, f.Take());

        // Switching the body off leaves its colliders static.
        body.Enabled = false;
        Assert.Null(own.AttachedRigidbody);
        Assert.Equal(0, body.ColliderCount);
    }
}
