/*
 * Runs tutorial steps against the clients of a TutorialSalon and checks when each step ends. Apart
 * from the camera test, the tests make points, give them a client through a WaitPoint or
 * Initialize where they need one, start them with Rig.Chain and run the salon until an awaited
 * event or state; FrameOf then gives the frames of StartedUsing and Used to compare. ClientAt and
 * PointWithClientAt bring a client to a stage before the chain starts, so a step can be tested
 * with the awaited state already there or still to come. StateWatch keeps a separate record of the
 * client's states.
 */
using Quorvel.ClientStates;
using Quorvel.Engine;
using Quorvel.Interfaces;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>
/// The steps that follow one client: the waiting step at the entrance takes the first client in
/// and hands it on; each later step ends when its client comes to the state it waits for, and at
/// once when it has no client to wait for.
/// </summary>
public class ClientPointTests
{
    [Fact]
    public void A_served_client_leads_the_chain_through_its_steps_with_the_input_held_only_while_a_view_shows()
    {
        var salon = new TutorialSalon();
        var (wait, follow, work, cashFollow, cash) = VisitSteps(salon);
        var states = new List<string>();
        // Read inside the Used handler, so each entry is the state the client had when that step
        // ended, not one it passed to later. The entrance step needs no handler; it already has
        // its client when the others end, which the null-forgiving reads rely on.
        foreach (var (name, point) in new (string, ITutorialPoint)[] { ("Follow", follow), ("Work", work), ("CashFollow", cashFollow), ("Cash", cash) })
            point.Used += () => states.Add($"{name}: {wait.Client!.State!.GetType().Name}");
        var tutorial = salon.Rig.Chain(wait, follow, work, cashFollow, cash);

        var client = salon.Spawn();
        salon.RunUntil(() => salon.Rig.Events.Any(e => e.Point == "Work" && e.Event == "Activated"), "the client to sit down");
        Assert.Equal([client, client, client, client], new[] { follow.Client, work.Client, cashFollow.Client, cash.Client });
        salon.WorkerAt(TutorialSalon.BesideChair, salon.Comb);
        salon.RunUntil(() => salon.Rig.Events.Any(e => e.Point == "Cash" && e.Event == "Activated"), "the client to stand at the till");
        salon.WorkerAt(TutorialSalon.BesideTill);
        salon.RunUntil(() => tutorial.IsFinished, "the client to pay");

        Assert.Equal(["Follow: WorkState", "Work: MoveState", "CashFollow: IdleState", "Cash: MoveState"], states);
        // The two free steps are the ones during which the worker has to be moved, to the chair
        // and to the till; the others hold the input.
        Assert.Equal(["Entrance locked", "Follow locked", "Work free", "CashFollow locked", "Cash free"],
            salon.Rig.Events.Where(e => e.Event == "Activated").Select(e => $"{e.Point} {(e.Locked ? "locked" : "free")}"));
        Assert.Equal(30, salon.Salon.Cash.Value);
        Assert.False(salon.Rig.Input.IsLocked);
    }

    [Fact]
    public void A_camera_step_that_follows_the_client_moves_its_view_target_with_the_client()
    {
        var salon = new TutorialSalon();
        var follow = salon.ClientPoint<ClientFollowPoint>("Follow");
        var constraint = salon.Constraints["Follow"];
        // Two sources with different weights are put in first, so that the single source found
        // later shows Initialize replaced them instead of adding a third.
        constraint.AddSource(salon.Chair.Transform, 1f);
        constraint.AddSource(salon.Salon.Worker.Transform, 2f);
        var client = salon.Spawn();
        salon.Salon.Step(10);

        follow.Initialize(client);
        salon.Salon.Step(5);

        var source = Assert.Single(Enumerable.Range(0, constraint.SourceCount).Select(constraint.GetSource));
        Assert.Same(client.Transform, source.Source);
        Assert.Equal(1f, source.Weight);
        Assert.Equal(client.Transform.Position, constraint.Transform.Position);
    }

