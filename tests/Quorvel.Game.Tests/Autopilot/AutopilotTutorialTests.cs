using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Device;
using Quorvel.Engine.Storage;
using Quorvel.Game.Tests.Content;

namespace Quorvel.Game.Tests.Autopilot;

/// <summary>
/// The first salon's walk-through, played by the autopilot from an empty store with several seeds:
/// it always ends. Its camera steps hold the stick, so a step that waited for a client no one can
/// reach (one sitting on the bench behind a client in the only work chair) would hold the player
/// for good.
/// </summary>
public sealed class AutopilotTutorialTests
{
    private const float _Dt = 1f / 60f;

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void The_walk_through_ends_whatever_order_the_first_clients_sit_in(int seed)
    {
        var host = SalonWorld.NewHost(seed);
        host.LoadScene(SalonWorld.ScenePath);
        host.Step(_Dt);
        var worker = host.World.FindAll<Quorvel.Player>().Single(p => p.GetComponent<HelperInput>() == null);
        Quorvel.Autopilot.Attach(worker, yieldsToPlayer: false);
        var tutorial = host.World.FindFirst<Quorvel.Tutorial.Tutorial>()!;
        Assert.True(tutorial.IsRunning);

        host.RunUntil(() => tutorial.IsFinished, maxSeconds: 300, _Dt, what: $"The walk-through with seed {seed}");

        Assert.False(worker.Input!.IsLocked);
        Assert.Empty(host.World.Errors);
    }
}
