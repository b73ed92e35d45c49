using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Device;
using Quorvel.Engine.Input;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Storage;

using Quorvel.Instruments;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Content;

/// <summary>
/// The shipped salon with its clients, played headless with a scripted stick that walks the worker
/// along the navigation mesh: clients arrive from the street, are served tool by tool, pay at the
/// till and walk out; chairs are swept; a client served with the wrong tool storms off.
/// </summary>
public sealed class SalonClientsTests
{
    private const float _Dt = SalonWorld.Dt;
    // A seed under which the first ordinary client wants the comb, then scissors.
    private const int _Seed = 6;

    private HeadlessHost _host;
    private readonly MemoryKeyValueStore _store = new(new DebugLog());
    private readonly RecordingAnalytics _analytics = new();
    private readonly NavPath _path = new();
    private readonly List<(Client Client, double Time)> _spawned = new();
    private int _mostAlive;
    private readonly SalonWalker _walker;

    public SalonClientsTests()
    {
        _host = SalonWorld.NewHost(_Seed, _store, _analytics);
        _walker = new SalonWalker(() => World, Step, Run);
        // Chairs 2 and 3 bought in an earlier run: all three chairs take clients from the start.
        _store.SetString("_purchasedZones", """{"zones":{"Chair.Second":0,"Chair.Third":0}}""");
        _host.LoadScene(SalonWorld.ScenePath);
        Spawner.ClientSpawned += c => _spawned.Add((c, World.Time.TimeSinceLevelLoad));
        foreach (var c in Spawner.CurrentClients) _spawned.Add((c, 0));
    }

    private World World => _host.World;
    private ClientSpawner Spawner => World.FindFirst<ClientSpawner>()!;
    private Quorvel.Player Worker => World.FindFirst<Quorvel.Player>()!;
    private CashBox Till => World.FindFirst<CashBox>()!;
    private Wallet Cash => World.FindAll<Wallet>().Single(w => w.Name == "CashWallet");
    private Wallet Reputation => World.FindAll<Wallet>().Single(w => w.Name == "ReputationWallet");

