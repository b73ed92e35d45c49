/*
 * Checks how sequences place tweens, callbacks, intervals and nested sequences on a timeline, and
 * when these fire. A test builds its sequence in a TweenWorld, steps the world by fixed frames of
 * 1/32 second, then compares the journal, whose entries carry the game time, or the moved values.
 * All building has to come before the first step, since a sequence that has begun takes no more
 * items.
 */
using System.Numerics;
using Quorvel.Engine.Tweens;

namespace Quorvel.Engine.Tests.Tweens;

public class SequenceTests
{
    /// <summary>A float tween from 0 to 1 whose start and end are written to the journal.</summary>
    private static Tween Item(TweenWorld w, string name, float duration)
    {
        // A one-element array gives the getter and setter lambdas a float to share, separate for
        // each item.
        var box = new float[1];
        return w.Tweens.To(() => box[0], v => box[0] = v, 1f, duration)
            .OnStart(w.Note(name + ".start")).OnComplete(w.Note(name + ".end"));
    }

    [Fact]
    public void Append_join_and_insert_place_items_at_their_times()
    {
        var w = new TweenWorld();
        var a = w.Make("A");
        var b = w.Make("B");
        var s = w.Tweens.Sequence()
            .Append(a.MoveTo(new Vector3(1, 0, 0), 1f))            // 0 .. 1
            .Join(b.MoveTo(new Vector3(1, 0, 0), 0.5f))             // 0 .. 0.5 (with the move of A)
            .Append(Item(w, "c", 1f))                               // 1 .. 2 (after the longest so far)
            .Join(Item(w, "d", 0.25f))                              // 1 .. 1.25 (with c)
            .Insert(0.25f, Item(w, "e", 0.5f))                      // 0.25 .. 0.75
            .Join(Item(w, "f", 0.5f))                               // 0.25 .. 0.75 (with the inserted one)
            .OnComplete(w.Note("sequence.end"));
        // The longest path counts: the move of A ends at 1 and c adds 1 more. The inserted items
        // end at 0.75 and do not extend it.
        Assert.Equal(2f, s.Duration);

        // Eight frames of 1/32. A is a quarter through its one second, while B, taking half a
        // second, is already halfway.
        w.Advance(0.25);
        Assert.Equal(0.25f, a.Position.X, 4);
        Assert.Equal(0.5f, b.Position.X, 4);
        w.Advance(1.75);
        // Entries with the same time follow the order in which the items were added, and the
        // sequence's own end comes after that of its last item.
        Assert.Equal(new[]
        {
            "e.start@0.25", "f.start@0.25",
            "e.end@0.75", "f.end@0.75",
            "c.start@1", "d.start@1",
            "d.end@1.25",
            "c.end@2", "sequence.end@2",
        }, w.Journal);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void Join_in_an_empty_sequence_starts_at_zero_and_intervals_shift_and_extend_the_timeline()
    {
        var w = new TweenWorld();
        var s = w.Tweens.Sequence()
            .Join(Item(w, "a", 0.5f))          // 0 .. 0.5, moved to 0.5 .. 1 by the prepended interval
            .AppendInterval(0.25f)             // hold until 0.75, then 1
            .AppendCallback(w.Note("call"))    // at 0.75, then 1.25
            .Append(Item(w, "b", 0.25f))       // 0.75 .. 1, then 1.25 .. 1.5
            .PrependInterval(0.5f)
            .InsertCallback(0.25f, w.Note("early"))
            .AppendInterval(0.5f)
            .OnComplete(w.Note("sequence.end"));
        // The items and first interval make 0.5 + 0.25 + 0.25 = 1, the prepended interval 0.5
        // more, and the last one another 0.5.
        Assert.Equal(2f, s.Duration);

        w.Advance(3);
        // "early" was inserted after the prepend, so it keeps its time of 0.25, while the items
        // added before it moved by 0.5.
        Assert.Equal(new[]
        {
            "early@0.25", "a.start@0.5", "a.end@1", "call@1.25", "b.start@1.25", "b.end@1.5", "sequence.end@2",
        }, w.Journal);
    }

    [Fact]
    public void Nested_sequence_callbacks_fire_when_the_parent_reaches_its_start_and_end()
    {
        var w = new TweenWorld();
        // The inner sequence sits at 1 in the outer one, so its callback at 0.25 fires at 1.25 and
        // its end falls at 1.5.
        var inner = w.Tweens.Sequence()
            .Append(Item(w, "x", 0.5f))
            .InsertCallback(0.25f, w.Note("inner.call"))
            .OnStart(w.Note("inner.start")).OnComplete(w.Note("inner.end"));
        var outer = w.Tweens.Sequence()
            .AppendInterval(1f)
            .Append(inner)
            .AppendInterval(0.25f)
            .OnStart(w.Note("outer.start")).OnComplete(w.Note("outer.end"));

        w.Advance(0.5);
        // Halfway through the leading interval the inner sequence counts as playing although the
        // parent has not reached it; HasStarted tells the two apart.
        Assert.True(inner.IsPlaying);
        Assert.False(inner.HasStarted);
        w.Advance(2);
        // The outer start is noted during the first frame, when the clock already shows 1/32
        // second, which rounds to 0.031.
        var first = Math.Round(TweenWorld.Dt, 3);
        Assert.Equal(new[]
        {
            $"outer.start@{first}",
            "inner.start@1", "x.start@1", "inner.call@1.25", "x.end@1.5", "inner.end@1.5", "outer.end@1.75",
        }, w.Journal);
        Assert.True(inner.IsComplete && outer.IsComplete);
    }

    [Fact]
    public void Items_capture_their_start_when_the_sequence_reaches_them()
    {
        var w = new TweenWorld();
        var coin = w.Make("Coin", new Vector3(1, 0, 0));
        w.Tweens.Sequence()
            .Append(coin.MoveBy(new Vector3(0, 2, 0), 0.5f))
            .Append(coin.MoveTo(new Vector3(5, 0, 0), 0.5f))
            .AppendInterval(0.5f)
            .Append(coin.MoveBy(new Vector3(0, 0, 1), 0.5f));

        w.Advance(0.25);
        Assert.Equal(new Vector3(1, 1, 0), coin.Position);
        // At 0.75 the second item is halfway from (1, 2, 0), where the first one ended, to (5, 0,
        // 0), which gives (3, 1, 0).
        w.Advance(0.5);
        Assert.Equal(new Vector3(3, 1, 0), coin.Position); // the second item started from the first's end
        // Now at 1.25, inside the interval from 1 to 1.5, when no item writes the position and the
        // push below can stay.
        w.Advance(0.5);
        coin.Position = new Vector3(5, 3, 0); // pushed during the interval: the last item starts from here
        w.Advance(0.75);
        Assert.Equal(new Vector3(5, 3, 1), coin.Position);
    }

    [Fact]
    public void A_sequence_runs_linearly_unless_an_ease_is_set_on_it()
    {
        // The default is deliberately not linear: if the sequence took it up, plain would be 0.75
        // at half time, not 0.5. The items are set to Linear so that just the sequence's ease
        // shows.
        var w = new TweenWorld(Ease.OutQuad);
        float plain = 0, eased = 0;
        w.Tweens.Sequence().Append(w.Tweens.To(() => plain, v => plain = v, 1f, 1f).SetEase(Ease.Linear));
        w.Tweens.Sequence().Append(w.Tweens.To(() => eased, v => eased = v, 1f, 1f).SetEase(Ease.Linear)).SetEase(Ease.InQuad);

        w.Advance(0.5);
        Assert.Equal(0.5f, plain, 4);
        // InQuad on the sequence bends its whole timeline: half the time gives 0.5 * 0.5 = 0.25 of
        // the way.
        Assert.Equal(0.25f, eased, 4);
        w.Advance(0.5);
        Assert.Equal(1f, eased);
    }

    [Fact]
    public void One_long_frame_fires_everything_in_timeline_order()
    {
        var w = new TweenWorld();
        var s = w.Tweens.Sequence()
            .Append(Item(w, "a", 0.5f))
            .Append(Item(w, "b", 0.5f))
            .InsertCallback(0.75f, w.Note("call"))
            .OnComplete(w.Note("end"));
        // One frame jumps past the whole second of timeline. Each entry carries the frame's time,
        // 5, so it is the order that counts: "call" at 0.75 falls between b's start at 0.5 and its
        // end at 1, though it was added last.
        w.Host.Step(5f);
        Assert.Equal(new[] { "a.start@5", "a.end@5", "b.start@5", "call@5", "b.end@5", "end@5" }, w.Journal);
        Assert.True(s.IsComplete);
    }

    [Fact]
    public void A_sequence_is_built_before_its_first_phase_from_items_that_have_not_played()
    {
        var w = new TweenWorld();
        var x = 0f;
        var playing = w.Tweens.To(() => x, v => x = v, 1f, 1f);
        var s = w.Tweens.Sequence();
        var other = w.Tweens.Sequence();
        var fresh = w.Tweens.To(() => x, v => x = v, 1f, 1f);
        s.Append(fresh);
        // An item belongs to one sequence, and fresh is already in s.
        Assert.Throws<InvalidOperationException>(() => other.Append(fresh));
        Assert.Throws<ArgumentException>(() => s.Append(s));
        // With s now inside other, appending other to s would close a loop, which is refused just
        // like adding s to itself.
        other.Append(s);
        Assert.Throws<ArgumentException>(() => s.Append(other));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Insert(-1f, w.Tweens.To(() => x, v => x = v, 1f, 1f)));
        Assert.Throws<ArgumentNullException>(() => s.Append(null!));

        // One step is enough to begin both other and playing. From then on other takes no items,
        // and playing can no longer be put into a sequence.
        w.Step();
        Assert.Throws<InvalidOperationException>(() => other.Append(w.Tweens.To(() => x, v => x = v, 1f, 1f)));
        Assert.Throws<InvalidOperationException>(() => w.Tweens.Sequence().Append(playing));
    }

