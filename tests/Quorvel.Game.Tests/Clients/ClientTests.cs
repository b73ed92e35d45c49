/*
 * Checks a client's life from creation to destruction, its lazily fetched order, and how its
 * seated and held flags follow its animator. Each test builds its own ClientWorld, takes an
 * uninitialised client from it and advances time by hand in frames of 1/32 s. Only the order test
 * calls Initialize, so the others show what a client does without a queue, bubbles or chairs.
 */
using System.Numerics;
using Quorvel.Engine.Animation;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Clients;

public class ClientTests
{
    [Theory]
    [InlineData("Release", "SelfDestruct")]
    [InlineData("SelfDestruct", "Release")]
    public void A_client_is_destroyed_on_the_second_of_its_two_requests(string first, string second)
    {
        var world = new ClientWorld();
        var client = world.NewClient();
        var destroyed = new List<string>();
        // Records whether the client already counted as destroyed when the event was raised; the
        // test expects the event to come first.
        client.Destroyed += c => destroyed.Add(c.IsDestroyed ? "after" : "before");
        void Request(string which)
        {
            if (which == "Release") client.Release();
            else client.SelfDestruct();
        }

        Request(first);
        // A whole frame passes so that a destruction put off to the end of the frame would show up
        // too.
        world.Step();
        Assert.Empty(destroyed);
        Assert.False(client.IsDestroyed);

        Request(second);
        // Checked before the next step: the event is raised inside the second request itself, and
        // just once.
        Assert.Equal(new[] { "before" }, destroyed);
        world.Step();
        Assert.True(client.SceneObject.IsDestroyed);
    }

    [Fact]
    public void The_swept_chair_clears_the_cut_hair_from_the_floor()
    {
        var world = new ClientWorld();
        var client = world.NewClient();
        // Index 1 is the floor hair because the template adds Clippings under the hair before
        // FloorHair; swapping them there would make this test look at the wrong system.
        var floorHair = client.Hair.GetComponentsInChildren<Engine.Graphics.ParticleSystem>()[1];
        floorHair.Emit(5);

        client.SelfDestruct();

        Assert.Equal(0, floorHair.ParticleCount);
    }

    [Fact]
    public void A_client_without_a_state_stands_and_asks_for_its_order_once()
    {
        var world = new ClientWorld();
        var client = world.NewClient();
        world.Step(3);
        Assert.Null(client.State);
        Assert.Equal(Vector2.Zero, client.Direction);
        Assert.Null(client.DesiredInstrument);

        var presenter = new FixedPresenter(world.Tools.Reference(typeof(Comb)));
        client.Initialize(world.Entrance, new LazyMethod<Client, IInstrumentsOrder>(_ => presenter.GetOrder()), world.Bubbles, world.ChairList);
        // Initialize only stores the lazy method. The first read of InstrumentsOrder asks the
        // presenter, and the second read reuses that answer.
        Assert.Equal(0, presenter.Asked);
        Assert.Same(presenter.Order, client.InstrumentsOrder);
        Assert.Same(presenter.Order, client.InstrumentsOrder);
        Assert.Equal(1, presenter.Asked);
    }

    [Fact]
    public void Held_and_seated_follow_the_animator_states()
    {
        var world = new ClientWorld();
        var client = world.NewClient();
        var animator = client.GetComponentInChildren<Animator>()!;
        var seen = new List<(string Current, string Next, bool Locked, bool Sitting)>();
        void Look() => seen.Add((animator.GetCurrentStateInfo(0).Name, animator.GetNextStateInfo(0).Name, client.IsLocked, client.IsSitting));

        Look();
        animator.SetBool("IsSitting", true);
        world.Step();
        Look(); // fading into the seat: still in the walking state
        // 0.5 s is 16 frames, twice the 0.25 s cross-fade, so the fade is over by the next look.
        world.Seconds(0.5f);
        Look();
        animator.SetBool("IsSitting", false);
        world.Step();
        Look(); // fading out of the seat: held, no longer seated
        world.Seconds(0.5f);
        Look();

        // Held depends on the current state alone, while seated also needs that no fade is under
        // way. Row four shows the difference: Sitting is still current, but Movement is next.
        Assert.Equal(new[]
        {
            ("Movement", "", false, false),
            ("Movement", "Sitting", false, false),
            ("Sitting", "", true, true),
            ("Sitting", "Movement", true, false),
            ("Movement", "", false, false),
        }, seen);
    }

    [Theory]
    [InlineData(2.0f)] // after the sit-down jump has landed
    [InlineData(0.5f)] // in the middle of it
    [InlineData(0.25f)] // early: a sit-down left running would outlast the stand-up
    public void Standing_up_ends_with_the_model_at_rest_under_the_client(float standUpAfter)
    {
        var world = new ClientWorld();
        var chair = world.WorkChair(-4);
        var client = world.NewClient(new Vector3(-4, 1, -3));
        var model = client.GetComponentInChildren<Animator>()!.Transform;

        client.SitDown(chair);
        world.Seconds(standUpAfter);
        // Only the 2.0 s case has reached the seat by now; the two shorter ones stand up while the
        // model is still moving.
        if (standUpAfter > 1.75f)
            Assert.True(Vector3.Distance(chair.ViewPoint, model.Position) < 1e-3f, $"the model sits at {model.Position}, the seat is {chair.ViewPoint}");
        Assert.True(client.GetComponentInChildren<Animator>()!.GetBool("IsSitting"));

        client.StandUp();
        world.Seconds(1.25f + 0.5f);

        Assert.False(client.GetComponentInChildren<Animator>()!.GetBool("IsSitting"));
        // The rest position is the template's local offset of the model, 1 below the client's
        // origin. The client's own transform must not have moved at all, since sitting shifts only
        // the model.
        Assert.True(Vector3.Distance(new Vector3(0, -1, 0), model.LocalPosition) < 1e-4f, $"the model rests at {model.LocalPosition}");
        Assert.Equal(new Vector3(-4, 1, -3), client.Transform.Position);
    }
}
