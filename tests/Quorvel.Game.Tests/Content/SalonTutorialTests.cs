using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine;
using Quorvel.Engine.Analytics;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Device;
using Quorvel.Engine.Input;
using Quorvel.Engine.Storage;
using Quorvel.Instruments;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Content;

/// <summary>
/// The first salon from an empty store, played headless with a scripted stick through its
/// walk-through: the first client's arrival, service, payment and the sweep, the views that hold
/// the input while they show, and the arrows over what each step asks for.
/// </summary>
public sealed class SalonTutorialTests
{
    private const float _Dt = SalonWorld.Dt;
    // Steps of the level's chain, in order.
    private const int _Work = 2, _Cash = 4, _Sweep = 6;

    private HeadlessHost _host;
    private readonly SalonWalker _walker;

    public SalonTutorialTests()
    {
        _host = Load(1);
        _walker = new SalonWalker(() => World, () => _host.Step(_Dt), Run);
    }

    private static HeadlessHost Load(int seed, MemoryKeyValueStore? store = null)
    {
        var host = SalonWorld.NewHost(seed, store);
        host.LoadScene(SalonWorld.ScenePath);
        host.Step(_Dt);
        return host;
    }

    private World World => _host.World;
    private Quorvel.Tutorial.Tutorial Chain => World.FindFirst<Quorvel.Tutorial.Tutorial>()!;
    private JoystickInput Input => World.FindFirst<JoystickInput>()!;
    private Quorvel.Player Worker => World.FindFirst<Quorvel.Player>()!;
    private WorkChair FirstChair => World.FindAll<WorkChair>().Single(c => c.SceneObject.Name == "BarberChair1");
    private Client? FirstClient => World.FindFirst<ClientWaitPoint>()!.Client;
    private TutorialTooltip Arrow(string name) => World.FindAll<TutorialTooltip>().Single(t => t.SceneObject.Name == name);

