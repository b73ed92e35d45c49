/*
 * Measures allocated bytes over stretches of running frames for the worker's action loop, flying
 * coins, zone views with a follower and a scrolling line, and waiting helpers. The tests share one
 * order: build the scene, run warm-up frames, measure through Allocations.Over, then assert zero
 * bytes. They also check that the scene was in the expected state, since an idle scene would pass
 * for the wrong reason. The small private components drive the worker's stick or count what the
 * worker does.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;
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
    /// <summary>An interactable that only counts what the worker does to it.</summary>
    private sealed class CountingStation : Component, IInteractable
    {
        /// <summary>
        /// Lets a test make one station refuse the worker while the others accept.
        /// </summary>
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

        /// <summary>
        /// Finished and interrupted cycles are counted apart, so the test can require that both
        /// happened while it measured.
        /// </summary>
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
        /// <summary>
        /// Must be set right after AddComponent and before the first frame, because Update uses it
        /// without a null check.
        /// </summary>
        public StickInput Stick = null!;
        private float _time;

        protected override void Update()
        {
            _time += World.Time.DeltaTime;
            // The pattern repeats every 3 seconds: 0.1 s to the right, 0.1 s to the left, then 2.8
            // s standing still. At a time of 3.05 t is 0.05, so the stick points right again.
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
        // The refusing station lies closer to the origin than the two accepting ones, so the
        // worker has to pass over it to find work. It is stations[0], whose Starts must stay 0.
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
        // These totals are taken after the warm-up, so the later checks count only cycles from the
        // measured frames.
        var completed = stations.Sum(s => s.Completed);
        var broken = stations.Sum(s => s.BrokenOff);
        var bytes = Allocations.Over(() => floor.Step(384), runs: 3);

        Assert.Equal(0, bytes);
        Assert.Equal(0, stations[0].Starts);
        // Without these minimums, a worker that never worked or never broke off would also show
        // zero bytes.
        Assert.True(stations.Sum(s => s.Completed) - completed >= 8, "the worker finished too few cycles while measured");
        Assert.True(stations.Sum(s => s.BrokenOff) - broken >= 3, "the worker broke off too few cycles while measured");
    }

    [Fact]
    public void Coins_flying_to_and_from_the_wallet_allocate_nothing()
    {
        const int flightFrames = 320; // 20 s at 1/16 s a frame
        // Equal shortest and longest durations give the flights one known length, which the frame
        // counts below rely on.
        var wallet = new WalletFixture(maxCoins: 20, minDuration: 20f, maxDuration: 20f);
        wallet.Wallet.Add(1000);
        // Sends coins both ways at once: 40 in from the client and 30 out to the zone.
        void Launch()
        {
            wallet.Wallet.Add(wallet.Client, 40);
            wallet.Wallet.Take(wallet.Zone, 30);
        }
        // A first round warms the pool and the flights; later rounds are measured in the air, the least
        // of up to three kept, so that the runtime's own work on a busy machine is not counted as ours.
        Launch();
        wallet.Frames(flightFrames + 40);
        var least = long.MaxValue;
        for (var round = 0; round < 3 && least > 0; round++)
        {
            Launch();
            // Sixteen frames put the launch outside the measurement. The measured 280 frames then
            // end at frame 296 of 320, while the coins are still flying.
            wallet.Frames(16);
            // Compared again after the measured frames: the shown value must not move during that
            // stretch.
            var shown = wallet.Wallet.DisplayedValue;
            least = Math.Min(least, Allocations.Over(() => wallet.Frames(flightFrames - 40)));
            Assert.Equal(shown, wallet.Wallet.DisplayedValue);
            Assert.True(wallet.FlyingCoins >= 10, $"only {wallet.FlyingCoins} coins were in the air");
            wallet.Frames(80); // every coin lands before the next round
        }

        Assert.Equal(0, least);
    }

    /// <summary>Walks the worker to and fro along x, a second each way.</summary>
    [ExecutionOrder(-1000)]
    private sealed class Pacing : Component
    {
        public StickInput Stick = null!;
        private float _time;

        protected override void Update()
        {
            _time += World.Time.DeltaTime;
            Stick.Direction = new Vector2(_time % 2f < 1f ? 1f : -1f, 0f);
        }
    }

    [Fact]
    public void Zone_views_followers_and_a_scrolling_line_allocate_nothing_while_the_worker_walks_near_and_away()
    {
        var floor = new WorkerFloor();
        var world = floor.World;
        var camera = world.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0, 8, -8);
        camera.Transform.EulerAngles = new Vector3(45, 0, 0);
        camera.AddComponent<Quorvel.Engine.Cameras.Camera>().IsMain = true;
        world.CreateUiObject("Canvas").AddComponent<Quorvel.Engine.UI.Canvas>();

        var worker = floor.Worker(new Vector3(-1, 0, 0));
        // The zone's own trigger stands away from the walk: paying is not what is measured here.
        var zone = floor.PurchasableZone(new Vector3(10, 0, 10));
        var (view, _, _) = ZoneViewParts.Make(world, zone, new Vector3(1, 0.05f, 0), maxDistance: 3f);
        // The object stays inactive until its fields are filled, so the component does not come
        // alive with unset values. The arrow and the line below are built in the same order.
        var cashBox = world.CreateObject("CashBoxMarker", null, null, active: false);
        var marker = cashBox.AddComponent<InteractableZoneView>();
        LevelData.SetField(marker, "_maxDistance", 3f);
        LevelData.SetField(marker, "_playerLayerMask", LayerMask.Everything);
        cashBox.SetActive(true);

        var arrow = world.CreateUiObject("Arrow", null, active: false);
        var follower = arrow.AddComponent<UIPositionConstraint>();
        LevelData.SetField(follower, "_target", zone.Transform);
        var bob = 0f;
        // The offset grows with each call, so the follower keeps getting a new position to apply.
        // The delegate is created here, before the measurement.
        follower.AddExtraOffset(() => new Vector3(0, bob += 0.01f, 0));
        arrow.SetActive(true);

        var line = world.CreateObject("Guide", null, null, active: false);
        line.AddComponent<Quorvel.Engine.Graphics.LineRenderer>();
        line.AddComponent<Vornhold.LineMaterialMainTilingOffsetAnimation>();
        line.SetActive(true);
        world.CreateObject("Pacing").AddComponent<Pacing>().Stick = worker.Input;

        floor.Step(200);
        var seen = new HashSet<float>();
        var bytes = Allocations.Over(() => floor.Step(256), runs: 3);
        // Sampling runs after the measurement because the set itself allocates. More than three
        // distinct rounded values show that the walk really changes the view's nearness.
        for (var i = 0; i < 64; i++)
        {
            floor.Step();
            seen.Add(MathF.Round(view.Coefficient, 1));
        }

        Assert.Equal(0, bytes);
        Assert.True(seen.Count > 3, $"the worker's nearness hardly changed: {string.Join(", ", seen)}");
    }

    [Fact]
    public void Helpers_waiting_at_their_posts_allocate_nothing()
    {
        var w = new HelperWorld();
        var chair = w.Chair(-4);
        var (sweeper, sweeperBody, sweeperZone, _) = w.Sweeper(new Vector3(-8, 0, 2));
        var (cashier, cashierBody, cashierZone, _) = w.Cashier(new Vector3(12, 0, 8));
        // The dirty chair gives the sweeper a job to finish. The waits below then hold until it is
        // swept, the sweeper is home and the cashier is at the till, so the measured frames
        // contain only waiting.
        w.Dirty(chair);
        sweeperZone.PurchaseFree();
        cashierZone.PurchaseFree();
        w.FramesUntil(() => chair.IsPure, "the chair to be swept");
        // Both heights are set to 0, so only the distance across the floor counts.
        w.FramesUntil(() => Vector3.Distance(sweeperBody.Position with { Y = 0 }, sweeper.BasePosition with { Y = 0 }) < 0.1f, "the sweeper to be home");
        var post = w.Salon.CashBox.Transform.Position + w.Salon.CashBox.Transform.Forward;
        w.FramesUntil(() => Vector2.Distance(new(cashierBody.Position.X, cashierBody.Position.Z), new(post.X, post.Z)) < 0.1f, "the cashier to be at the till");
        w.Step(64);

        var bytes = Allocations.Over(() => w.Step(384), runs: 3);

        Assert.Equal(0, bytes);
        Assert.NotNull(cashier.State);
    }
}
