/*
 * Steps a salon by hand and checks who steers the worker: the autopilot, the player, or nobody
 * while it is locked. The constructor attaches one autopilot that yields to the player and takes
 * the input state from the world's services. Press then writes raw key or stick input, which the
 * tests follow with salon steps before they read the autopilot's direction, errand and control
 * flag.
 */
using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Game.Tests.Content;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Autopilot;

/// <summary>
/// The autopilot on the shipped salon's worker, as in the window: it steers only through the worker's
/// movement input; the player's keys and stick take over at once, and it resumes after its delay.
/// </summary>
public sealed class AutopilotTakeoverTests
{
    private readonly SalonWorld _salon = new();
    private readonly Quorvel.Autopilot _pilot;
    private readonly InputState _input;

    public AutopilotTakeoverTests()
    {
        var worker = _salon.Worker.GetComponent<Quorvel.Player>()!;
        _pilot = Quorvel.Autopilot.Attach(worker, yieldsToPlayer: true);
        _input = _salon.World.Services.Get<InputState>();
    }

    [Fact]
    public void The_autopilot_becomes_the_workers_steering_and_fetches_the_scissors_first()
    {
        Assert.Same(_pilot, _salon.Movement.Input);
        _salon.Step();
        Assert.Equal(AutopilotErrand.Fetch, _pilot.Doing);
        Assert.IsType<Scissors>(((InstrumentHolder)_pilot.Target!).Instrument);
        var worker = _salon.Worker.GetComponent<Quorvel.Player>()!;
        // Stops as soon as the worker holds a tool and gives up after 300 steps; in that case the
        // single-item check below fails.
        for (var i = 0; i < 300 && worker.Instruments.Count == 0; i++) _salon.Step();
        Assert.IsType<Scissors>(Assert.Single(worker.Instruments));
        Assert.Empty(_salon.World.Errors);
    }

    [Theory]
    [InlineData("key")]
    [InlineData("stick")]
    public void Player_input_takes_over_at_once_and_the_autopilot_resumes_after_three_quiet_seconds(string how)
    {
        _salon.Step(30);
        // The autopilot must be walking first, or the takeover below would have nothing to
        // interrupt.
        Assert.True(_pilot.Direction.Length() > 0.9f, "the autopilot is walking the worker");

        Press(how, true);
        _salon.Step(2);
        Assert.True(_pilot.PlayerHasControl);
        Assert.Equal(AutopilotErrand.None, _pilot.Doing);
        var joystick = _salon.Worker.GetComponent<JoystickInput>()!;
        Assert.Equal(joystick.Direction, _pilot.Direction);
        Assert.True(joystick.Direction.Length() > 0.5f);

        Press(how, false);
        _salon.Step(3);
        Assert.Equal(Vector2.Zero, _pilot.Direction); // the player let go: the worker stands
        // The two waits bracket the three-second delay: 2.8 s plus the few steps since the release
        // still belongs to the player, and 0.5 s more goes past it. The cast drops a part step.
        _salon.Step((int)(2.8f / SalonWorld.Dt));
        Assert.True(_pilot.PlayerHasControl);
        Assert.Equal(Vector2.Zero, _pilot.Direction);
        _salon.Step((int)(0.5f / SalonWorld.Dt));
        Assert.False(_pilot.PlayerHasControl);
        Assert.True(_pilot.Direction.Length() > 0.9f, "the autopilot walks again");
    }

    [Fact]
    public void A_locked_autopilot_holds_the_worker_and_the_players_stick()
    {
        _salon.Step(30);
        _pilot.Lock();
        var joystick = _salon.Worker.GetComponent<JoystickInput>()!;
        Assert.True(joystick.IsLocked);
        _salon.Step(3);
        Assert.Equal(Vector2.Zero, _pilot.Direction);
        // The lock must stop the body too, not only clear the steering direction.
        Assert.Equal(0f, _salon.Movement.CurrentSpeed);
        _pilot.Unlock();
        Assert.False(joystick.IsLocked);
        _salon.Step(2);
        Assert.True(_pilot.Direction.Length() > 0.9f);
    }

    private void Press(string how, bool down)
    {
        if (how == "key") _input.SetKey(Key.D, down);
        else
        {
            // A full push to the right has length 1, well outside the 0.15 dead zone, so it counts
            // as the player steering.
            _input.GamepadDeadZone = 0.15f;
            _input.GamepadLeftStick = down ? new Vector2(1, 0) : Vector2.Zero;
        }
    }
}