    // The seed, and the tools the first client's order asks for under it.
    [Theory]
    [InlineData(1, "Scissors")]
    [InlineData(6, "Comb Scissors")]
    public void The_first_client_is_served_pays_and_the_chair_is_swept_with_the_input_held_only_while_a_view_shows(int seed, string order)
    {
        if (seed != 1) _host = Load(seed);
        // From the first frame the view waits at the entrance and the stick moves nothing.
        Assert.True(Chain.IsRunning);
        Assert.True(Input.IsLocked);
        var start = Ground(Worker.Transform.Position);
        Steer(new Vector2(1, 0));
        RunHeld(() => Chain.CurrentIndex == _Work, 90, "the first client seated for work");
        Assert.True(Vector2.Distance(start, Ground(Worker.Transform.Position)) < 0.01f, "the worker moved while the view held the input");
        Steer(Vector2.Zero);

        // The work step lets the worker walk, with arrows over the chair and the stand of the tool the client asks for.
        Assert.False(Input.IsLocked);
        var client = FirstClient!;
        Assert.Same(client, FirstChair.Sitter);
        Wait(0.6);
        Assert.Equal(Vector3.One, Arrow("ToolArrow").Transform.LocalScale);
        Assert.Equal(Vector3.One, Arrow("ChairArrow").Transform.LocalScale);
        Assert.Equal(Vector3.Zero, Arrow("CashArrow").Transform.LocalScale);

        var used = new List<string>();
        var served = new List<bool>();
        client.Completed += (_, ok) => served.Add(ok);
        while (client.State is WorkState && served.Count == 0)
        {
            var wanted = client.DesiredInstrument!;
            Wait(0.1);
            var arrow = Arrow("ToolArrow");
            Assert.Equal(Vector3.One, arrow.Transform.LocalScale);
            Assert.Same(Stand(wanted.GetType()).Transform, arrow.GetComponent<UIPositionConstraint>()!.Target);
            var picture = arrow.GetComponent<Engine.UI.Image>()!;
            Assert.True(picture.Enabled, $"no arrow over the {wanted.GetType().Name}'s stand");
            Fetch(wanted.GetType());
            Wait(0.1);
            Assert.False(picture.Enabled, $"the arrow still stands over the empty stand of the {wanted.GetType().Name} in hand");
            used.Add(wanted.GetType().Name);
            StandAt(FirstChair);
            Run(() => client.DesiredInstrument?.GetType() != wanted.GetType() || served.Count > 0, 15, $"the {wanted.GetType().Name}'s step");
        }
        Assert.Equal([true], served);
        Assert.Equal(order, string.Join(" ", used));

        // The view follows the client to the cash line, holding the input, then the cash step frees it.
        RunHeld(() => Chain.CurrentIndex == _Cash, 40, "the client standing in the cash line");
        Assert.False(Input.IsLocked);
        Wait(0.6);
        Assert.Equal(Vector3.One, Arrow("CashArrow").Transform.LocalScale);
        Assert.Equal(Vector3.Zero, Arrow("ToolArrow").Transform.LocalScale);
        var paid = 0;
        World.FindFirst<CashBox>()!.Used += () => paid++;
        WalkTo(new Vector2(3.2f, 0.6f));
        Run(() => paid > 0, 30, "the payment");

        // A look at the dirty chair and the broom, then a free wait with the arrow over the broom stand.
        RunHeld(() => Chain.CurrentIndex == _Sweep, 20, "the sweep step");
        Assert.False(FirstChair.IsPure);
        Wait(0.6);
        Assert.Equal(Vector3.One, Arrow("BroomArrow").Transform.LocalScale);
        Fetch(typeof(Broom));
        StandAt(FirstChair);
        Run(() => FirstChair.IsPure, 15, "the sweep");

        Run(() => Chain.IsFinished, 20, "the end of the chain");
        Assert.False(Input.IsLocked);
        Wait(0.6);
        Assert.All(World.FindAll<TutorialTooltip>(), t => Assert.Equal(Vector3.Zero, t.Transform.LocalScale));
        Assert.False(World.FindAll<Engine.Graphics.LineRenderer>(includeInactive: true).Single(l => l.SceneObject.Name == "GuideLine").SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_first_client_asking_for_a_tool_not_bought_yet_is_shown_the_zone_that_buys_it()
    {
        // A later start with the second chair bought: the first client to sit brings in the trimmer.
        var store = new MemoryKeyValueStore(new DebugLog());
        store.SetString("_purchasedZones", """{"zones":{"Chair.Second":0}}""");
        _host = Load(1, store);
        RunHeld(() => Chain.CurrentIndex == _Work, 90, "the first client seated for work");
        var client = FirstClient!;
        Assert.IsType<Trimmer>(client.DesiredInstrument);
        var zone = World.FindAll<PurchasableZone>().Single(z => z.ID == "Tool.Trimmer");
        var arrow = Arrow("ToolArrow").GetComponent<UIPositionConstraint>()!;
        Wait(0.6);
        Assert.Same(zone.Transform, arrow.Target);
        Assert.Equal(Vector3.One, arrow.Transform.LocalScale);

        // Bought, the trimmer stands on its stand, and the arrow moves there.
        World.FindAll<Quorvel.UI.Wallet>().Single(w => w.Name == "CashWallet").Add(100);
        WalkTo(new Vector2(zone.Transform.Position.X, -1.9f));
        WalkTo(new Vector2(zone.Transform.Position.X, zone.Transform.Position.Z));
        Run(() => zone.IsPurchased, 20, "the trimmer zone's purchase");
        Wait(0.1);
        Assert.Same(Stand(typeof(Trimmer)).Transform, arrow.Target);
    }

    [Fact]
    public void A_client_asking_for_a_tool_not_yet_on_sale_gets_no_arrow_over_a_stand()
    {
        // The trimmer bought too: the next new tool, the hair dryer, is on sale only with the third chair.
        var store = new MemoryKeyValueStore(new DebugLog());
        store.SetString("_purchasedZones", """{"zones":{"Chair.Second":0,"Tool.Trimmer":0}}""");
        _host = Load(1, store);
        RunHeld(() => Chain.CurrentIndex == _Work, 90, "the first client seated for work");
        var spawner = World.FindFirst<ClientSpawner>()!;
        Run(() => spawner.UniqueClient is { IsSitting: true, State: WorkState }, 60, "the client who brings in the hair dryer, seated");
        var unique = spawner.UniqueClient!;
        var arrow = Arrow("ToolArrow");
        var image = arrow.GetComponent<Engine.UI.Image>()!;
        var follow = arrow.GetComponent<WantedToolArrow>()!;
        follow.Initialize(unique);

        // Cut first, then it wants the hair dryer.
        Assert.IsType<Scissors>(unique.DesiredInstrument);
        Fetch(typeof(Scissors));
        StandAt(World.FindAll<WorkChair>().Single(c => ReferenceEquals(c.Sitter, unique)));
        Run(() => unique.DesiredInstrument is HairDryer, 15, "the scissors' step");
        Wait(0.1);
        Assert.False(image.Enabled);

        // Back to a client whose tool is on sale: the arrow points at its stand, and shows unless that
        // tool is the one in the worker's hand.
        Run(() => spawner.CurrentClients.Any(c => c.IsSitting && c.DesiredInstrument is Scissors or Comb), 60, "a client asking for a tool on its stand");
        var first = spawner.CurrentClients.First(c => c.IsSitting && c.DesiredInstrument is Scissors or Comb);
        follow.Initialize(first);
        Wait(0.1);
        Assert.Equal(!Worker.Instruments.Is(first.DesiredInstrument), image.Enabled);
        Assert.Same(Stand(first.DesiredInstrument!.GetType()).Transform, arrow.GetComponent<UIPositionConstraint>()!.Target);
    }

    [Fact]
    public void The_first_paying_client_offers_the_second_chair_once_and_its_view_fades_in()
    {
        var chair2 = World.FindAll<PurchasableZone>().Single(z => z.ID == "Chair.Second");
        var view = World.FindAll<PurchasableZoneView>().Single(v => v.Zone == chair2);
        var point = World.FindAll<PurchasePoint>().Single(p => p.SceneObject.Name == "ShowSecondChair");
        Assert.Equal(0f, view.Alpha);
        var shown = 0;
        point.Activated += () => shown++;

        // Reputation reaches the chair's condition: its view is shown once, without holding the input.
        var reputation = World.FindAll<Quorvel.UI.Wallet>().Single(w => w.Name == "ReputationWallet");
        reputation.Add(1);
        Wait(0.6);
        Assert.Equal(1, shown);
        Assert.Equal(FollowTutorialPoint.ShownPriority, point.TargetCamera!.Priority);
        Assert.Equal(1f, view.Alpha);
        reputation.Add(1);
        Run(() => point.TargetCamera.Priority == FollowTutorialPoint.HiddenPriority, 5, "the view's end");
        Assert.Equal(1, shown);
        Assert.Equal(FollowTutorialPoint.HiddenPriority, point.TargetCamera.Priority);
    }

    [Fact]
    public void A_first_client_served_with_the_wrong_tool_still_ends_the_chain_unlocked()
    {
        RunHeld(() => Chain.CurrentIndex == _Work, 90, "the first client seated for work");
        var client = FirstClient!;
        var served = new List<bool>();
        client.Completed += (_, ok) => served.Add(ok);
        Fetch(typeof(Broom));
        StandAt(FirstChair);
        Run(() => served.Count > 0, 15, "the broom's step on the client");
        Assert.Equal([false], served);
        WalkTo(new Vector2(0, -2));

        Run(() => Chain.IsFinished, 60, "the end of the chain");
        Assert.False(Input.IsLocked);
        Wait(0.6);
        Assert.All(World.FindAll<TutorialTooltip>(), t => Assert.Equal(Vector3.Zero, t.Transform.LocalScale));
    }

    // ---- Driving the worker ---------------------------------------------------------------

    private static Vector2 Ground(Vector3 p) => new(p.X, p.Z);

    private void Run(Func<bool> until, double seconds, string what)
    {
        for (var t = 0.0; t < seconds; t += _Dt)
        {
            if (until()) return;
            _host.Step(_Dt);
        }
        if (!until()) throw new TimeoutException($"Waited {seconds} s for {what}; at {World.Time.TimeSinceLevelLoad:0.0} s, step {Chain.CurrentIndex}, worker at {Worker.Transform.Position}.");
    }

    private void Wait(double seconds)
    {
        for (var t = 0.0; t < seconds; t += _Dt) _host.Step(_Dt);
    }

    /// <summary>Runs while a view holds the input: it must stay locked until <paramref name="until"/> holds.</summary>
    private void RunHeld(Func<bool> until, double seconds, string what)
    {
        Run(() =>
        {
            if (until()) return true;
            if (Chain.CurrentIndex is not (_Work or _Cash or _Sweep)) Assert.True(Input.IsLocked, $"the input is free at step {Chain.CurrentIndex}");
            return false;
        }, seconds, what);
    }

    private InstrumentHolder Stand(Type tool) => _walker.Stand(tool);
    private void Fetch(Type tool) => _walker.Fetch(tool);
    private void StandAt(WorkChair chair) => _walker.StandAt(chair);
    private void WalkTo(Vector2 target, Func<bool>? until = null) => _walker.WalkTo(target, until);

    private void Steer(Vector2 worldDirection) => SalonWorld.Steer(World, worldDirection);
}
