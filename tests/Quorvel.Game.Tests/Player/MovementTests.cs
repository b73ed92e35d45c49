/*
 * Pins down how Movement turns an input direction into a body's velocity and heading, one physics
 * step at a time. Most tests take a Walker from MovementWorld, set the direction on its
 * ScriptedInput, step the world and read the body back. Velocity follows the direction at once,
 * while the heading closes in on it by a blend per step. The later tests change the buff, the
 * input or the enabled state between steps, or put a wall in the way, where the reported speed
 * must be the one the body really has.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Mathematics;

namespace Quorvel.Game.Tests.Player;

public class MovementTests
{
    /// <summary>
    /// Absolute tolerance in metres, metres per second or degrees, depending on what is compared.
    /// </summary>
    private const float _Tol = 1e-3f;

    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = _Tol)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Signed turn from yaw 0 (facing +Z), in (-180, 180].</summary>
    private static float Turned(Walker w) => EulerAngles.DeltaAngle(0f, w.Yaw);

    /// <summary>
    /// Squaring comes from scaling the direction by its own length: (0.3, 0.4) has length 0.5, so
    /// at top speed 10 the X part is 0.3 · 0.5 · 10 = 1.5 and the whole speed 2.5. Input y drives
    /// world Z.
    /// </summary>
    public static TheoryData<float, float, float, Vector3> Velocities => new()
    {
        // input x, y; top speed; velocity: the direction times its length times the top speed
        { 1f, 0f, 10f, new Vector3(10, 0, 0) },
        { 0.5f, 0f, 10f, new Vector3(2.5f, 0, 0) },
        { 0f, 1f, 10f, new Vector3(0, 0, 10) },
        { 0f, -0.5f, 4f, new Vector3(0, 0, -1f) },
        { 0.6f, 0.8f, 10f, new Vector3(6, 0, 8) },
        { 0.3f, 0.4f, 10f, new Vector3(1.5f, 0, 2f) }, // half-way push: a quarter of the top speed
        { 0.00005f, 0f, 10f, Vector3.Zero },            // only turns
        { 0f, 0f, 10f, Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Velocities))]
    public void The_body_moves_at_the_square_of_the_input_length_times_the_top_speed(float x, float y, float maxSpeed, Vector3 expected)
    {
        var game = new MovementWorld();
        var w = game.Walker(maxSpeed: maxSpeed);
        w.Input.Direction = new Vector2(x, y);
        var start = w.Position;

        game.Step();

        AssertVector(expected, w.Body.Velocity);
        Assert.Equal(expected.Length(), w.Movement.CurrentSpeed, _Tol);
        // The new velocity already moves the body in the same step: 10 m/s over 0.02 s is 0.2 m.
        AssertVector(start + expected * MovementWorld.Dt, w.Position);
        Assert.Equal(maxSpeed, w.Movement.MaxSpeed);
    }

    [Fact]
    public void A_tiny_direction_turns_the_body_towards_it_and_leaves_it_standing()
    {
        var game = new MovementWorld();
        var w = game.Walker();
        w.Input.Direction = new Vector2(0.00005f, 0);
        var start = w.Position;

        // Many steps, because each one covers only part of the remaining angle; a single step
        // would leave the body well short of +X.
        game.Step(60);

        AssertVector(start, w.Position);
        Assert.Equal(0f, w.Movement.CurrentSpeed);
        AssertVector(Vector3.UnitX, w.Body.Transform.Forward);
    }

    [Fact]
    public void A_zero_direction_stops_the_body_at_once_and_keeps_its_heading()
    {
        var game = new MovementWorld();
        var w = game.Walker();
        w.Input.Direction = new Vector2(-1, 0);
        game.Step(3);
        var heading = w.Yaw;
        // Without a turn away from yaw 0, the check that the heading is kept would also pass for a
        // body that had been reset.
        Assert.NotEqual(0f, heading);

        w.Input.Direction = Vector2.Zero;
        game.Step();
        // Taken after the stopping step, so the ten steps that follow must not move the body at
        // all.
        var stoppedAt = w.Position;
        game.Step(10);

        Assert.Equal(Vector3.Zero, w.Body.Velocity);
        AssertVector(stoppedAt, w.Position);
        Assert.Equal(heading, w.Yaw, _Tol);
    }

    public static TheoryData<float, float, float, float> Turns => new()
    {
        // turning rate, input x, y; expected signed yaw after one step of 0.02 s
        // Facing +Z, a turn to +X blends the identity with the 90° rotation by 0.2:
        // yaw = 2·atan2(0.2·sin 45°, 0.8 + 0.2·cos 45°).
        { 10f, 1f, 0f, BlendedYaw(90f, 0.2f) },
        { 10f, -1f, 0f, -BlendedYaw(90f, 0.2f) },
        { 25f, 0f, -1f, BlendedYaw(180f, 0.5f) },   // a half turn: either way, by the blend
        { 10f, 0.5f, 0f, BlendedYaw(90f, 0.2f) },   // the length does not change the turn
        { 100f, 1f, 0f, 90f },                      // blend factor clamped at 1: there at once
        { 0f, 1f, 0f, 0f },                         // no turning rate: never turns
    };

    /// <summary>
    /// Works on the two parts of a rotation about Y, sin and cos of half the angle; dividing by 360
    /// gives that half in radians. The identity is (0, 1), and atan2 makes normalising the blend
    /// unnecessary. For 90° and 0.2: 0.1414 over 0.9414 gives 0.1491 rad, doubled and converted
    /// about 17.1°.
    /// </summary>
    private static float BlendedYaw(float targetYaw, float blend)
    {
        var half = targetYaw * MathF.PI / 360f;
        return 2f * MathF.Atan2(blend * MathF.Sin(half), 1f - blend + blend * MathF.Cos(half)) * 180f / MathF.PI;
    }

    [Theory]
    [MemberData(nameof(Turns))]
    public void Each_step_blends_the_rotation_towards_the_direction_by_the_turning_rate_times_the_step(
        float rotationSpeed, float x, float y, float expectedYaw)
    {
        var game = new MovementWorld();
        var w = game.Walker(rotationSpeed: rotationSpeed);
        w.Input.Direction = new Vector2(x, y);

        game.Step();

        if (Math.Abs(expectedYaw) > 90f) Assert.Equal(Math.Abs(expectedYaw), Math.Abs(Turned(w)), 0.05f);
        else Assert.Equal(expectedYaw, Turned(w), 0.05f);
        // Characters stay upright while they turn.
        Assert.Equal(0f, w.Body.Transform.Forward.Y, _Tol);
        Assert.Equal(1f, w.Body.Transform.Up.Y, _Tol);
    }

    [Fact]
    public void A_frame_of_two_physics_steps_turns_twice_by_the_step_length_not_by_the_frame()
    {
        var game = new MovementWorld();
        var w = game.Walker(rotationSpeed: 25f); // a blend of 0.5 per step of 0.02 s
        w.Input.Direction = new Vector2(1, 0);

        // One frame of 0.04 s that holds two physics steps. Were the frame time used for the
        // blend, the factor would be 25 · 0.04 = 1 and the body would face 90° at once.
        game.Host.Step(2 * MovementWorld.Dt);

        // Half-way blends of unit rotations halve the angle: 0 → 45 → 67.5 degrees.
        Assert.Equal(67.5f, Turned(w), 0.01f);
        Assert.Equal(2 * 10f * MovementWorld.Dt, w.Position.X, 1e-3f);
    }

    [Fact]
    public void Repeated_steps_close_in_on_the_direction_without_overshooting()
    {
        var game = new MovementWorld();
        var w = game.Walker();
        w.Input.Direction = new Vector2(1, 0);
        var previous = 0f;
        for (var i = 0; i < 40; i++)
        {
            game.Step();
            var yaw = Turned(w);
            // Yaw may only grow and may never pass 90°; the small margin is for rounding.
            Assert.True(yaw >= previous - 1e-3f && yaw <= 90f + 1e-3f, $"step {i}: yaw {yaw} after {previous}");
            previous = yaw;
        }
        Assert.Equal(90f, previous, 0.1f);
    }

    [Fact]
    public void A_buff_scales_the_top_speed_every_step_and_a_new_buff_replaces_the_old()
    {
        var game = new MovementWorld();
        var w = game.Walker();
        var multiplier = 1.5f;
        // The lambda captures the variable, not its value, so changing multiplier later alters
        // this same buff.
        w.Movement.SetMaxSpeedBuff(new Buff<float>(speed => speed * multiplier));
        w.Input.Direction = new Vector2(0, 1);

        game.Step();
        Assert.Equal(15f, w.Movement.CurrentSpeed, _Tol);
        // MaxSpeed stays the unbuffed figure; only the speed walked is scaled.
        Assert.Equal(10f, w.Movement.MaxSpeed);

        multiplier = 1.7f; // the buff reads live stats when it is applied
        game.Step();
        Assert.Equal(17f, w.Movement.CurrentSpeed, _Tol);

        // Replaced, not stacked: 10 · 2 = 20, where stacking on the old buff would give 34.
        w.Movement.SetMaxSpeedBuff(new Buff<float>(speed => speed * 2f));
        game.Step();
        Assert.Equal(20f, w.Movement.CurrentSpeed, _Tol);

        w.Movement.SetMaxSpeedBuff(null);
        game.Step();
        Assert.Equal(10f, w.Movement.CurrentSpeed, _Tol);
    }

    [Fact]
    public void Without_an_input_the_body_keeps_its_velocity_and_steering_starts_on_the_step_after_one_is_set()
    {
        var game = new MovementWorld();
        var w = game.Walker();
        // Walker() has already given the movement an input; null takes it away again. The velocity
        // set next is then left alone by the steps.
        w.Movement.Initialize(null);
        w.Body.Velocity = new Vector3(0, 0, 3);

        game.Step(2);
        AssertVector(new Vector3(0, 0, 3), w.Body.Velocity);
        Assert.Equal(0f, Turned(w)); // nothing turns it either

        w.Input.Direction = new Vector2(1, 0);
        w.Movement.Initialize(w.Input);
        game.Step();
        AssertVector(new Vector3(10, 0, 0), w.Body.Velocity);
    }

    [Fact]
    public void Replacing_the_input_hands_the_body_to_the_new_steering_on_the_next_step()
    {
        var game = new MovementWorld();
        var w = game.Walker();
        w.Input.Direction = new Vector2(0, 1);
        game.Step();
        // The old input stays on the object and still points to +Z, so the result shows that
        // Movement follows the reference it was given, not whichever input it finds beside it.
        var rail = w.Object.AddComponent<ScriptedInput>();
        rail.Direction = new Vector2(-0.5f, 0);

        w.Movement.Initialize(rail);
        Assert.Same(rail, w.Movement.Input);
        game.Step();

        AssertVector(new Vector3(-2.5f, 0, 0), w.Body.Velocity);
    }

    [Fact]
    public void A_worker_walking_into_a_wall_stops_at_it_and_reads_no_speed()
    {
        var game = new MovementWorld();
        var wall = game.World.CreateObject("Wall");
        wall.Transform.Position = new Vector3(3.5f, 1, 0); // near face at x = 3
        wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(1, 3, 20);
        var w = game.Walker(position: new Vector3(0, 1, 0));
        var animator = MovementWorld.Model(w.Object);
        var feeder = w.Object.AddComponent<MovementAnimation>();
        LevelData.SetField(feeder, "_animator", animator);
        w.Input.Direction = new Vector2(1, 0);

        // Ten steps at 0.2 m reach about x = 2, short of the wall, so this measures free walking.
        // The next thirty would carry the body to x = 8 without the wall.
        game.Step(10);
        Assert.True(w.Movement.CurrentSpeed > 9f, $"walking freely at {w.Movement.CurrentSpeed}");
        game.Step(30);

        // The int argument rounds to two decimals; a float in its place would be a tolerance.
        Assert.Equal(2.5f, w.Position.X, 2); // the capsule's radius short of the face
        // The input still asks for 10, so this speed must come from the body's velocity after
        // contact.
        Assert.True(w.Movement.CurrentSpeed < 0.05f, $"pressed into the wall at {w.Movement.CurrentSpeed}");
        Assert.True(animator.GetFloat("Speed") < 0.005f, $"animator speed {animator.GetFloat("Speed")}");
    }

    [Fact]
    public void A_diagonal_walk_along_a_wall_slides_and_the_speed_reads_the_slid_velocity()
    {
        var game = new MovementWorld();
        var wall = game.World.CreateObject("Wall");
        // The near face is at x = 2, so a capsule of radius 0.5 stops at 1.5. The wall runs 30 m
        // each way along Z, far beyond the roughly 4 m walked.
        wall.Transform.Position = new Vector3(2.5f, 1, 0);
        wall.AddComponent<Engine.Physics.BoxCollider>().Size = new Vector3(1, 3, 60);
        var w = game.Walker();
        w.Input.Direction = Vector2.Normalize(new Vector2(1, 1));

        game.Step(30);

        Assert.Equal(1.5f, w.Position.X, 2);
        // The wall takes away the X part of the velocity and leaves the Z part, 10 · 0.7071 ≈
        // 7.07.
        Assert.Equal(10f * MathF.Sqrt(0.5f), w.Movement.CurrentSpeed, 0.05f);
    }

    [Fact]
    public void A_switched_off_movement_stops_its_body()
    {
        var game = new MovementWorld();
        var w = game.Walker();
        w.Input.Direction = new Vector2(0, 1);
        game.Step(5);

        w.Movement.Enabled = false;
        // Read straight after switching off, with no step between, so even one more step of
        // walking would fail the test.
        var at = w.Position;
        game.Step(5);

        AssertVector(at, w.Position);
        Assert.Equal(0f, w.Movement.CurrentSpeed);
    }

    [Fact]
    public void A_movement_without_a_body_fails_its_first_step_with_a_clear_message()
    {
        var game = new MovementWorld();
        var o = game.World.CreateObject("Bodiless");
        var movement = o.AddComponent<Movement>();
        // With an input in place, the missing body is what the step trips over.
        movement.Initialize(o.AddComponent<ScriptedInput>());

        // Throws demands exactly AggregateException. Its message includes those of the exceptions
        // inside it, which is why the text naming the object can be found there.
        var error = Assert.Throws<AggregateException>(() => game.Step());

        Assert.Contains("Bodiless (Movement) needs a Rigidbody on the same object", error.Message);
    }
}
