/*
 * Checks what values tweens give at set times and when their callbacks fire. A test makes tweens
 * in a fresh TweenWorld, advances it by a known span and compares the driven value with one worked
 * out by hand, loosely on the way and for the most part exactly at the end. The sums hold because
 * a tween takes its start value and its first frame of progress in the first tween phase it meets.
 * Unless a test passes an ease, progress is linear, so half the duration means half the way.
 */
using System.Numerics;
using Quorvel.Engine.Mathematics;
using Quorvel.Engine.Tweens;

namespace Quorvel.Engine.Tests.Tweens;

public class TweenTimingTests
{
    /// <summary>
    /// For values on the way, where float rounding adds up. End values are mostly compared with
    /// Assert.Equal instead, because a finished tween is set to its exact end.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each frame length fits into 0.25 s a whole number of times (15, 8 and 5), so the halfway
    /// check falls on a frame boundary at every rate.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 32f)]
    [InlineData(0.05f)]
    public void Linear_move_is_halfway_after_a_quarter_second_and_ends_exactly_on_time(float dt)
    {
        var w = new TweenWorld();
        var t = w.Make("Mover");
        var tween = t.MoveTo(new Vector3(10, 0, -4), 0.5f).SetEase(Ease.Linear);

        w.Host.Advance(0.25, dt);
        Near(new Vector3(5, 0, -2), t.Position);
        Assert.True(tween.IsPlaying);

        w.Host.Advance(0.25, dt);
        Assert.Equal(new Vector3(10, 0, -4), t.Position);
        Assert.True(tween.IsComplete);
    }

    [Fact]
    public void A_finished_tween_lands_exactly_on_its_end_whatever_the_rounding_of_the_way_there()
    {
        // From these starts, start + (end - start) * 1 misses the ends by a rounding step.
        var w = new TweenWorld(Ease.OutQuad);
        var t = w.Make("Tool", new Vector3(-7.2f, 0.3f, 0.35f));
        t.LocalScale = new Vector3(3.3f);
        var value = 0.7f;
        var end = new Vector3(0.2f, 1.2f, 0.4f);
        var move = t.LocalMoveTo(end, 0.5f);
        t.ScaleTo(new Vector3(1.1f, 0.3f, 1.7f), 0.5f);
        w.Tweens.To(() => value, v => value = v, 0.1f, 0.5f);
        var killed = w.Make("Other", new Vector3(9.1f, 0, 0));
        // Lasts 2 s but the test runs for 0.5 s, so only the completing kill can bring it to its
        // end. That path must land as exactly as a normal finish.
        var completedEarly = killed.MoveTo(end, 2f);

        w.Advance(0.25);
        completedEarly.Kill(complete: true);
        w.Advance(0.25);

        Assert.True(move.IsComplete);
        Assert.Equal(end, t.LocalPosition);
        Assert.Equal(new Vector3(1.1f, 0.3f, 1.7f), t.LocalScale);
        Assert.Equal(0.1f, value);
        Assert.Equal(end, killed.Position);
    }

    [Fact]
    public void Start_value_is_captured_at_the_first_tween_phase_not_when_made()
    {
        var w = new TweenWorld();
        var t = w.Make("Mover");
        t.MoveTo(new Vector3(10, 0, 0), 0.5f);
        t.Position = new Vector3(2, 0, 0); // moved after the tween was made, before it plays

        w.Advance(0.25);
        // Halfway from 2 to 10. A start taken when the tween was made would be 0 and give 5.
        Near(new Vector3(6, 0, 0), t.Position);
    }

    [Fact]
    public void Relative_tweens_add_to_the_value_they_start_from()
    {
        var w = new TweenWorld();
        var t = w.Make("Mover", new Vector3(1, 0, 0));
        var speed = 3f;
        t.MoveBy(new Vector3(1, 2, 0), 0.5f);
        // SetRelative turns the 2 from an end value into an amount to add: 3 + 2 = 5.
        w.Tweens.To(() => speed, v => speed = v, 2f, 0.5f).SetRelative();
        // Set before the first tween phase, so MoveBy adds to 3 and ends at 4. Adding to the value
        // at creation, 1, would end at 2.
        t.Position = new Vector3(3, 0, 0);

        w.Advance(0.5);
        Assert.Equal(new Vector3(4, 2, 0), t.Position);
        Assert.Equal(5f, speed);
    }

    /// <summary>
    /// Update runs before the tween phase of the same frame, so a tween made there loses no frame.
    /// </summary>
    [Fact]
    public void A_tween_made_during_update_first_progresses_in_that_frames_tween_phase()
    {
        var w = new TweenWorld();
        var t = w.Make("Mover");
        var maker = t.SceneObject.AddComponent<MakeTweenInUpdate>();
        w.Step();
        Assert.NotNull(maker.Made);
        // One frame's delta of a 1 s linear tween from 0 to 32.
        Assert.Equal(1f, t.Position.X, 4);
    }