    [Fact]
    public void Parts_rise_one_after_another_from_joined_sequences_inserted_at_offsets()
    {
        var w = new TweenWorld();
        var zone = w.Tweens.Sequence();
        var parts = new Transform[3];
        for (var i = 0; i < parts.Length; i++)
        {
            // The hidden pose, two units down and at zero scale, has to be set before the tweens
            // run, since they take their start from it.
            parts[i] = w.Make("Part" + i, new Vector3(i, -2, 0));
            parts[i].LocalScale = Vector3.Zero;
            var rise = w.Tweens.Sequence()
                .Append(parts[i].LocalJumpTo(new Vector3(i, 0, 0), 1f, 1, 0.5f))
                .Join(parts[i].ScaleTo(Vector3.One, 0.5f).SetEase(Ease.OutBack))
                .OnStart(w.Note("part" + i + ".start")).OnComplete(w.Note("part" + i + ".end"));
            // The parts start at 0, 0.125 and 0.25 and take 0.5 each, so they overlap and the last
            // ends at 0.75.
            zone.Insert(i * 0.125f, rise);
        }

        // Part 1 has run 0.125 of its 0.5 seconds, hence the 0.25 given to the ease. Part 2 begins
        // at this very moment.
        w.Advance(0.25);
        Assert.Equal(Easing.Evaluate(Ease.OutBack, 0.25f), parts[1].LocalScale.X, 4); // a quarter into its rise
        Assert.Equal(Vector3.Zero, parts[2].LocalScale); // just reached: starts from its hidden pose
        w.Advance(1);
        // The first part's start is stamped with the first frame's time, 0.031; the replacement
        // below turns that into 0 so that the list shows the planned offsets.
        Assert.Equal(new[]
        {
            "part0.start@0", "part1.start@0.125", "part2.start@0.25",
            "part0.end@0.5", "part1.end@0.625", "part2.end@0.75",
        }, w.Journal.Select(l => l.Replace($"@{Math.Round(TweenWorld.Dt, 3)}", "@0")));
        for (var i = 0; i < parts.Length; i++)
        {
            Assert.Equal(new Vector3(i, 0, 0), parts[i].LocalPosition);
            Assert.Equal(Vector3.One, parts[i].LocalScale);
        }
    }
}
