/*
 * Drives a WorkChair by direct calls and checks what it answers in each state. The nested Chair
 * builds a world with one chair, a stand-alone sitter, a comb stack and a broom stack, and logs
 * the chair's bubble as text. Its Become method turns a string of words into calls on that chair
 * and flags on that sitter, so a table row can name a state by the path leading to it. Tests then
 * call StartInteract and EndInteract, or Enter and Exit, in pairs and compare answers, events and
 * the bubble log. The last two tests use a bare ClientWorld instead, as they need an uninitialised
 * chair or several chairs.
 */
using Quorvel.Engine.Graphics;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Clients;

public class WorkChairTests
{
    private sealed class Chair
    {
        public readonly ClientWorld World = new();
        public readonly WorkChair Work;
        public readonly PlaceHolder Sitter = new();
        public readonly MultiInstrument Comb = new(1);
        public readonly MultiInstrument Broom = new(1);
        /// <summary>
        /// One entry per Shown event: "hide" for a null emoji, the name with a star when it is
        /// held, the plain name otherwise.
        /// </summary>
        public readonly List<string> Bubble = new();

        public Chair()
        {
            Work = World.WorkChair(-4);
            // typeof looks only for types, so the field called Comb does not hide the instrument
            // class here.
            Comb.Push(World.Tools.Reference(typeof(Comb)));
            Broom.Push(World.Broom);
            // The sitter wants scissors while the test stack holds a comb, so a seated client
            // accepting the comb shows that acceptance does not depend on the wanted tool.
            Sitter.DesiredInstrument = World.Tools.Reference(typeof(Scissors));
            // Subscribed before any state word runs, so the log holds what those words show as
            // well. The chair must already have its bubble at this point.
            Work.Bubble!.Shown += (emoji, held) => Bubble.Add(emoji == null ? "hide" : held ? emoji + "*" : emoji.ToString()!);
        }

        public ParticleSystem Dust => Work.GetComponentInChildren<ParticleSystem>()!;

        /// <summary>
        /// Words are applied from left to right and build on each other, so their order matters:
        /// "taken seated released" sits the client, locks it in place and then releases the chair.
        /// An unknown word throws, so a misspelt row fails instead of testing the wrong state.
        /// </summary>
        public void Become(string state)
        {
            foreach (var step in state.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                switch (step)
                {
                    case "fresh": break;
                    // The flags are set after Sit, so this step ends with both false whatever Sit
                    // does to the sitter.
                    case "taken": Work.Sit(Sitter); Sitter.IsSitting = false; Sitter.IsLocked = false; break;
                    case "seated": Sitter.IsSitting = true; Sitter.IsLocked = true; break;
                    case "released": Work.Release(); break;
                    case "standing": Sitter.IsSitting = false; Sitter.IsLocked = true; break;
                    case "walking": Sitter.IsSitting = false; Sitter.IsLocked = false; break;
                    case "swept": Work.StartInteract(Broom); Work.EndInteract(Broom, true); break;
                    case "blocked":
                        // The handler calls the block action it is handed, and it stays
                        // subscribed, so any later Triggered on this chair blocks it again.
                        Work.Triggered += (_, _, block) => block();
                        Work.StartInteract(Comb);
                        Work.EndInteract(Comb, true);
                        break;
                    case "left": Work.Exit(World.Worker); break;
                    default: throw new ArgumentException(step);
                }
        }
    }

