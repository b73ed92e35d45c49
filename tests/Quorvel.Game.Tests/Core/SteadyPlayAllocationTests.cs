using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Tests.Economy;
using Quorvel.Game.Tests.Player;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Core;

/// <summary>
/// The game's steady loops allocate nothing: after a warm-up, a few hundred frames of the real
/// frame loop leave the thread's allocated-bytes count where it was.
/// </summary>
public class SteadyPlayAllocationTests
{
    private static long AllocatedOver(Action frames)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        frames();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>An interactable that only counts what the worker does to it.</summary>
    private sealed class CountingStation : Component, IInteractable
    {
        public bool Accepts = true;
        public int Starts;
        public int Completed;
        public int BrokenOff;

        public IInstrument? DesiredInstrument => null;
        public WorkAnimation WorkAnimation => WorkAnimation.Working;
        public float Duration => 0.5f;
        Transform IInteractable.Transform => Transform;
        public bool CanInteractWith(IInstrument instrument) => Accepts;
        public void StartInteract(IInstrument instrument) => Starts++;

        public void EndInteract(IInstrument instrument, bool isCompleted)
        {
            if (isCompleted) Completed++;
            else BrokenOff++;
        }
    }

    /// <summary>Steps the worker off its station and back every few seconds, as a restless player would.</summary>
    [ExecutionOrder(-1000)]
    private sealed class Restless : Component
    {
        public StickInput Stick = null!;
        private float _time;

        protected override void Update()
        {
            _time += World.Time.DeltaTime;
            var t = _time % 3f;
            Stick.Direction = t < 0.1f ? new Vector2(1, 0) : t < 0.2f ? new Vector2(-1, 0) : Vector2.Zero;
        }
    }

    [Fact]
    public void The_workers_action_loop_allocates_nothing_while_it_works_breaks_off_and_starts_again()
    {
        var floor = new WorkerFloor();
        var scissors = floor.Tools.ToolOnStand<Scissors>(new Vector3(10, 0, 10)).Instrument;
        var worker = floor.Worker();
        worker.Player.Initialize(new IInstrument[] { scissors });
        var stations = new List<CountingStation>();
        foreach (var (x, accepts) in new[] { (0.8f, false), (0.9f, true), (-0.9f, true) })
        {
            var o = floor.World.CreateObject("Station");
            o.Transform.Position = new Vector3(x, 0.5f, 0);
            o.AddComponent<Quorvel.Engine.Physics.BoxCollider>().IsTrigger = true;
            var station = o.AddComponent<CountingStation>();
            station.Accepts = accepts;
            stations.Add(station);
        }
        floor.World.CreateObject("Player").AddComponent<Restless>().Stick = worker.Input;

        floor.Step(300);
        var completed = stations.Sum(s => s.Completed);
        var broken = stations.Sum(s => s.BrokenOff);
        var bytes = AllocatedOver(() => floor.Step(384));

        Assert.Equal(0, bytes);
        Assert.Equal(0, stations[0].Starts);
        Assert.True(stations.Sum(s => s.Completed) - completed >= 8, "the worker finished too few cycles while measured");
        Assert.True(stations.Sum(s => s.BrokenOff) - broken >= 3, "the worker broke off too few cycles while measured");
    }

    [Fact]
    public void Coins_flying_to_and_from_the_wallet_allocate_nothing()
    {
        const int flightFrames = 320; // 20 s at 1/16 s a frame
        var wallet = new WalletFixture(maxCoins: 20, minDuration: 20f, maxDuration: 20f);
        wallet.Wallet.Add(1000);
        void Launch()
        {
            wallet.Wallet.Add(wallet.Client, 40);
            wallet.Wallet.Take(wallet.Zone, 30);
        }
        // A first round warms the pool and the flights; the second is measured in the air.
        Launch();
        wallet.Frames(flightFrames + 40);
        Launch();
        wallet.Frames(16);
        var shown = wallet.Wallet.DisplayedValue;

        var bytes = AllocatedOver(() => wallet.Frames(flightFrames - 40));

        Assert.Equal(0, bytes);
        Assert.Equal(shown, wallet.Wallet.DisplayedValue);
        Assert.True(wallet.FlyingCoins >= 10, $"only {wallet.FlyingCoins} coins were in the air");
    }

    [Fact]
    public void Helpers_waiting_at_their_posts_allocate_nothing()
    {
        var w = new HelperWorld();
        var chair = w.Chair(-4);
        var (sweeper, sweeperBody, sweeperZone, _) = w.Sweeper(new Vector3(-8, 0, 2));
        var (cashier, cashierBody, cashierZone, _) = w.Cashier(new Vector3(12, 0, 8));
        w.Dirty(chair);
        sweeperZone.PurchaseFree();
        cashierZone.PurchaseFree();
        w.FramesUntil(() => chair.IsPure, "the chair to be swept");
        w.FramesUntil(() => Vector3.Distance(sweeperBody.Position with { Y = 0 }, sweeper.BasePosition with { Y = 0 }) < 0.1f, "the sweeper to be home");
        var post = w.Salon.CashBox.Transform.Position + w.Salon.CashBox.Transform.Forward;
        w.FramesUntil(() => Vector2.Distance(new(cashierBody.Position.X, cashierBody.Position.Z), new(post.X, post.Z)) < 0.1f, "the cashier to be at the till");
        w.Step(64);

        var bytes = AllocatedOver(() => w.Step(384));

        Assert.Equal(0, bytes);
        Assert.NotNull(cashier.State);
    }
}
