/*
 * Checks which direction the idle and walking states return on each update and when they fire
 * their callback. The idle tests drive a state by hand with a chosen time step. The walking tests
 * take a client from a ClientWorld, then either hand it the state and let frames run, or call
 * Update directly while the world stands still.
 */
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Clients;

public class ClientStateTests
{
    [Theory]
    [InlineData(0.5f, 0.25f, 2, 1)] // ticks on the second update
    [InlineData(0.5f, 0.25f, 10, 1)] // and never again
    [InlineData(0.5f, 0.2f, 2, 0)]
    [InlineData(0.5f, 0.2f, 3, 1)]
    [InlineData(0f, 1f, 10, 0)] // no timer: no callback, ever
    [InlineData(-1f, 1f, 10, 0)]
    public void An_idle_state_calls_back_once_when_its_time_has_passed(float duration, float delta, int updates, int callbacks)
    {
        var called = 0;
        var updated = 0;
        var state = new IdleState(duration, () => called++, () => updated++);

        for (var i = 0; i < updates; i++)
            Assert.Equal(Vector2.Zero, state.Update(delta));

        Assert.Equal(callbacks, called);
        Assert.Equal(updates, updated);
    }

    [Fact]
    public void An_idle_state_runs_its_action_before_its_timer()
    {
        var log = new List<string>();
        var state = new IdleState(0.5f, () => log.Add("callback"), () => log.Add("update"));

        state.Update(0.5f);

        Assert.Equal(new[] { "update", "callback" }, log);
    }

    [Theory]
    [InlineData(3.0f, 10f, 0.04f)] // two physics steps a frame carry the walker 0.4 past the corner's 0.1 circle
    [InlineData(3.05f, 10f, 0.04f)]
    [InlineData(5f, 4f, 1f / 32f)]
    [InlineData(0.05f, 4f, 1f / 32f)] // already there
    public void A_walk_arrives_and_calls_back_once(float distance, float speed, float frame)
    {
        var world = new ClientWorld();
        var client = world.NewClient(new Vector3(-10, 1, 0));
        // Set on this client after cloning, in place of the template's 4 units per second, and
        // before the walk begins.
        LevelData.SetField(client.GetComponent<Movement>()!, "_maxSpeed", speed);
        var target = new Vector3(-10 + distance, 0, 0);
        var arrivals = 0;
        var walk = new MoveState(client, target, () => arrivals++);
        client.Transite(walk);

        // Four seconds of frames: the longest walk, 5 units at 4 per second, needs about 1.25 s,
        // and the rest would expose a second callback.
        world.Workers.Host.Steps((int)(4f / frame), frame);

        Assert.Equal(1, arrivals);
        Assert.True(walk.IsFinished);
        // The walker may stop within one frame's travel of the target: 10 × 0.04 = 0.4, or 4 / 32
        // = 0.125. Height is left out because the target lies 1 below the client's origin.
        Assert.InRange(Vector2.Distance(client.Transform.Position.GetXZ(), target.GetXZ()), 0f, speed * frame);
        Assert.Equal(Vector2.Zero, walk.Update(frame));
    }

    [Fact]
    public void A_walk_to_a_point_off_the_floor_stands_and_plans_again_every_frame()
    {
        var world = new ClientWorld();
        var client = world.NewClient(new Vector3(-10, 1, 0));
        var target = new Vector3(-10, 0, -30);
        var arrivals = 0;
        var walk = new MoveState(client, target, () => arrivals++);
        client.Transite(walk);

        world.Seconds(2);

        Assert.Equal(0, arrivals);
        Assert.Equal(Vector2.Zero, client.Direction);
        Assert.Equal(new Vector3(-10, 1, 0), client.Transform.Position);

        // The floor grows to reach the point: the next frame's plan finds the way.
        world.Floor.FloorCenter = new Vector3(0, 0, 0);
        // Centred on z = 0 with a depth of 80, the floor now spans −40 to 40 and takes in the
        // target at −30.
        world.Floor.FloorSize = new Vector2(40, 80);
        world.Floor.Bake();
        world.Seconds(10);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void A_held_walker_does_not_advance_even_on_its_corner()
    {
        var world = new ClientWorld();
        var client = world.NewClient(new Vector3(-10, 1, 0));
        var model = client.GetComponentInChildren<Engine.Animation.Animator>()!;
        // No frame runs in this test, so the animator stays where Play puts it even though
        // IsSitting was never set.
        model.Play("Sitting");
        var arrivals = 0;
        var walk = new MoveState(client, new Vector3(-10, 0, 0.05f), () => arrivals++);

        Assert.True(client.IsLocked);
        Assert.Equal(Vector2.Zero, walk.Update(0.1f));
        Assert.Equal(0, arrivals);

        model.Play("Movement");
        Assert.Equal(Vector2.Zero, walk.Update(0.1f));
        Assert.Equal(1, arrivals);
    }
}