    [Fact]
    public void A_wrong_tool_ends_every_step_that_waits_on_the_client_and_the_chain_ends_free()
    {
        var salon = new TutorialSalon();
        var (wait, follow, work, cashFollow, cash) = VisitSteps(salon);
        var tutorial = salon.Rig.Chain(wait, follow, work, cashFollow, cash);

        salon.Spawn();
        salon.RunUntil(() => salon.Rig.Events.Any(e => e.Point == "Work" && e.Event == "Activated"), "the client to sit down");
        // With the comb the client is served and pays; the scissors make it leave angry, so Work
        // ends and no payment follows.
        salon.WorkerAt(TutorialSalon.BesideChair, salon.Scissors);
        salon.RunUntil(() => tutorial.IsFinished, "the chain to end after the client left angry");

        Assert.Equal(-1, salon.Salon.Reputation.Value);
        // The steps about the payment that never comes end as soon as they begin.
        Assert.Equal(salon.FrameOf("CashFollow", "StartedUsing"), salon.FrameOf("CashFollow", "Used"));
        Assert.Equal(salon.FrameOf("Cash", "StartedUsing"), salon.FrameOf("Cash", "Used"));
        Assert.False(salon.Rig.Input.IsLocked);
    }

    /// <summary>The entrance step and the four steps it hands its client to, in the order of a visit.</summary>
    private static (ClientWaitPoint Wait, ClientFollowPoint Follow, ClientWorkPoint Work, ClientCashFollowPoint CashFollow, ClientCashPoint Cash) VisitSteps(TutorialSalon salon)
    {
        // The four later steps are made first because the entrance step is given them as the
        // receivers of its client.
        var follow = salon.ClientPoint<ClientFollowPoint>("Follow");
        var work = salon.ClientPoint<ClientWorkPoint>("Work");
        var cashFollow = salon.ClientPoint<ClientCashFollowPoint>("CashFollow");
        var cash = salon.ClientPoint<ClientCashPoint>("Cash");
        return (salon.WaitPoint(follow, work, cashFollow, cash), follow, work, cashFollow, cash);
    }

    /// <summary>Brings a fresh client of <paramref name="salon"/> to a stage of its visit.</summary>
    private static Client ClientAt(TutorialSalon salon, string stage)
    {
        var client = salon.Spawn();
        switch (stage)
        {
            case "walking to its chair":
                salon.RunUntil(() => client.State is MoveState && client.Transform.Position.Z < 4, "the client to walk to the chair");
                break;
            case "seated":
                salon.RunUntil(() => client.State is WorkState && client.IsSitting, "the client to be seated");
                break;
            case "walking to the till":
                salon.ServeByHand(client);
                Assert.IsType<MoveState>(client.State);
                break;
            case "standing at the till":
                // Serving comes first because a client waiting in line is in IdleState too;
                // without it the wait below could end there.
                salon.ServeByHand(client);
                salon.RunUntil(() => client.State is IdleState, "the client to stand at the till");
                break;
            default: throw new ArgumentException(stage);
        }
        return client;
    }

    /// <summary>A step of <paramref name="kind"/> named "P", handed a fresh client brought to <paramref name="stage"/>.</summary>
    private static (ITutorialPoint Point, Client Client) PointWithClientAt(TutorialSalon salon, string kind, string stage)
    {
        // The client reaches its stage before the step is made and before a chain runs, so the
        // step cannot rely on having seen the change that led there and must look at the present
        // state.
        var client = ClientAt(salon, stage);
        var point = ClientPoint(salon, kind);
        ((IInitializable<Client>)point).Initialize(client);
        return (point, client);
    }

    /// <summary>
    /// Theory rows carry the step's type as a constant string. The name "P" is the same for each
    /// kind, so FrameOf and the event checks need no case of their own.
    /// </summary>
    private static ITutorialPoint ClientPoint(TutorialSalon salon, string kind) => kind switch
    {
        nameof(ClientFollowPoint) => salon.ClientPoint<ClientFollowPoint>("P"),
        nameof(ClientWorkPoint) => salon.ClientPoint<ClientWorkPoint>("P"),
        nameof(ClientCashFollowPoint) => salon.ClientPoint<ClientCashFollowPoint>("P"),
        nameof(ClientCashPoint) => salon.ClientPoint<ClientCashPoint>("P"),
        _ => throw new ArgumentException(kind),
    };

