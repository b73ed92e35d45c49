/*
 * Checks how a pushed on-screen stick becomes a ground direction and how locking cuts that
 * direction off. Each test builds its own MovementWorld, takes the stick, its JoystickInput and a
 * release counter from Stick(), then pushes the stick with a pointer or through SetExternalInput.
 * A push shows in Direction after a Step has sampled it, whereas a lock zeroes Direction without
 * waiting for one. Two tests also hand the input to a walker, to follow the direction through to
 * the body's speed.
 */
using System.Numerics;

namespace Quorvel.Game.Tests.Player;

public class JoystickInputTests
{
    private const float _Tol = 1e-4f;

    /// <summary>
    /// Compares by distance, so one tolerance covers both components and absorbs the rounding of
    /// the sine and cosine in the turn.
    /// </summary>
    private static void AssertDirection(Vector2 expected, Vector2 actual)
    {
        Assert.True(Vector2.Distance(expected, actual) <= _Tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Only the camera's yaw counts, not its pitch. For yaw a, a stick (x, y) becomes (x·cos a +
    /// y·sin a, y·cos a − x·sin a), where the second component is world Z. At yaw 90, stick right
    /// (1, 0) gives (0, −1).
    /// </summary>
    public static TheoryData<Vector3, Vector2, Vector2> Headings => new()
    {
        // camera Euler angles (pitched as a game camera is), stick, ground direction
        { new Vector3(45, 0, 0), new Vector2(0, 1), new Vector2(0, 1) },
        { new Vector3(45, 90, 0), new Vector2(0, 1), new Vector2(1, 0) },    // stick up walks along the camera's heading, +X
        { new Vector3(45, 90, 0), new Vector2(1, 0), new Vector2(0, -1) },   // stick right walks to the camera's right
        { new Vector3(30, 180, 0), new Vector2(0, 1), new Vector2(0, -1) },
        { new Vector3(30, 270, 0), new Vector2(0, 0.5f), new Vector2(-0.5f, 0) }, // the length is kept
        { new Vector3(60, 45, 0), new Vector2(0, 1), Vector2.Normalize(new Vector2(1, 1)) },
        { new Vector3(90, 90, 0), new Vector2(0, 1), new Vector2(1, 0) },    // looking straight down: its top points along the heading
    };

    [Theory]
    [MemberData(nameof(Headings))]
    public void The_stick_is_turned_by_the_main_cameras_heading(Vector3 cameraEuler, Vector2 stick, Vector2 expected)
    {
        var game = new MovementWorld();
        game.MainCamera(cameraEuler);
        var (joystick, input, _) = game.Stick();
        joystick.SetExternalInput(stick);

        game.Step();

        AssertDirection(expected, input.Direction);
        Assert.False(input.IsLocked);
    }

    [Fact]
    public void With_the_camera_turned_90_degrees_pushing_up_walks_the_worker_towards_plus_x()
    {
        var game = new MovementWorld();
        game.MainCamera(new Vector3(45, 90, 0));
        var (_, input, _) = game.Stick();
        var worker = game.Walker();
        worker.Movement.Initialize(input);
        var start = worker.Position;

        // A finger pressed in the middle of the screen and dragged straight up by the stick's radius.
        game.Pointers.PointerDown(1, new Vector2(640, 360));
        // The canvas is laid out for 1080 units of height and shown on 720 pixels, so the radius
        // of 100 units is about 66.7 pixels. A drag of that length is a full push of length 1.
        game.Pointers.PointerMove(1, new Vector2(640, 360 + 100 * 720f / 1080f));
        game.Step(30);

        Assert.Equal(10f, worker.Body.Velocity.X, 0.01f);
        Assert.Equal(0f, worker.Body.Velocity.Z, 0.01f);
        // Thirty steps of 0.02 s at speed 10 cover at most 6; the bound of 5 leaves room for the
        // first step, in which the push is only being sampled.
        Assert.True(worker.Position.X - start.X > 5f, $"walked to {worker.Position}");
        Assert.Equal(start.Z, worker.Position.Z, 0.01f);
    }

    [Fact]
    public void Without_a_main_camera_the_stick_is_taken_as_it_is()
    {
        var game = new MovementWorld();
        var (joystick, input, _) = game.Stick();
        // Unequal parts with different signs would expose a swapped axis, a flipped sign or a
        // normalised length.
        joystick.SetExternalInput(new Vector2(0.3f, -0.4f));

        game.Step();

        AssertDirection(new Vector2(0.3f, -0.4f), input.Direction);
    }

    [Fact]
    public void Lock_releases_the_held_stick_once_and_a_second_lock_does_nothing()
    {
        var game = new MovementWorld();
        var (joystick, input, releases) = game.Stick();
        // A real pointer is needed here: a lock ends a finger's press, but leaves a push given
        // through SetExternalInput alone.
        game.Pointers.PointerDown(1, new Vector2(640, 360));
        game.Pointers.PointerMove(1, new Vector2(700, 360));
        game.Step();
        Assert.True(joystick.IsHeld);

        input.Lock();
        Assert.Equal(1, releases.Releases);
        Assert.False(joystick.IsHeld);
        Assert.False(game.Pointers.IsPressed(1)); // the finger's press has ended
        Assert.True(input.IsLocked);

        // A new touch grabs the stick again; locking an already locked input leaves it be.
        game.Pointers.PointerDown(2, new Vector2(400, 300));
        // The input is still locked from the first call, so finger 2 keeps its hold and the count
        // stays at 1. The release belongs to the change from unlocked to locked, not to the call.
        input.Lock();
        Assert.Equal(1, releases.Releases);
        Assert.True(joystick.IsHeld);

        // Unlocking makes the next lock a real change again, so it now releases finger 2 and the
        // count reaches 2.
        input.Unlock();
        input.Lock();
        Assert.Equal(2, releases.Releases);
        Assert.False(joystick.IsHeld);
    }

    [Fact]
    public void A_locked_input_reports_zero_at_once_and_the_worker_stops_on_the_next_step()
    {
        var game = new MovementWorld();
        var (joystick, input, _) = game.Stick();
        var worker = game.Walker();
        worker.Movement.Initialize(input);
        joystick.SetExternalInput(new Vector2(0, 1)); // keyboard: not released by a lock
        game.Step(3);
        Assert.Equal(10f, worker.Movement.CurrentSpeed, 0.01f);

        input.Lock();
        // Read before any step: a caller that locks and then asks for the direction in the same
        // frame must already get zero.
        Assert.Equal(Vector2.Zero, input.Direction);
        game.Step();
        Assert.Equal(0f, worker.Movement.CurrentSpeed);
        // The external push is still set during these steps, so they show that sampling does not
        // let it through while the input is locked.
        game.Step(5);
        Assert.Equal(Vector2.Zero, input.Direction);
        Assert.Equal(0f, worker.Movement.CurrentSpeed);

        input.Unlock();
        Assert.False(input.IsLocked);
        game.Step(2); // sampled in the next frame, walked on the step after
        // Nobody pushed the stick again: the external push outlived the lock and steers once more
        // after unlocking.
        Assert.Equal(10f, worker.Movement.CurrentSpeed, 0.01f);
    }

    [Fact]
    public void Unlock_while_unlocked_changes_nothing()
    {
        var game = new MovementWorld();
        var (joystick, input, releases) = game.Stick();
        joystick.SetExternalInput(new Vector2(1, 0));
        game.Step();

        input.Unlock();

        Assert.False(input.IsLocked);
        // No step lies between the unlock and this check, so the direction must be the one sampled
        // earlier, neither cleared nor recomputed.
        AssertDirection(new Vector2(1, 0), input.Direction);
        Assert.Equal(0, releases.Releases);
    }

    [Fact]
    public void Lock_and_unlock_within_one_frame_do_not_bring_back_the_old_direction()
    {
        var game = new MovementWorld();
        var (_, input, _) = game.Stick();
        game.Pointers.PointerDown(1, new Vector2(640, 360));
        game.Pointers.PointerMove(1, new Vector2(700, 360));
        game.Step();
        Assert.NotEqual(Vector2.Zero, input.Direction);

        input.Lock();
        // Unlocking does not restore what the lock cleared. The lock also ended the press, so the
        // next step finds no finger on the stick to sample.
        input.Unlock();

        Assert.Equal(Vector2.Zero, input.Direction);
        game.Step();
        Assert.Equal(Vector2.Zero, input.Direction); // the released finger no longer steers
    }

    [Fact]
    public void The_input_stands_for_its_own_object()
    {
        var game = new MovementWorld();
        var (_, input, _) = game.Stick();
        Interfaces.IReadOnlyInput asInput = input;

        // Code that holds only the interface can still find the object behind it. The name checked
        // below is the one MovementWorld.Stick() gives that object.
        Assert.Same(input.Transform, asInput.Transform);
        Assert.Equal("Joystick Input", asInput.Transform.Name);
    }
}