    // State reached; free; action length; work animation; what it asks for; accepts a comb; accepts a broom.
    [Theory]
    [InlineData("fresh", true, 2.5f, WorkAnimation.None, null, false, false)]
    [InlineData("taken", false, 5f, WorkAnimation.Working, "Scissors", false, false)]
    [InlineData("taken seated", false, 5f, WorkAnimation.Working, "Scissors", true, true)]
    [InlineData("taken seated released", false, 2.5f, WorkAnimation.Sweeping, "Broom", true, true)]
    [InlineData("taken seated released standing", false, 2.5f, WorkAnimation.Sweeping, "Broom", false, false)]
    [InlineData("taken seated released standing walking", false, 2.5f, WorkAnimation.Sweeping, "Broom", false, true)]
    [InlineData("taken seated released walking swept", true, 2.5f, WorkAnimation.None, null, false, false)]
    [InlineData("taken seated blocked", false, 5f, WorkAnimation.Working, "Scissors", false, false)]
    [InlineData("taken seated blocked left", false, 5f, WorkAnimation.Working, "Scissors", true, true)]
    public void A_work_chair_answers_by_its_state(string state, bool free, float duration, WorkAnimation animation, string? desired,
        bool acceptsComb, bool acceptsBroom)
    {
        var chair = new Chair();

        chair.Become(state);

        Assert.Equal(free, chair.Work.IsFree);
        Assert.Equal(duration, chair.Work.Duration);
        Assert.Equal(animation, chair.Work.WorkAnimation);
        // Compared by type name because attribute arguments must be constants; a null instrument
        // gives a null name.
        Assert.Equal(desired, chair.Work.DesiredInstrument?.GetType().Name);
        Assert.Equal(acceptsComb, chair.Work.CanInteractWith(chair.Comb));
        Assert.Equal(acceptsBroom, chair.Work.CanInteractWith(chair.Broom));
        // Priority stays 10 in every row, so it needs no column.
        Assert.Equal(10, chair.Work.Priority);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sweep_raises_dust_and_when_completed_cleans_the_chair_and_ends_its_client(bool completed)
    {
        var chair = new Chair();
        chair.Become("taken seated released walking");
        // Releasing the chair has already asked for the broom, so this entry comes before the
        // sweep and must not be counted as its effect.
        Assert.Equal("Broom*", string.Join(" ", chair.Bubble));

        chair.Work.StartInteract(chair.Broom);
        Assert.True(chair.Dust.IsPlaying);
        chair.Work.EndInteract(chair.Broom, completed);

        Assert.False(chair.Dust.IsPlaying);
        Assert.Equal(completed, chair.Work.IsPure);
        Assert.Equal(completed, chair.Work.IsFree);
        Assert.Equal(completed ? 1 : 0, chair.Sitter.SelfDestructs);
        // A broken-off sweep adds nothing to the log: the request for the broom simply stays up.
        Assert.Equal(completed ? "Broom* hide" : "Broom*", string.Join(" ", chair.Bubble));
        // The sitter is kept after an unfinished sweep and let go only after a completed one.
        Assert.Equal(completed ? null : chair.Sitter, chair.Work.Sitter);
    }

    [Fact]
    public void Serving_raises_the_chair_events_and_only_the_stack_at_work_is_accepted()
    {
        var chair = new Chair();
        chair.Become("taken seated");
        var other = new MultiInstrument(1);
        // This stack holds the very tool the sitter wants, so its refusal below can only come from
        // the comb being at work.
        other.Push(chair.World.Tools.Reference(typeof(Scissors)));
        var events = new List<string>();
        chair.Work.StartTriggering += s => events.Add($"start {s == chair.Comb}");
        chair.Work.Triggered += (s, done, _) => events.Add($"end {s == chair.Comb} {done}");

        chair.Work.StartInteract(chair.Comb);
        Assert.False(chair.Work.CanInteractWith(other));
        Assert.True(chair.Work.CanInteractWith(chair.Comb));
        // Ending without completion is enough to open the chair to other stacks again.
        chair.Work.EndInteract(chair.Comb, false);
        Assert.True(chair.Work.CanInteractWith(other));
        // A worker who stays goes on without a new start.
        chair.Work.EndInteract(chair.Comb, true);

        Assert.Equal(new[] { "start True", "end True False", "end True True" }, events);
    }

    [Fact]
    public void One_worker_at_a_time_is_inside_the_chair_and_its_leaving_lifts_the_block()
    {
        var chair = new Chair();
        chair.Become("taken seated blocked");
        var worker = chair.World.Worker;

        Assert.True(chair.Work.CanEnter(worker));
        chair.Work.Enter(worker);
        Assert.False(chair.Work.CanEnter(worker));
        // Entering does not lift the block; only the Exit below does. The blocking handler is
        // still subscribed then, but no further step ends, so it does not run again.
        Assert.False(chair.Work.CanInteractWith(chair.Comb));

        chair.Work.Exit(worker);
        Assert.True(chair.Work.CanEnter(worker));
        Assert.True(chair.Work.CanInteractWith(chair.Comb));
    }

    [Fact]
    public void A_chair_released_before_it_has_a_bubble_says_so()
    {
        var world = new ClientWorld();
        // Without initialisation the chair has no bubble, and Release must fail with a message
        // that names the missing call.
        var chair = world.WorkChair(-4, initialize: false);

        var error = Assert.Throws<InvalidOperationException>(() => chair.Release());

        Assert.Contains("Initialize", error.Message);
    }

    [Fact]
    public void Sorting_puts_work_chairs_first_and_keeps_equal_ones_in_order()
    {
        var world = new ClientWorld();
        var chairs = new List<IChair> { world.WaitChair(0, "wait0"), world.WorkChair(-4, "work0"), world.WaitChair(2, "wait1"), world.WorkChair(-6, "work1") };

        // Order is a stable sort, so chairs the comparer calls equal keep their input order. The
        // input alternates the two kinds, so both the grouping and the order within each kind are
        // visible.
        var sorted = chairs.Order(ChairsComparer.Instance).Select(c => ((Engine.Component)c).Name).ToList();

        Assert.Equal(new[] { "work0", "work1", "wait0", "wait1" }, sorted);
    }
}