    // A step, and a stage of the visit at which its client already is where the step waits for it.
    [Theory]
    [InlineData(nameof(ClientFollowPoint), "seated")]
    [InlineData(nameof(ClientWorkPoint), "walking to its chair")]
    [InlineData(nameof(ClientCashFollowPoint), "standing at the till")]
    [InlineData(nameof(ClientCashPoint), "walking to the till")]
    public void A_client_already_where_the_step_waits_ends_it_in_the_frame_its_script_starts(string kind, string stage)
    {
        // Work and Cash both wait for MoveState, which is why a client still walking to its chair
        // already satisfies Work although it has not been seated yet.
        var salon = new TutorialSalon();
        var (point, _) = PointWithClientAt(salon, kind, stage);

        salon.Rig.Chain(point);
        salon.RunUntil(() => salon.Rig.Events.Any(e => e.Event == "Used"), "the step to end", maxSeconds: 5);

        Assert.Equal(salon.FrameOf("P", "StartedUsing"), salon.FrameOf("P", "Used"));
    }

    // A step, and a stage of the visit from which its client has yet to come to what the step waits for.
    [Theory]
    [InlineData(nameof(ClientFollowPoint), "walking to its chair")]
    [InlineData(nameof(ClientWorkPoint), "seated")]
    [InlineData(nameof(ClientCashFollowPoint), "walking to the till")]
    [InlineData(nameof(ClientCashPoint), "standing at the till")]
    public void A_step_waits_for_its_client_and_ends_in_the_frame_the_client_gets_there(string kind, string stage)
    {
        var salon = new TutorialSalon();
        var (point, client) = PointWithClientAt(salon, kind, stage);
        var seen = new List<(long Frame, string State)>();
        salon.Salon.World.CreateObject("State Watch").AddComponent<StateWatch>().Watch(client, seen);

        salon.Rig.Chain(point);
        // A seated client and one at the till need the worker to get on; the walking ones reach
        // the awaited state by themselves.
        if (stage == "seated") salon.WorkerAt(TutorialSalon.BesideChair, salon.Comb);
        if (stage == "standing at the till") salon.WorkerAt(TutorialSalon.BesideTill, salon.Comb);
        salon.RunUntil(() => salon.Rig.Events.Any(e => e.Event == "Used"), "the step to end");

        var awaited = kind switch
        {
            nameof(ClientFollowPoint) => nameof(WorkState),
            nameof(ClientCashFollowPoint) => nameof(IdleState),
            _ => nameof(MoveState),
        };
        // The watch's first entry is the state the client had when watching began. For Follow the
        // record might read MoveState at frame 50 and WorkState at 90; with the step started at
        // 51, the arrival is 90.
        var arrival = seen.First(s => s.State == awaited && s.Frame >= salon.FrameOf("P", "StartedUsing")).Frame;
        // Strictly less, so that a step whose client was there from the start cannot pass here as
        // one that waited.
        Assert.True(salon.FrameOf("P", "StartedUsing") < arrival, "the client got there only after the step had begun to wait");
        Assert.Equal(arrival, salon.FrameOf("P", "Used"));
    }

    // A step, and how it came to have no client: none was handed to it, or its client was destroyed while it waited.
    [Theory]
    [InlineData(nameof(ClientFollowPoint), "none")]
    [InlineData(nameof(ClientWorkPoint), "none")]
    [InlineData(nameof(ClientCashFollowPoint), "none")]
    [InlineData(nameof(ClientCashPoint), "none")]
    [InlineData(nameof(ClientFollowPoint), "destroyed")]
    [InlineData(nameof(ClientCashPoint), "destroyed")]
    public void A_step_without_a_client_ends_at_once_and_frees_the_input(string kind, string loss)
    {
        var salon = new TutorialSalon();
        var point = ClientPoint(salon, kind);
        Client? client = null;
        if (loss == "destroyed")
        {
            // Made but never sent into the line: it has no state, so nothing it waits for ever comes.
            client = salon.Salon.NewClient();
            ((IInitializable<Client>)point).Initialize(client);
        }

        var tutorial = salon.Rig.Chain(point);
        if (client != null)
        {
            salon.RunUntil(() => salon.Rig.Events.Any(e => e.Event == "StartedUsing"), "the script to start");
            // Five frames with the chain unfinished show that the step does wait on a living
            // client, so its end can be put down to the destruction.
            salon.Salon.Step(5);
            Assert.False(tutorial.IsFinished);
            salon.World.Destroy(client.SceneObject);
        }
        salon.RunUntil(() => tutorial.IsFinished, "the chain to end", maxSeconds: 5);

        // Only a step that never had a client ends in its starting frame; one whose client was
        // destroyed has waited through the frames above.
        if (client == null) Assert.Equal(salon.FrameOf("P", "StartedUsing"), salon.FrameOf("P", "Used"));
        Assert.False(salon.Rig.Input.IsLocked);
    }

