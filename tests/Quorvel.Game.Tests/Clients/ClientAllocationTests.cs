/*
 * Brings clients into four situations at once, sitting, waiting, standing in line and walking,
 * then expects stepping the world to allocate no memory.
 */
using Quorvel.ClientStates;
using Quorvel.Instruments;

namespace Quorvel.Game.Tests.Clients;

public class ClientAllocationTests
{
    [Fact]
    public void Frames_of_clients_walking_standing_in_line_waiting_and_sitting_allocate_nothing()
    {
        var world = new ClientWorld();
        world.WorkChair(-4);
        world.WaitChair(-2);
        var comb = world.Tools.Reference(typeof(Comb));
        var seated = world.Spawn(new FixedPresenter(comb));
        world.FramesUntil(() => seated.State is WorkState && seated.IsSitting, "the first client to be seated");
        var waiting = Enumerable.Range(0, 3).Select(i => world.Spawn(new FixedPresenter(comb), new(0, 1, 14 + i))).ToList();
        world.FramesUntil(() => waiting[0].State is WaitState && waiting[0].IsSitting && waiting.Skip(1).All(c => c.State is IdleState),
            "one client on the waiting chair and a line of two");
        var walker = world.NewClient(new(-10, 1, 0));
        walker.Transite(new MoveState(walker, new(-10, 0, 20), null));
        // Lets the walker's new state get going before the measured steps begin.
        world.Step(4);

        var allocated = Core.Allocations.Over(() => world.Step(64), runs: 3);

        // The walker must still be on its way; had it arrived, walking would have been measured
        // only in part.
        Assert.IsType<MoveState>(walker.State);
        Assert.Equal(0, allocated);
    }
}