    [Fact]
    public void Clients_are_served_pay_walk_out_and_one_served_with_the_wrong_tool_storms_off()
    {
        // Two clients come in from the street and sit at work chairs. The first to sit asks for the
        // trimmer, which is not bought yet: it is the unique client; the other is ordinary.
        Run(() => _spawned.Count == 2 && _spawned.All(s => Seated(s.Client)), 40, "two seated clients");
        Assert.Equal(2, _spawned[1].Time, 1); // the start-up's second attempt, 2 s after the first
        var unique = Spawner.UniqueClient!;
        Assert.NotNull(unique);
        Assert.Equal(["Trimmer", "Scissors"], Tools(unique));
        var first = _spawned.Select(s => s.Client).Single(c => c != unique);
        Assert.Equal(["Comb", "Scissors"], Tools(first));
        var firstChair = ChairOf(first);
        Assert.Equal(Emoji.Comb, first.Bubble!.Emoji);

        // Comb, then scissors. Without scissors the chair blocks after the comb's step, until the worker leaves.
        Fetch<Comb>();
        StandAt(firstChair);
        // The worker works as the tool in hand wants: long strokes of the comb.
        var worker = Worker.GetComponent<Engine.Animation.Animator>()!;
        Run(() => worker.CurrentStateName == "WorkComb", 2, "the comb's working motion");
        Run(() => first.DesiredInstrument is Scissors, 15, "the comb's step");
        Assert.Equal(Emoji.Scissors, first.Bubble.Emoji);
        Assert.False(firstChair.CanUse);
        Fetch<Scissors>();
        StandAt(firstChair);
        Run(() => worker.CurrentStateName == "Work", 2, "the scissors' snipping");
        var completed = new List<bool>();
        first.Completed += (_, ok) => completed.Add(ok);
        Run(() => completed.Count > 0, 15, "the scissors' step");
        Assert.Equal([true], completed);
        Assert.False(firstChair.IsPure);
        Assert.Equal(Emoji.Broom, firstChair.Bubble!.Emoji);
        // The scissors' clippings came down around the chair and lie there.
        var floorHair = first.Transform.Find("Model")!.Find("FloorHair")!.SceneObject.GetComponent<Engine.Graphics.ParticleSystem>()!;
        Run(() => floorHair.ParticleCount >= 20, 3, "the cut hair on the floor");
        for (var i = 0; i < floorHair.ParticleCount; i++)
            Assert.True(Vector2.Distance(Ground(floorHair.GetWorldPosition(i)), Ground(firstChair.Transform.Position)) < 2f);

        // At the till: one second of work takes 60 cash and 1 reputation, two cash coins and a star fly.
        var used = 0;
        Till.Used += () => used++;
        WalkTo(new Vector2(3.2f, 0.6f));
        Run(() => used > 0, 30, "the payment");
        Assert.Equal(1, used);
        Assert.Equal((60, 1), (Cash.Value, Reputation.Value));
        Assert.Equal(3, World.FindAll<WalletCoin>().Count); // two to the cash, one to the reputation
        Assert.Equal((60, 1), (_store.GetInt("_cash"), _store.GetInt("_reputation")));
        Assert.Equal(Emoji.Happy, first.Bubble.Emoji);
        Run(() => first.IsReleased, 40, "the walk to the exit");
        Assert.True(Vector2.Distance(Ground(first.Transform.Position), new Vector2(0, 30)) < 0.15f);
        Assert.False(first.IsDestroyed); // it waits there until its chair is swept

        // More clients come on the spawner's ticks; with two chairs taken and one dirty, the next waits on the bench.
        Run(() => _spawned.Count == 4 && Seated(_spawned[3].Client), 60, "a fourth client on a waiting chair");
        var waiting = _spawned[3].Client;
        Assert.IsType<WaitState>(waiting.State);
        Assert.Equal([25.0, 50.0], _spawned.Skip(2).Select(s => Math.Round(s.Time)));

        // The first chair swept: the first client is destroyed and the waiting one moves up to that chair.
        var destroyed = false;
        first.Destroyed += _ => destroyed = true;
        Fetch<Broom>();
        StandAt(firstChair);
        Run(() => worker.CurrentStateName == "Sweep", 2, "the sweeping motion");
        Assert.True(floorHair.ParticleCount >= 20, "the hair stays on the floor until the chair is swept");
        Run(() => firstChair.IsPure, 15, "the sweep");
        Assert.True(destroyed);
        Assert.Equal(0, floorHair.ParticleCount);
        Run(() => first.IsDestroyed, 1, "the first client's end");
        Run(() => waiting.State is WorkState && waiting.IsSitting, 20, "the waiting client at the swept chair");
        Assert.Same(firstChair, ChairOf(waiting));

        // The worker who swept stands on with only the broom: he does not start on the newcomer,
        // who would leave angry.
        var outcome = new List<bool>();
        waiting.Completed += (_, ok) => outcome.Add(ok);
        for (var i = 0; i < 8 / _Dt; i++) Step();
        Assert.Empty(outcome);
        Assert.False(Worker.IsWorking);
        Assert.Equal((60, 1), (Cash.Value, Reputation.Value));

        // Out and back with the broom: standing there now is serving, and the step ends with the wrong tool.
        WalkTo(new Vector2(firstChair.Transform.Position.X + 1.0f, 2.6f));
        StandAt(firstChair);
        Run(() => outcome.Count > 0, 15, "the broom's step on the client");
        Assert.Equal([false], outcome);
        Assert.Equal((60, 0), (Cash.Value, Reputation.Value));
        Assert.Equal(Emoji.Devil, waiting.Bubble!.Emoji);
        Assert.False(Till.HasClients);
        WalkTo(new Vector2(0, -2)); // away, before the broom sweeps the chair again
        Run(() => waiting.IsReleased, 40, "the angry client's walk out");
        Assert.False(Till.HasClients); // straight out, never in the till's line
        Assert.Equal(1, used);

        // Nobody sweeps or serves any more: the spawner fills up to five alive, on its ticks only, and stops.
        Run(() => World.Time.TimeSinceLevelLoad > 160, 200, "the rest of the afternoon");
        Assert.Equal(5, Spawner.CurrentClients.Count);
        Assert.True(_mostAlive == 5, $"at most {_mostAlive} alive; spawned at {string.Join(", ", _spawned.Select(s => s.Time.ToString("0.0")))}");
        Assert.All(_spawned.Skip(2), s => Assert.Equal(0, Math.Round(s.Time) % 25));
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void A_worker_who_buys_a_chair_and_stays_on_its_zone_does_not_serve_its_first_client_with_the_broom()
    {
        var store = new MemoryKeyValueStore(new DebugLog());
        store.SetInt("_cash", 100);
        store.SetInt("_reputation", 1);
        _host = SalonWorld.NewHost(_Seed, store);
        _host.LoadScene(SalonWorld.ScenePath);
        // Two clients come in: one takes the only chair, the other waits on the bench.
        Run(() => Spawner.CurrentClients.Any(c => c.State is WaitState && c.IsSitting), 40, "a client waiting on the bench");
        var waiting = Spawner.CurrentClients.Single(c => c.State is WaitState);

        Fetch<Broom>();
        var zone = World.FindAll<PurchasableZone>().Single(z => z.ID == "Chair.Second");
        var spot = zone.Transform.Position;
        WalkTo(new Vector2(spot.X, 2.2f));
        WalkTo(new Vector2(spot.X, spot.Z));
        Run(() => zone.IsPurchased, 20, "the second chair's purchase");
        var chair = World.FindAll<WorkChair>().Single(c => c.SceneObject.Name == "BarberChair2");
        Run(() => ReferenceEquals(chair.Sitter, waiting) && waiting.IsSitting && waiting.State is WorkState, 30, "the waiting client at the new chair");

        // The new chair is within the worker's reach from the zone, but he came to buy, not to serve.
        var outcome = new List<bool>();
        waiting.Completed += (_, ok) => outcome.Add(ok);
        for (var i = 0; i < 8 / _Dt; i++) Step();
        Assert.Empty(outcome);
        Assert.False(Worker.IsWorking);
        Assert.Equal(1, Reputation.Value);
        Assert.Empty(World.Errors);
    }

    /// <summary>Where the worker is and what each work chair holds, for a timeout's message.</summary>
    private string Situation()
    {
        var w = Worker;
        var chairs = string.Join("; ", World.FindAll<WorkChair>().Select(c => $"{c.SceneObject.Name} pure={c.IsPure} use={c.CanUse} sitter={(c.Sitter as Client)?.SceneObject.Name} wants={c.DesiredInstrument?.GetType().Name}"));
        return $"worker at {w.Transform.Position} holds [{string.Join(",", w.Instruments.Select(i => i.GetType().Name))}] working={w.IsWorking} zone={w.IsInZone} with={w.CurrentInteractable}; {chairs}";
    }

    [Fact]
    public void The_bought_trimmer_appears_on_its_stand_and_serves_the_client_who_asked_for_it()
    {
        Run(() => _spawned.Count == 2 && _spawned.All(s => Seated(s.Client)), 40, "two seated clients");
        var unique = Spawner.UniqueClient!;
        Assert.Equal(Emoji.Trimmer, unique.Bubble!.Emoji);
        var stand = World.FindAll<PurchasableInstrument>().Single(p => p.Instrument is Trimmer);
        var trimmer = (Trimmer)stand.Instrument!;
        Assert.False(trimmer.SceneObject.ActiveSelf); // not for sale yet: no tool on the stand to pick up

        Cash.Add(100);
        var zone = World.FindAll<PurchasableZone>().Single(z => z.ID == "Tool.Trimmer");
        WalkTo(new Vector2(zone.Transform.Position.X, -1.9f)); // round the other zones, not across them
        WalkTo(new Vector2(zone.Transform.Position.X, zone.Transform.Position.Z));
        Run(() => zone.IsPurchased, 20, "the trimmer zone's purchase");
        Assert.Equal(40, Cash.Value);
        Assert.True(trimmer.SceneObject.ActiveInHierarchy);
        Assert.Equal(3, Spawner.Pool.Count); // the trimmer's order may now come to anyone
        Assert.Single(Spawner.UniqueTable);

        Fetch<Trimmer>();
        var chair = ChairOf(unique);
        StandAt(chair);
        Run(() => unique.DesiredInstrument is Scissors, 15, "the trimmer's step");
        Fetch<Scissors>();
        StandAt(chair);
        var completed = new List<bool>();
        unique.Completed += (_, ok) => completed.Add(ok);
        Run(() => completed.Count > 0, 15, "the scissors' step");
        Assert.Equal([true], completed);
        Assert.Null(Spawner.UniqueClient);
        Assert.Empty(World.Errors);
    }

    [Fact]
    public void A_full_salon_of_seated_and_waiting_clients_allocates_nothing_per_frame()
    {
        // Five clients, nobody serving: three at the work chairs, two on the bench waiting for one.
        Run(() => _spawned.Count == 5 && _spawned.All(s => Seated(s.Client)), 120, "five seated clients");
        Assert.Equal(2, _spawned.Count(s => s.Client.State is WaitState));
        for (var i = 0; i < 250; i++) Step(); // five seconds: the last timed bubbles have shrunk away

        var least = Core.Allocations.Over(() =>
        {
            for (var i = 0; i < 120; i++) _host.Step(_Dt);
        }, runs: 3);
        Assert.Equal(0, least);
    }

    [Fact]
    public void From_both_street_ends_a_client_reaches_the_line_the_chairs_the_till_and_the_exit_and_walks_through_the_entrance()
    {
        var spawns = new[] { Spawner.Transform.Find("SpawnLeft")!, Spawner.Transform.Find("SpawnRight")! };
        var targets = new List<Vector3> { new(0, 0, 30), Till.Transform.Position with { Y = 0 } + new Vector3(0, 0, -0.95f) };
        targets.AddRange(World.FindAll<WorkChair>().Select(c => c.Transform.Position + c.Transform.Forward));
        targets.AddRange(World.FindAll<WaitChair>().Select(c => c.Transform.Position + c.Transform.Forward));
        targets.AddRange(World.FindAll<Quorvel.Models.Path>().SelectMany(p => Enumerable.Range(0, 5).Select(i => p.GetVector(i, out _))));
        foreach (var spawn in spawns)
            foreach (var target in targets)
            {
                NavMesh.CalculatePath(World, spawn.Position, target, _path);
                Assert.True(_path.Status == NavPathStatus.Complete, $"from {spawn.Name} to {target}: {_path.Status}");
            }

        // The open front stops the worker (its own tests), not a client: one walks in through the door,
        // and through the worker standing in it.
        Worker.GetComponent<Engine.Physics.Rigidbody>()!.Position = new Vector3(4.6f, 0, -5.4f);
        var client = _spawned[0].Client;
        var body = client.GetComponent<Engine.Physics.Rigidbody>()!;
        body.Position = new Vector3(4.6f, 1, -3.5f);
        Step();
        client.Transite(new MoveState(client, new Vector3(4.6f, 0, -9f), null));
        Run(() => client.Transform.Position.Z < -8.8f, 5, "the walk out through the door");
    }

    // ---- Reading the clients --------------------------------------------------------------

    private static bool Seated(Client c) => c.IsSitting && c.State is WorkState or WaitState;

    private static string[] Tools(Client c) => c.InstrumentsOrder.Instruments.Select(i => i.GetType().Name).ToArray();

    private WorkChair ChairOf(Client c) =>
        World.FindAll<WorkChair>().Single(w => ReferenceEquals(w.Sitter, c));

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    // ---- Driving the worker ---------------------------------------------------------------

    private void Run(Func<bool> until, double seconds, string what)
    {
        for (var t = 0.0; t < seconds; t += _Dt)
        {
            if (until()) return;
            Step();
        }
        if (!until()) throw new TimeoutException($"Waited {seconds} s for {what}; at {World.Time.TimeSinceLevelLoad:0.0} s; {Situation()}");
    }

    private void Step()
    {
        _host.Step(_Dt);
        _mostAlive = Math.Max(_mostAlive, Spawner.CurrentClients.Count);
        Assert.True(Spawner.CurrentClients.Count <= 5, $"{Spawner.CurrentClients.Count} clients alive");
    }

    private void Fetch<T>() where T : Instrument => _walker.Fetch(typeof(T));
    private void StandAt(WorkChair chair) => _walker.StandAt(chair);
    private void WalkTo(Vector2 target, Func<bool>? until = null) => _walker.WalkTo(target, until);
}