    [Fact]
    public void A_client_that_walked_in_before_the_waiting_step_began_is_taken_at_its_first_test()
    {
        var salon = new TutorialSalon();
        var work = salon.ClientPoint<ClientWorkPoint>("Work");
        var wait = salon.WaitPoint(work);
        var client = salon.Spawn();
        // No chain runs yet, so this shows the waiting step takes a client in before its own turn;
        // once started, it only has to find it.
        salon.RunUntil(() => wait.Client != null, "the client to walk in");

        salon.Rig.Chain(wait);
        salon.RunUntil(() => salon.Rig.Events.Any(e => e.Event == "Used"), "the step to end", maxSeconds: 5);

        Assert.Same(client, wait.Client);
        Assert.Same(client, work.Client);
        Assert.Equal(salon.FrameOf("Entrance", "StartedUsing"), salon.FrameOf("Entrance", "Used"));
    }

    [Fact]
    public void The_waiting_step_keeps_the_first_client_while_it_lives_and_then_takes_the_next_one_in()
    {
        var salon = new TutorialSalon();
        var work = salon.ClientPoint<ClientWorkPoint>("Work");
        var wait = salon.WaitPoint(work);
        salon.Rig.Chain(wait);
        salon.Salon.Seconds(3);
        Assert.Null(wait.Client);
        Assert.DoesNotContain(salon.Rig.Events, e => e.Event == "Used");

        var first = salon.Spawn();
        long takenAt = -1;
        // The condition also records: takenAt stays -1 until the step has a client, then holds the
        // frame of that check, where the run stops. Used must carry the same frame.
        salon.RunUntil(() => (takenAt = wait.Client != null ? salon.Frame : -1) >= 0, "the first client to walk in");
        var second = salon.Spawn();
        salon.RunUntil(() => second.State is IdleState, "the second client to stand in line");

        Assert.Same(first, wait.Client);
        Assert.Same(first, work.Client);
        Assert.Equal(takenAt, salon.FrameOf("Entrance", "Used"));

        salon.World.Destroy(first.SceneObject);
        salon.Salon.Step();
        Assert.Null(wait.Client);
        // The second client, which came while the first was held, is not taken in its place; the
        // step stays empty until a third walks in.
        var third = salon.Spawn();
        salon.RunUntil(() => wait.Client != null, "the third client to walk in");
        Assert.Same(third, wait.Client);
    }
}

/// <summary>Notes, late in every frame, each change of a client's state and the frame it was seen in.</summary>
internal sealed class StateWatch : Component
{
    private Client? _client;
    private List<(long Frame, string State)>? _seen;
    /// <summary>
    /// Null at first and so unlike any state name: a client given to Watch before the first
    /// LateUpdate gets an opening entry, even if that is "none".
    /// </summary>
    private string? _last;

    /// <summary>
    /// The list belongs to the caller and grows as frames run, so the caller can read it at any
    /// point.
    /// </summary>
    public void Watch(Client client, List<(long Frame, string State)> seen)
    {
        _client = client;
        _seen = seen;
    }

    /// <summary>
    /// Running late lets a change made earlier in the frame be noted under that frame's number,
    /// which makes it comparable with FrameOf.
    /// </summary>
    protected override void LateUpdate()
    {
        var state = _client?.State?.GetType().Name ?? "none";
        // MoveState seen in frames 7 and 8 and WorkState in frame 9 give two entries, for 7 and 9.
        if (state == _last) return;
        _last = state;
        _seen?.Add((World.Time.FrameCount, state));
    }
}