    private sealed class MakeTweenInUpdate : Component
    {
        public Tween? Made;

        protected override void Update()
        {
            // The null check keeps this to one tween; a new one in each Update would compete for
            // the same position.
            if (Made == null) Made = Transform.MoveTo(new Vector3(32, 0, 0), 1f);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Jump_arcs_rise_to_their_height_at_each_hops_middle_and_land_exactly(int jumps)
    {
        var w = new TweenWorld();
        var t = w.Make("Jumper", new Vector3(0, 1, 0));
        var end = new Vector3(6, 1, 3);
        t.JumpTo(end, 2f, jumps, 1f);

        // The whole jump lasts 1 s, so this is the length of one hop in seconds and also its share
        // of the path.
        var hop = 1.0 / jumps;
        // With three jumps this is 1/6 s, not a whole number of 1/32 s frames, so the check relies
        // on Advance covering exactly the span asked for.
        w.Advance(hop / 2); // middle of the first hop
        var straight = Vector3.Lerp(new Vector3(0, 1, 0), end, (float)(hop / 2));
        // The arc adds its full height of 2 on top of the straight path. With two jumps the time
        // is 0.25 s, the straight point (1.5, 1, 0.75) and the expected position (1.5, 3, 0.75).
        Near(straight + new Vector3(0, 2, 0), t.Position);

        // With a single jump the end of the hop is the landing itself, which is checked below.
        if (jumps > 1)
        {
            w.Advance(hop / 2); // between the hops: on the straight path
            Near(Vector3.Lerp(new Vector3(0, 1, 0), end, (float)hop), t.Position);
        }

        w.Advance(1);
        Assert.Equal(end, t.Position);
    }

    [Fact]
    public void Local_jump_works_in_the_parents_space()
    {
        var w = new TweenWorld();
        // The parent is both moved and turned, so mixing up world and local space would show in
        // the result.
        var parent = w.Make("Client", new Vector3(10, 0, 10));
        parent.LocalRotation = EulerAngles.ToQuaternion(0, 90, 0);
        var model = w.Make("Model", new Vector3(0, 1, 2), parent);
        model.LocalJumpTo(new Vector3(0, -1, 0), 0.5f, 1, 1f);

        w.Advance(0.5);
        // The straight path is at (0, 0, 1) halfway, and the hop adds its height of 0.5 along the
        // local Y axis.
        Near(new Vector3(0, 0.5f, 1), model.LocalPosition);
        w.Advance(0.5);
        Assert.Equal(new Vector3(0, -1, 0), model.LocalPosition);
    }

    /// <summary>
    /// Columns are the start, the end, and the yaw after a quarter and half of the turn. From 30 to
    /// 300 the short way is -90 degrees, so a quarter gives 30 - 22.5 = 7.5 and half gives -15,
    /// which is 345. From 350 to 10 the turn crosses zero: +20 degrees, passing 355 and 0.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 355f, 0f)]
    [InlineData(10f, 350f, 5f, 0f)]
    [InlineData(30f, 300f, 7.5f, 345f)]
    [InlineData(100f, 200f, 125f, 150f)]
    public void Local_rotation_turns_the_shortest_way(float fromYaw, float toYaw, float quarterYaw, float halfYaw)
    {
        var w = new TweenWorld();
        var t = w.Make("Door");
        t.LocalEulerAngles = new Vector3(0, fromYaw, 0);
        t.LocalRotateTo(new Vector3(0, toYaw, 0), 1f);

        w.Advance(0.25);
        // Compared through DeltaAngle because a yaw just below 360 and one just above 0 are almost
        // the same direction but far apart as numbers.
        Assert.Equal(0f, EulerAngles.DeltaAngle(quarterYaw, t.LocalEulerAngles.Y), 2);
        w.Advance(0.25);
        Assert.Equal(0f, EulerAngles.DeltaAngle(halfYaw, t.LocalEulerAngles.Y), 2);
        w.Advance(0.5);
        Assert.Equal(0f, EulerAngles.DeltaAngle(toYaw, t.LocalEulerAngles.Y), 3);
    }

    [Fact]
    public void Scale_and_value_tweens_of_every_kind_reach_halfway_and_their_ends()
    {
        var w = new TweenWorld();
        var t = w.Make("Thing");
        var f = 0f;
        var v2 = Vector2.Zero;
        var v3 = Vector3.Zero;
        // Starts at different values per channel, so halfway is (0.5, 0.75, 1, 0.5) and a mix-up
        // of channels would show.
        var colour = new Vector4(1, 1, 1, 0);
        var rotation = Quaternion.Identity;
        var yaw90 = EulerAngles.ToQuaternion(0, 90, 0);
        t.ScaleTo(3f, 1f);
        w.Tweens.To(() => f, v => f = v, 4f, 1f);
        w.Tweens.To(() => v2, v => v2 = v, new Vector2(2, -2), 1f);
        w.Tweens.To(() => v3, v => v3 = v, new Vector3(2, 4, 6), 1f);
        w.Tweens.To(() => colour, v => colour = v, new Vector4(0, 0.5f, 1, 1), 1f);
        w.Tweens.To(() => rotation, v => rotation = v, yaw90, 1f);

        w.Advance(0.5);
        Near(new Vector3(2), t.LocalScale);
        Assert.Equal(2f, f, 4);
        Assert.Equal(new Vector2(1, -1), v2);
        Near(new Vector3(1, 2, 3), v3);
        Assert.True(Vector4.Distance(new Vector4(0.5f, 0.75f, 1, 0.5f), colour) < 1e-4f);
        Assert.Equal(45f, EulerAngles.FromQuaternion(rotation).Y, 2);

        w.Advance(0.5);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.Equal(4f, f);
        Assert.Equal(new Vector4(0, 0.5f, 1, 1), colour);
        // A quaternion and its negative describe the same rotation, so the sign of the dot product
        // is ignored.
        Assert.True(MathF.Abs(Quaternion.Dot(yaw90, rotation)) > 0.99999f);
    }

    [Fact]
    public void Fades_drive_any_alpha_holder()
    {
        var w = new TweenWorld();
        var image = w.Make("Image").SceneObject.AddComponent<FadingPart>();
        var material = new LooseAlpha { Alpha = 1f };
        var fade = image.FadeTo(1f, 0.5f);
        // LooseAlpha is not found through any scene object, so the tween system has to be passed
        // in. The same call without it throws, as checked below.
        material.FadeTo(0f, 0.5f, w.Tweens);
        Assert.Same(image, fade.Target);
        Assert.Throws<ArgumentException>(() => material.FadeTo(0f, 0.5f));

        w.Advance(0.25);
        Assert.Equal(0.5f, image.Alpha, 4);
        Assert.Equal(0.5f, material.Alpha, 4);
        w.Advance(0.25);
        Assert.Equal(1f, image.Alpha);
        Assert.Equal(0f, material.Alpha);
    }

    [Fact]
    public void The_default_ease_applies_to_tweens_without_one_and_not_to_sequence_time()
    {
        var w = new TweenWorld(Ease.InQuad);
        float a = 0, b = 0, c = 0, d = 0;
        // Made while InQuad is the default but started after the change, so it follows OutCubic: 1
        // - 0.5³ = 0.875 at half time, where InQuad would give 0.25.
        w.Tweens.To(() => a, v => a = v, 1f, 1f);
        w.Tweens.To(() => b, v => b = v, 1f, 1f).SetEase(Ease.Linear);
        // The inner tween is linear, so c shows the sequence's own time. If the default ease bent
        // that time, c would be 0.875 and not 0.5.
        w.Tweens.Sequence().Append(w.Tweens.To(() => c, v => c = v, 1f, 1f).SetEase(Ease.Linear));
        w.Tweens.SetDefaultEase("OutCubic"); // a later change reaches tweens that have not started yet
        w.Tweens.To(() => d, v => d = v, 1f, 1f);

        w.Advance(0.5);
        Assert.Equal(0.875f, a, 4);
        Assert.Equal(0.5f, b, 4);
        Assert.Equal(0.5f, c, 4);
        Assert.Equal(0.875f, d, 4);
    }

    [Fact]
    public void Delay_postpones_the_start_the_capture_and_the_start_callback()
    {
        var w = new TweenWorld();
        var x = 0f;
        var tween = w.Tweens.To(() => x, v => x = v, 10f, 0.5f).SetDelay(0.5f).OnStart(w.Note("start"));

        w.Advance(0.25);
        Assert.Equal(0f, x);
        Assert.Equal(TweenState.Waiting, tween.State);
        x = 4f; // changed during the delay: the tween starts from here
        w.Advance(0.5);
        // At 0.75 s the tween is 0.25 s into its 0.5 s, halfway from the 4 captured at its start
        // to 10.
        Assert.Equal(7f, x, 4);
        Assert.Equal(new[] { "start@0.5" }, w.Journal);
        // The delay is already spent once a tween has started, so changing it is refused.
        Assert.Throws<InvalidOperationException>(() => tween.SetDelay(1f));
    }

    /// <summary>
    /// Even with nothing to play, the end waits for the tween phase. That leaves the caller time to
    /// attach callbacks after making the tween.
    /// </summary>
    [Fact]
    public void Zero_length_tweens_and_empty_sequences_complete_at_their_first_phase_firing_once()
    {
        var w = new TweenWorld();
        var t = w.Make("Snap");
        var snap = t.MoveTo(new Vector3(1, 2, 3), 0f).OnStart(w.Note("tween.start")).OnComplete(w.Note("tween.complete"));
        var empty = w.Tweens.Sequence().OnStart(w.Note("empty.start")).OnComplete(w.Note("empty.complete"));
        var instant = w.Tweens.Sequence().AppendCallback(w.Note("instant.callback")).OnComplete(w.Note("instant.complete"));
        Assert.False(snap.IsComplete);
        Assert.False(empty.IsComplete);

        w.Step();
        // Extra time past the end, so that a callback firing a second time would show up in the
        // journal.
        w.Advance(0.5);
        Assert.Equal(new Vector3(1, 2, 3), t.Position);
        Assert.True(snap.IsComplete && empty.IsComplete && instant.IsComplete);
        var at = Math.Round(TweenWorld.Dt, 3);
        Assert.Equal(new[]
        {
            $"tween.start@{at}", $"tween.complete@{at}",
            $"empty.start@{at}", $"empty.complete@{at}",
            $"instant.callback@{at}", $"instant.complete@{at}",
        }, w.Journal);
    }

    [Fact]
    public void Start_and_completion_callbacks_fire_once_and_update_fires_every_progress()
    {
        var w = new TweenWorld();
        var x = 0f;
        var updates = 0;
        w.Tweens.To(() => x, v => x = v, 1f, 0.25f)
            .OnStart(w.Note("start")).OnComplete(w.Note("complete")).OnUpdate(() => updates++);
        w.Advance(1);
        Assert.Equal(new[] { $"start@{Math.Round(TweenWorld.Dt, 3)}", "complete@0.25" }, w.Journal);
        // The final progress that completes the tween counts as an update too.
        Assert.Equal(8, updates); // 0.25 s in frames of 1/32 s
    }

    [Fact]
    public void When_two_tweens_drive_one_property_the_one_started_later_wins()
    {
        var w = new TweenWorld();
        var t = w.Make("Tool");
        t.MoveTo(new Vector3(10, 0, 0), 1f);
        w.Advance(0.25);
        t.MoveTo(new Vector3(-10, 0, 0), 1f);
        // It starts in the next tween phase, after the first one has moved on to 10 × (0.25 + dt).
        var start = 10f * (0.25f + TweenWorld.Dt);
        w.Advance(0.5);
        // The start is 10 × 0.28125 = 2.8125, so halfway to -10 is about -3.59. The first tween
        // still runs at this point but no longer decides the value.
        Near(new Vector3(start + (-10f - start) * 0.5f, 0, 0), t.Position);
        w.Advance(0.5);
        Assert.Equal(new Vector3(-10, 0, 0), t.Position);

        // Made first but starting later (after its delay): it wins from its start on.
        var u = w.Make("Other");
        u.MoveTo(new Vector3(0, 0, 8), 1f).SetDelay(0.25f);
        u.MoveTo(new Vector3(0, 0, -8), 1f);
        // The delayed tween starts at 0.25 s from about -2 and is halfway to 8 at 0.75 s, near 3.
        // The other one alone would have reached -6.
        w.Advance(0.75);
        Assert.True(u.Position.Z > 0, $"the delayed tween should drive the value, got {u.Position}");
    }

    [Fact]
    public void Tweens_on_inactive_objects_keep_running()
    {
        var w = new TweenWorld();
        var parent = w.Make("Hidden");
        var child = w.Make("Child", default, parent);
        var image = child.SceneObject.AddComponent<FadingPart>();
        child.MoveTo(new Vector3(4, 0, 0), 0.5f);
        image.FadeTo(1f, 0.5f);
        // Deactivated before the first tween phase, so both the capture of the start and all
        // progress happen while the child is inactive through its parent.
        parent.SceneObject.SetActive(false);

        w.Advance(0.5);
        Assert.Equal(new Vector3(4, 0, 0), child.Position);
        Assert.Equal(1f, image.Alpha);
    }

    [Fact]
    public void Bad_arguments_are_rejected()
    {
        var w = new TweenWorld();
        var t = w.Make("Thing");
        var x = 0f;
        Assert.Throws<ArgumentOutOfRangeException>(() => t.MoveTo(Vector3.One, -1f));
        // NaN needs its own case because comparisons with it are false, so a plain test for below
        // zero would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.MoveTo(Vector3.One, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.JumpTo(Vector3.One, 1f, 0, 1f));
        Assert.Throws<ArgumentNullException>(() => w.Tweens.To(null!, v => x = v, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Tweens.To(() => x, v => x = v, 1f, 1f).SetDelay(-0.5f));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Tweens.SetCapacity(-1, 0));
    }
}
