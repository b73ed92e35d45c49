/*
 * Checks how driven bodies move among walls: they stop at a face, slide along it, stay out of
 * corners, and pass through triggers and layers set not to collide. A test builds a
 * PhysicsFixture, places walls by centre and full size, takes a body and its driver from Walker,
 * sets the driver's Velocity and advances with Step. Positions are body centres, so a body should
 * stop at the wall's near face less its own radius. Several tests check this after each step,
 * since a fast body could cross a wall and look right again later.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.Physics;

public class BodyMovementTests
{
    /// <summary>
    /// How far, in world units, a body may pass a face through rounding.
    /// </summary>
    private const float Tolerance = 1e-3f;

    public static TheoryData<string, string, float> WallCases() => new()
    {
        // body shape, wall kind, wall thickness
        { "capsule", "box", 0.05f },
        { "capsule", "box", 2f },
        { "sphere", "box", 0.05f },
        { "box", "box", 0.05f },
        { "box", "box", 1f },
        { "capsule", "capsule", 0.05f },
        { "sphere", "sphere", 0.05f },
    };

    [Theory]
    [MemberData(nameof(WallCases))]
    public void Body_driven_at_a_wall_at_thirty_units_per_second_stops_at_it_every_step(string bodyShape, string wallKind, float thickness)
    {
        var f = new PhysicsFixture();
        const float radius = 0.3f;
        const float face = 5f; // the wall's near side
        switch (wallKind)
        {
            case "box": f.Box("Wall", new Vector3(face + thickness / 2, 1, 0), new Vector3(thickness, 3, 20)); break;
            // Both round walls have radius 1 and their centre at x = 6, so at the walker's height
            // their nearest point is x = 5, like the box's face. Thickness plays no part in them.
            case "sphere": f.Sphere("Wall", new Vector3(face + 1, 1, 0), 1f); break;
            case "capsule": f.Capsule("Wall", new Vector3(face + 1, 1, 0), 1f, 4f); break;
        }
        var (body, driver, _) = f.Walker("Walker", new Vector3(0, 1, 0), bodyShape, radius);
        // A step lasts 0.02 seconds, so the body covers 0.6 units in each, twelve times the
        // thinnest wall. Checking only where it ends up could leave it on the far side.
        driver.Velocity = new Vector3(30, 0, 0);
        // The 4.7 units to the stopping point take about 8 steps; in the rest the body keeps
        // pressing against the wall.
        for (var i = 0; i < 40; i++)
        {
            f.Step();
            Assert.True(body.Position.X + radius <= face + Tolerance, $"step {i}: body at {body.Position.X} passed the wall face at {face}");
        }
        Assert.Equal(face - radius, body.Position.X, 2);
        // Velocity reads what the body achieved, not the 30 its driver still asks for.
        Assert.True(body.Velocity.Length() < 0.05f, $"a body pressed into a wall reads velocity {body.Velocity}");
    }

    [Fact]
    public void Diagonal_walk_slides_along_the_wall_and_reports_the_slid_velocity()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(2.5f, 1, 0), new Vector3(1, 3, 40)); // near face x = 2
        var (body, driver, _) = f.Walker("Walker", new Vector3(0, 1, 0), "capsule", 0.5f);
        driver.Velocity = new Vector3(10, 0, 10);
        // The wall stops the centre at x = 1.5, reached in about 8 steps of 0.2, so 30 steps are
        // well past first contact.
        f.Step(30);
        // Pressed against the wall now: the x part is stopped and the z part kept.
        for (var i = 0; i < 10; i++)
        {
            var before = body.Position;
            f.Step();
            // The speed worked out from real displacement, to show that the reported velocity
            // matches how the body moved.
            var moved = (body.Position - before) / PhysicsFixture.Dt;
            Assert.Equal(1.5f, body.Position.X, 3);
            Assert.Equal(0f, body.Velocity.X, 3);
            Assert.Equal(10f, body.Velocity.Z, 3);
            Assert.Equal(moved.Z, body.Velocity.Z, 2);
        }
    }

    [Fact]
    public void Slides_along_a_turned_wall_and_stops_in_a_corner()
    {
        var f = new PhysicsFixture();
        // A wall through the origin turned 45° about Y: its face normal points to (-1, 0, 1)/√2.
        f.Box("Slope", new Vector3(0, 1, 0), new Vector3(0.2f, 3, 30), rotation: Quaternion.CreateFromYawPitchRoll(MathF.PI / 4, 0, 0));
        var (body, driver, _) = f.Walker("Walker", new Vector3(-3, 1, 0), "sphere", 0.4f);
        driver.Velocity = new Vector3(20, 0, 0);
        // Sliding at 20/√2, about 14.1 units per second, the body ends near 9 units along the wall
        // from its middle, still short of its end at 15.
        f.Step(40);
        var along = Vector3.Normalize(new Vector3(1, 0, 1));
        var v = body.Velocity;
        Assert.True(v.Length() > 5f, $"expected sliding, got {v}");
        Assert.Equal(1f, Vector3.Dot(Vector3.Normalize(v), along), 2);
        // Never on the far side of the turned wall.
        var normal = Vector3.Normalize(new Vector3(-1, 0, 1));
        // The distance is measured from the wall's centre plane: 0.4 is the body's radius and 0.1
        // is half the wall's thickness.
        Assert.True(Vector3.Dot(body.Position - new Vector3(0, 1, 0), normal) >= 0.4f + 0.1f - Tolerance);

        // A corner of two walls holds the body at both faces.
        var g = new PhysicsFixture();
        g.Box("East", new Vector3(3.5f, 1, 0), new Vector3(1, 3, 10));
        g.Box("North", new Vector3(0, 1, 3.5f), new Vector3(10, 3, 1));
        var (b2, d2, _) = g.Walker("Walker", Vector3.UnitY, "capsule", 0.5f);
        // Both near faces lie at 3, so the radius of 0.5 holds the centre at 2.5 on each axis.
        // Sliding off one wall must not push the body into the other.
        d2.Velocity = new Vector3(25, 0, 25);
        for (var i = 0; i < 30; i++)
        {
            g.Step();
            Assert.True(b2.Position.X <= 2.5f + Tolerance && b2.Position.Z <= 2.5f + Tolerance, $"step {i}: {b2.Position}");
        }
        Assert.Equal(new Vector3(2.5f, 1, 2.5f), b2.Position, new VectorComparer(0.01f));
        Assert.True(b2.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Triggers_floors_and_uncolliding_layers_do_not_block_walking()
    {
        var f = new PhysicsFixture();
        f.World.Layers.Define(8, "Ghost");
        f.Box("Zone", new Vector3(3, 1, 0), new Vector3(1, 3, 10), trigger: true);
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100)); // the walker's feet touch it
        var ghostWall = f.Box("GhostWall", new Vector3(6, 1, 0), new Vector3(1, 3, 10));
        ghostWall.SceneObject.Layer = 8;
        // The walker is never given a layer of its own, so the pair that decides is 0 with 8.
        f.Physics.Settings.SetCollision(0, 8, false);
        var (body, driver, _) = f.Walker("Walker", new Vector3(0, 1, 0), "capsule", 0.5f);
        driver.Velocity = new Vector3(10, 5, 0); // the vertical part is dropped
        f.Step(50); // 10 units
        // The path crosses the zone at x 2.5 to 3.5 and the ghost wall at 5.5 to 6.5. Arriving at
        // exactly 10 shows that neither, nor the floor underfoot, cost any distance.
        Assert.Equal(new Vector3(10, 1, 0), body.Position, new VectorComparer(1e-3f));
        Assert.Equal(new Vector3(10, 0, 0), body.Velocity, new VectorComparer(1e-4f));

        // Let the wall collide again: the next walk back stops at it.
        f.Physics.Settings.SetCollision(0, 8, true);
        driver.Velocity = new Vector3(-10, 0, 0);
        f.Step(50);
        // Coming back from x = 10, the walker meets the wall's other face at 6.5 and stops its
        // radius of 0.5 before it. The layer change applies to a wall that already exists.
        Assert.Equal(7f, body.Position.X, 2);
    }

    [Fact]
    public void Bodies_that_collide_part_without_entering_walls_and_others_pass_through()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(3.5f, 1, 0), new Vector3(1, 3, 20)); // near face x = 3
        // The wall holds this body at x = 2.5, so it has only 0.1 units of room before it can't
        // give way any more.
        var (pushed, _, _) = f.Walker("Pushed", new Vector3(2.4f, 1, 0), "capsule", 0.5f);
        var (pusher, drive, _) = f.Walker("Pusher", new Vector3(0, 1, 0), "capsule", 0.5f);
        drive.Velocity = new Vector3(10, 0, 0);
        for (var i = 0; i < 60; i++)
        {
            f.Step();
            Assert.True(pushed.Position.X <= 2.5f + Tolerance, $"step {i}: pushed body entered the wall at {pushed.Position.X}");
            // The two radii add up to 1, so 0.9 allows a slight overlap while the bodies are being
            // parted.
            Assert.True(pusher.Position.X <= pushed.Position.X - 0.9f, $"step {i}: bodies overlap ({pusher.Position.X}, {pushed.Position.X})");
        }

        var g = new PhysicsFixture();
        g.World.Layers.Define(9, "Clients");
        g.Physics.Settings.SetCollision(9, 9, false);
        var (a, da, _) = g.Walker("A", new Vector3(0, 1, 0));
        var (b, _, _) = g.Walker("B", new Vector3(3, 1, 0));
        a.SceneObject.Layer = 9;
        b.SceneObject.Layer = 9;
        da.Velocity = new Vector3(10, 0, 0);
        g.Step(50);
        // A travels its full 10 units straight through B at x = 3, and B isn't moved.
        Assert.Equal(10f, a.Position.X, 3);
        Assert.Equal(3f, b.Position.X, 3);
    }

    [Fact]
    public void Kinematic_bodies_ignore_walls_and_block_walkers()
    {
        var f = new PhysicsFixture();
        f.Box("Wall", new Vector3(3.5f, 1, 0), new Vector3(1, 3, 20));
        var (kin, kd, _) = f.Walker("Kinematic", new Vector3(0, 1, 5), "capsule", 0.5f);
        kin.IsKinematic = true;
        kd.Velocity = new Vector3(10, 0, 0); // ignored
        kin.MovePosition(new Vector3(3.5f, 1, 0)); // put inside the wall: nothing pushes it out
        f.Step();
        Assert.Equal(new Vector3(3.5f, 1, 0), kin.Position);
        // The move waits for the next step, so the first of the 40 steps below takes the body out
        // of the wall and into the walker's path.
        kin.MovePosition(new Vector3(0, 1, 0));
        var (walker, wd, _) = f.Walker("Walker", new Vector3(-4, 1, 0));
        wd.Velocity = new Vector3(10, 0, 0);
        f.Step(40);
        Assert.Equal(new Vector3(0, 1, 0), kin.Position);
        // The walker stops 1 unit short of the kinematic body's centre, the sum of the two radii,
        // and the body it presses on stays put.
        Assert.Equal(-1f, walker.Position.X, 2);
    }

    [Fact]
    public void Rotation_moves_apply_at_the_next_step_and_the_last_request_wins()
    {
        var f = new PhysicsFixture();
        var (body, _, _) = f.Walker("Walker", Vector3.Zero);
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        body.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        body.MoveRotation(quarter);
        // Rotation doesn't change until the step, whatever has been requested.
        Assert.Equal(Quaternion.Identity, body.Rotation);
        f.Step();
        // A quaternion and its negative are the same rotation, so the dot product may be 1 or -1.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(quarter, body.Transform.Rotation)), 4);
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, body.Rotation).X, 4); // forward turned to +X
        // A default quaternion is all zeros, which is no rotation. It's refused at the call, not
        // at the step, and so is the NaN velocity below.
        Assert.Throws<ArgumentException>(() => body.MoveRotation(default));
        Assert.Throws<ArgumentException>(() => body.Velocity = new Vector3(float.NaN, 0, 0));
    }
}

public sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors within the tolerance count as equal, and equal values must share a hash code.
    /// Hashing the coordinates would break that, so all get 0.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
