/*
 * Checks how clients in the entrance line are matched to chairs. Each test builds a ClientWorld,
 * places its chairs, spawns clients behind them in time, and then compares the sitters with the
 * line that is left. The theory lets a fixed stretch of time pass and looks only at the result.
 * The single-client test goes from state to state instead, because it has to free a work chair at
 * a moment when the client is not yet seated.
 */
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Extensions;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Clients;

/// <summary>A sitter that only holds a chair, for chairs taken before a test starts.</summary>
public sealed class PlaceHolder : ISitter
{
    public bool IsLocked { get; set; }
    public bool IsSitting { get; set; } = true;
    public IInstrument? DesiredInstrument { get; set; }
    /// <summary>
    /// Counts the calls, so a test can tell that sweeping a chair dismissed its former sitter once
    /// and not twice.
    /// </summary>
    public int SelfDestructs;
    public void SelfDestruct() => SelfDestructs++;
}

public class LineAndChairsTests
{
    // Chairs: "work" at x = −4, −6, …; "wait" at z = −4, −2, … Clients spawn at the given z on the street side.
    // Expected: for each chair in the order given, the index of the client on it, or −1 for none;
    // clients on no chair are still in line, at their places.
    [Theory]
    [InlineData("work", new[] { 14f, 3.6f }, new[] { 0 })]
    [InlineData("wait,work", new[] { 14f }, new[] { -1, 0 })]
    [InlineData("work,wait", new[] { 14f, 14.8f }, new[] { 0, 1 })]
    [InlineData("wait,wait,work", new[] { 14f, 14.8f, 15.6f, 16.4f }, new[] { 1, 2, 0 })]
    [InlineData("wait", new[] { 14f, 14.8f }, new[] { 0 })]
    [InlineData("", new[] { 14f, 14.8f }, new int[0])]
    public void The_head_of_the_line_takes_the_first_free_chair_work_chairs_first(string chairs, float[] spawnZ, int[] expected)
    {
        var world = new ClientWorld();
        var made = new List<IChair>();
        // The offset uses the number of chairs made so far, of either kind: "wait,work" puts the
        // wait chair at z = −4 and the work chair at x = −6.
        foreach (var kind in chairs.Split(',', StringSplitOptions.RemoveEmptyEntries))
            made.Add(kind == "work" ? world.WorkChair(-4 - 2 * made.Count) : world.WaitChair(-4 + 2 * made.Count));
        var scissors = world.Tools.Reference(typeof(Scissors));
        // ToList runs the lazy Select a single time, so each client is spawned once and in line
        // order.
        var clients = spawnZ.Select(z => world.Spawn(new FixedPresenter(scissors), new Vector3(0, 1, z))).ToList();

        // Long enough for the walks to end. With spawns at 14 and 3.6 the first client still gets
        // the chair, so spawn order counts and not distance.
        world.Seconds(12);

        for (var i = 0; i < made.Count; i++)
        {
            var sitter = made[i] switch { WorkChair w => w.Sitter, WaitChair w => w.Sitter, _ => null };
            Assert.True(expected[i] < 0 ? sitter == null : ReferenceEquals(sitter, clients[expected[i]]),
                $"chair {i} ({made[i]}) holds {sitter?.ToString() ?? "nobody"}, expected {(expected[i] < 0 ? "nobody" : clients[expected[i]].ToString())}");
        }
        // Whoever is not expected on a chair must be in line, closed up from place 0: with two
        // clients and expected { 0 }, client 1 stands at place 0.
        var seated = expected.Where(e => e >= 0).ToHashSet();
        var waiting = clients.Where((_, i) => !seated.Contains(i)).ToList();
        Assert.Equal(waiting.Count, world.Entrance.Count);
        for (var place = 0; place < waiting.Count; place++)
        {
            Assert.Same(waiting[place], world.Entrance[place]);
            Assert.IsType<IdleState>(waiting[place].State);
            var spot = world.EntrancePath.GetVector(place, out _);
            // Only the ground distance counts, as clients spawn at height 1. The tolerance lets a
            // client stop about a tenth short of its place.
            Assert.InRange(Vector2.Distance(waiting[place].Transform.Position.GetXZ(), spot.GetXZ()), 0f, 0.11f);
        }
    }

    [Fact]
    public void A_client_on_a_waiting_chair_moves_to_a_work_chair_once_seated()
    {
        var world = new ClientWorld();
        var work = world.WorkChair(-4);
        var holder = new PlaceHolder();
        // Taken before the client spawns, so that the waiting chair is the only free one.
        work.Sit(holder);
        var wait = world.WaitChair(-2);
        var client = world.Spawn(new FixedPresenter(world.Tools.Reference(typeof(Comb))));

        world.FramesUntil(() => client.State is WaitState, "the client to reach the waiting chair");
        Assert.False(client.IsSitting);
        // The work chair comes free while the client is still getting onto the waiting chair.
        work.Release();
        // The release is followed by a full broom action; after both, the chair counts as free.
        var broom = new MultiInstrument(1);
        broom.Push(world.Broom);
        work.StartInteract(broom);
        work.EndInteract(broom, true);
        Assert.True(work.IsFree);
        Assert.Equal(1, holder.SelfDestructs);

        world.Step();
        // A work chair is free now, but the client finishes sitting down before it changes chairs.
        Assert.IsType<WaitState>(client.State);
        Assert.Same(client, wait.Sitter);

        world.FramesUntil(() => client.IsSitting, "the client to be seated");
        // One step after being seated the client gives up the waiting chair and already holds the
        // work chair, though it is still walking there.
        world.Step();
        Assert.IsType<MoveState>(client.State);
        Assert.True(wait.IsFree);
        Assert.Same(client, work.Sitter);

        world.FramesUntil(() => client.State is WorkState, "the client to be served at the work chair");
        Assert.Same(work, ((WorkState)client.State!).Chair);
    }
}
