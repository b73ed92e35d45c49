/*
 * Checks how tweens and sequences end: by a kill, by completion, by the destruction of what they
 * act on, or by an exception in a callback. A test builds its own TweenWorld, starts tweens with
 * Note callbacks attached, moves time on with Advance or Step, and then reads handle states,
 * driven values and the Journal, whose entries have the form name@seconds. Expected frame numbers
 * rest on frames of 1/32 s, so 0.25 s is 8 frames, and on the order inside a frame: routines
 * first, then tweens, then the destruction of objects.
 */
using System.Numerics;
using Quorvel.Engine.Tweens;

namespace Quorvel.Engine.Tests.Tweens;

public class TweenLifetimeTests
{
    [Fact]
    public void Kill_by_tag_and_kill_by_target_are_separate_selectors_and_fire_no_callbacks()
    {
        var w = new TweenWorld();
        var view = new object();
        var t = w.Make("Marker");
        var image = t.SceneObject.AddComponent<FadingPart>();
        // The tag is the plain object view while the target stays t, so the two selectors can be
        // told apart on the same tween.
        var move = t.MoveTo(new Vector3(10, 0, 0), 1f).SetTag(view).OnComplete(w.Note("move.end"));
        var fade = image.FadeTo(1f, 1f).SetTag(view).OnComplete(w.Note("fade.end"));
        // Has a target but no tag, so it must outlive KillByTag(view) and be the one entry in the
        // journal.
        var scale = t.ScaleTo(2f, 1f).OnComplete(w.Note("scale.end"));
        var x = 0f;
        var tagged = w.Tweens.Sequence().Append(w.Tweens.To(() => x, v => x = v, 1f, 1f)).SetTag(view).OnComplete(w.Note("seq.end"));

        w.Advance(0.25);
        Assert.Equal(0, w.Tweens.KillByTarget(view)); // a tag is not a target
        Assert.Equal(0, w.Tweens.KillByTag(t));       // a target is not a tag
        // Counts move, fade and the tagged sequence. The value tween inside that sequence carries
        // no tag and adds nothing.
        Assert.Equal(3, w.Tweens.KillByTag(view));
        var stoppedAt = t.Position;
        w.Advance(1);

        Assert.True(move.IsKilled && fade.IsKilled && tagged.IsKilled);
        Assert.Equal(stoppedAt, t.Position);
        // A quarter of the way from 0 to 1: the fade stays where the kill caught it, neither
        // rewound nor finished.
        Assert.Equal(0.25f, image.Alpha, 4);
        Assert.True(scale.IsComplete);
        Assert.Equal(new[] { "scale.end@1" }, w.Journal);
    }

    [Fact]
    public void Killing_by_target_also_kills_the_sequence_that_holds_a_tween_on_it()
    {
        var w = new TweenWorld();
        var tool = w.Make("Tool");
        var other = w.Make("Other");
        // The steps run one after the other: other moves from 0 to 1 s, tool from 1 to 2 s.
        var s = w.Tweens.Sequence()
            .Append(other.MoveTo(new Vector3(1, 0, 0), 1f))
            .Append(tool.LocalMoveTo(new Vector3(1, 0, 0), 1f))
            .OnComplete(w.Note("seq.end"));
        w.Advance(0.5);
        // At 0.5 s the step on tool has not begun, yet it already counts as tweening because its
        // sequence holds it.
        Assert.True(w.Tweens.IsTweening(tool));
        Assert.Equal(1, w.Tweens.KillByTarget(tool));
        Assert.False(w.Tweens.IsTweening(tool));
        w.Advance(2);
        Assert.True(s.IsKilled);
        // The step on other was halfway when the sequence died, and it stays there although only
        // tool was named in the kill.
        Assert.Equal(0.5f, other.Position.X, 4);
        Assert.Empty(w.Journal);

        // A tween belongs to its sequence: killing it through its own handle ends the sequence.
        var item = other.ScaleTo(2f, 1f);
        // The item sits behind a 0.5 s interval, so at 0.25 s it is killed before its turn and
        // still takes the holder with it.
        var holder = w.Tweens.Sequence().AppendInterval(0.5f).Append(item);
        w.Advance(0.25);
        item.Kill();
        Assert.True(holder.IsKilled && item.IsKilled);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_fires_what_is_left_once()
    {
        var w = new TweenWorld();
        var t = w.Make("Part");
        var tween = t.MoveTo(new Vector3(4, 0, 0), 1f).OnStart(w.Note("tween.start")).OnComplete(w.Note("tween.end"));
        var s = w.Tweens.Sequence()
            .Append(t.ScaleTo(3f, 1f))
            .AppendCallback(w.Note("seq.call"))
            .OnComplete(w.Note("seq.end"));
        // Despite its name, this tween starts in the first frame like the others and logs
        // fresh.start there. Only its completion is left for KillAll.
        var notStarted = w.Tweens.To(() => 0f, _ => { }, 1f, 1f).OnStart(w.Note("fresh.start")).OnComplete(w.Note("fresh.end"));

        w.Advance(0.5);
        tween.Kill(complete: true);
        // Completing the sequence at 0.5 s runs what lay ahead of it in order: the scale jumps to
        // 3, then seq.call fires, then seq.end.
        s.Kill(complete: true);
        Assert.Equal(new Vector3(4, 0, 0), t.Position);
        Assert.Equal(new Vector3(3), t.LocalScale);
        Assert.True(tween.IsComplete && s.IsComplete);
        // Separates what the two single kills fired from what KillAll fires, since all of it
        // carries the time 0.5.
        w.Journal.Add("--");
        w.Tweens.KillAll(complete: true);
        // The handle has already ended, so a second kill must not log tween.end again. KillAll
        // likewise leaves the ended tweens alone.
        tween.Kill(complete: true);
        w.Advance(1);
        Assert.Equal(new[]
        {
            $"tween.start@{Math.Round(TweenWorld.Dt, 3)}", $"fresh.start@{Math.Round(TweenWorld.Dt, 3)}",
            "tween.end@0.5", "seq.call@0.5", "seq.end@0.5", "--", "fresh.end@0.5",
        }, w.Journal);
        Assert.True(notStarted.IsComplete);
    }

    /// <summary>
    /// Each HandleWaiter runs a routine that records the frame in which it went on; ResumedFrame
    /// stays -1 until then. Routines run before the tween phase, so an end reached in that phase is
    /// noticed one frame later, while a kill made between frames is noticed in the very next one.
    /// </summary>
    [Fact]
    public void A_routine_waiting_on_a_tween_goes_on_when_it_completes_or_is_killed()
    {
        var w = new TweenWorld();
        var t = w.Make("Fade");
        var onComplete = t.SceneObject.AddComponent<HandleWaiter>();
        var onKill = t.SceneObject.AddComponent<HandleWaiter>();
        var onSequence = t.SceneObject.AddComponent<HandleWaiter>();
        var done = t.MoveTo(Vector3.One, 0.25f);
        // Lasts 10 s, far beyond the test, so only the kill can wake its waiter.
        var killed = t.ScaleTo(2f, 10f);
        var seq = w.Tweens.Sequence().AppendInterval(0.5f);
        onComplete.WaitFor(done);
        onKill.WaitFor(killed);
        onSequence.WaitFor(seq);

        w.Advance(0.25); // completes in the tween phase of frame 8; routines run before tweens
        Assert.Equal(-1, onComplete.ResumedFrame);
        w.Step();
        Assert.Equal(9, onComplete.ResumedFrame);
        killed.Kill();
        w.Step();
        Assert.Equal(10, onKill.ResumedFrame);
        // Runs frames 11 to 18, which covers both the end of the sequence in frame 16 and the
        // wake-up in frame 17.
        w.Advance(0.25);
        // The half-second sequence completed in the tween phase of frame 16; the routine went on in the next.
        Assert.Equal(17, onSequence.ResumedFrame);

        var late = t.SceneObject.AddComponent<HandleWaiter>();
        late.WaitFor(done); // waiting on a finished tween goes on at once
        Assert.Equal(w.World.Time.FrameCount, late.ResumedFrame);
    }

    [Fact]
    public void Destroying_an_object_kills_tweens_on_it_its_parts_and_their_sequences_silently()
    {
        var w = new TweenWorld();
        var client = w.Make("Client");
        var model = w.Make("Model", default, client);
        var bubble = model.SceneObject.AddComponent<FadingPart>();
        var bystander = w.Make("Bystander");
        var byTransform = client.MoveTo(Vector3.One, 1f).OnComplete(w.Note("a"));
        var byChild = model.LocalJumpTo(Vector3.One, 1f, 1, 1f).OnComplete(w.Note("b"));
        var byComponent = bubble.FadeTo(1f, 1f).OnComplete(w.Note("c"));
        // The target here is the scene object itself, not its transform or a component, which
        // makes it a separate way of being tied to the client.
        var byObject = w.Tweens.To(() => 0f, _ => { }, 1f, 1f).SetTarget(client.SceneObject).OnComplete(w.Note("d"));
        // Only the joined scale acts on the doomed model. The move on bystander must stop too,
        // because the sequence ends as a whole.
        var sequence = w.Tweens.Sequence()
            .Append(bystander.MoveTo(new Vector3(5, 0, 0), 1f))
            .Join(model.ScaleTo(0f, 1f))
            .OnComplete(w.Note("seq"));
        var unrelated = bystander.ScaleTo(2f, 1f);

        w.Advance(0.25);
        w.World.Destroy(client.SceneObject);
        w.Step(); // destruction happens at the end of this frame
        // Read after the step, not before it: the tweens still progress in the frame that destroys
        // the client, so an earlier reading would differ.
        var stoppedAt = bystander.Position;
        w.Advance(1);

        Assert.True(byTransform.IsKilled && byChild.IsKilled && byComponent.IsKilled && byObject.IsKilled && sequence.IsKilled);
        Assert.Equal(stoppedAt, bystander.Position);
        Assert.True(unrelated.IsComplete);
        Assert.Empty(w.Journal);
        // unrelated completed and the rest were killed, so no entry may remain in the tween
        // system.
        Assert.Equal(0, w.Tweens.Count);
    }

    /// <summary>
    /// Both fades sit on one scene object that stays alive, so the kill has to follow the component
    /// and not the object that carries it.
    /// </summary>
    [Fact]
    public void Destroying_a_component_kills_the_fades_it_holds()
    {
        var w = new TweenWorld();
        var o = w.Make("Label").SceneObject;
        var doomed = o.AddComponent<FadingPart>();
        var kept = o.AddComponent<FadingPart>();
        var a = doomed.FadeTo(1f, 1f);
        var b = kept.FadeTo(1f, 1f);
        w.Advance(0.25);
        w.World.Destroy(doomed);
        w.Advance(1);
        Assert.True(a.IsKilled);
        Assert.True(b.IsComplete);
    }

    [Fact]
    public void Unloading_a_scene_kills_the_tweens_of_its_objects()
    {
        var w = new TweenWorld();
        Transform? door = null;
        // The scene builder runs during LoadScene and hands the door out through the captured
        // variable, so door is set before the next line uses it.
        w.World.Scenes.Register("level", (world, scene) => door = world.CreateObject("Door", null, scene).Transform);
        var scene = w.Host.LoadScene("level");
        var turn = door!.LocalRotateTo(new Vector3(0, 270, 0), 1f).OnComplete(w.Note("turned"));
        w.Advance(0.25);
        w.World.Scenes.Unload(scene);
        w.Advance(1);
        Assert.True(turn.IsKilled);
        Assert.True(door!.SceneObject.IsDestroyed);
        Assert.Empty(w.Journal);
    }

    /// <summary>
    /// Tweens progress in the order they were made, so the self killer acts after early has moved
    /// and before killed and late have. That order gives the expected values: one frame of progress
    /// for early, selfKiller and late, none for the victim.
    /// </summary>
    [Fact]
    public void A_callback_may_kill_itself_or_others_or_start_new_tweens_without_disturbing_the_rest()
    {
        var w = new TweenWorld();
        float before = 0, self = 0, victim = 0, after = 0, spawned = 0;
        var early = w.Tweens.To(() => before, v => before = v, 1f, 1f);
        // Declared before they are assigned because the update callback captures both variables,
        // and killed is made only after the callback that uses it.
        Tween? selfKiller = null;
        Tween? killed = null;
        selfKiller = w.Tweens.To(() => self, v => self = v, 1f, 1f)
            .OnUpdate(() => { selfKiller!.Kill(); killed!.Kill(); })
            .OnComplete(w.Note("self.end"));
        killed = w.Tweens.To(() => victim, v => victim = v, 1f, 1f).OnComplete(w.Note("victim.end"));
        var late = w.Tweens.To(() => after, v => after = v, 1f, 1f);
        Tween? child = null;
        w.Tweens.To(() => 0f, _ => { }, 1f, 0.5f)
            .OnComplete(() => child = w.Tweens.To(() => spawned, v => spawned = v, 1f, 1f));

        w.Step();
        Assert.Equal(TweenWorld.Dt, self, 5);   // its one progress happened before it killed itself
        Assert.Equal(0f, victim);                // killed before its turn
        Assert.Equal(TweenWorld.Dt, before, 5);
        Assert.Equal(TweenWorld.Dt, after, 5);

        // Brings the total to 0.5 s, the frame in which the unnamed tween completes and its
        // callback makes child.
        w.Advance(0.5 - TweenWorld.Dt);
        Assert.NotNull(child);
        Assert.Equal(0f, spawned); // made in a tween callback: starts at the next tween phase
        w.Step();
        Assert.Equal(TweenWorld.Dt, spawned, 5);
        Assert.Equal(0.5f + TweenWorld.Dt, after, 5);
        w.Advance(1);
        // Neither killed tween may report a completion, even after the time at which it would have
        // ended.
        Assert.Empty(w.Journal);
        Assert.True(early.IsComplete && late.IsComplete && child!.IsComplete);
    }

    [Fact]
    public void Completing_itself_from_its_own_update_fires_completion_once()
    {
        var w = new TweenWorld();
        var x = 0f;
        Tween? tween = null;
        // Kill(complete: true) is called from inside the progress it completes. The value must
        // jump to 1 in the first frame, and completion must not fire again when that progress
        // returns.
        tween = w.Tweens.To(() => x, v => x = v, 1f, 1f)
            .OnUpdate(() => tween!.Kill(complete: true))
            .OnComplete(w.Note("end"));
        w.Advance(0.5);
        Assert.Equal(1f, x);
        Assert.Equal(new[] { $"end@{Math.Round(TweenWorld.Dt, 3)}" }, w.Journal);
    }

    [Fact]
    public void A_throwing_callback_or_setter_is_reported_and_kills_only_its_tween()
    {
        var w = new TweenWorld();
        // The errors are expected here, so the host must not fail on them; the test reads them
        // from World.Errors instead.
        w.Host.FailOnErrors = false;
        var image = w.Make("Image").SceneObject.AddComponent<FadingPart>();
        var x = 0f;
        var badSetter = w.Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        var badCallback = image.FadeTo(1f, 0.5f).OnUpdate(() => throw new InvalidOperationException("callback broke"));
        // The interval places this exception at 0.25 s, after the two from the first frame, which
        // makes it the third error.
        var sequence = w.Tweens.Sequence().AppendInterval(0.25f).AppendCallback(() => throw new FormatException("in a sequence"))
            .OnComplete(w.Note("seq.end"));
        var fine = w.Tweens.To(() => x, v => x = v, 1f, 0.5f);

        w.Advance(0.5);
        Assert.True(badSetter.IsKilled && badCallback.IsKilled && sequence.IsKilled);
        Assert.True(fine.IsComplete);
        Assert.Equal(3, w.World.Errors.Count);
        Assert.All(w.World.Errors, e => Assert.Equal("tween callback", e.Where));
        // Errors stand in the order they happened. The setter tween has no component to name,
        // while the fade names the image it acts on.
        Assert.Null(w.World.Errors[0].Component);
        Assert.Same(image, w.World.Errors[1].Component);
        Assert.IsType<FormatException>(w.World.Errors[2].Exception);
        Assert.Empty(w.Journal);
    }

    [Fact]
    public void Capacity_is_room_made_ahead_not_a_limit()
    {
        var w = new TweenWorld();
        // Far less room than the test needs: ten tweens and four sequences follow, with two more
        // tweens inside each sequence.
        w.Tweens.SetCapacity(2, 1);
        var objects = new Transform[10];
        var tweens = new List<TweenBase>();
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i] = w.Make("Coin" + i);
            tweens.Add(objects[i].MoveTo(new Vector3(i, 0, 0), 0.5f));
        }
        for (var i = 0; i < 4; i++)
            tweens.Add(w.Tweens.Sequence().Append(objects[i].ScaleTo(2f, 0.25f)).Append(objects[i].ScaleTo(3f, 0.25f)));
        // Ten moves and four sequences. The eight scale tweens inside the sequences are not
        // counted on their own.
        Assert.Equal(14, w.Tweens.Count);

        w.Advance(0.5);
        Assert.All(tweens, t => Assert.True(t.IsComplete));
        for (var i = 0; i < objects.Length; i++) Assert.Equal(new Vector3(i, 0, 0), objects[i].Position);
        Assert.Equal(new Vector3(3), objects[3].LocalScale);
        Assert.Equal(0, w.Tweens.Count);
    }

    /// <summary>
    /// Pooled storage can pass to a new tween while old handles to it are still kept. An old handle
    /// must go on answering for its own tween, and a kill or a wait through it must not touch the
    /// new one.
    /// </summary>
    [Fact]
    public void An_ended_handle_keeps_its_outcome_when_its_storage_is_reused()
    {
        var w = new TweenWorld();
        var t = w.Make("Mover");
        var finished = t.MoveTo(Vector3.One, 0.1f);
        var killed = t.ScaleTo(2f, 1f);
        var waiter = t.SceneObject.AddComponent<HandleWaiter>();
        // The 0.1 s move completes in frame 4, while the 1 s scale is still running and can be
        // killed.
        w.Advance(0.25);
        killed.Kill();
        w.Step(); // both storages go back to the pool

        var fresh = new List<Tween>();
        for (var i = 0; i < 4; i++) fresh.Add(t.LocalMoveTo(new Vector3(i, 0, 0), 1f));
        finished.Kill();
        // Asking for completion after a plain kill changes nothing: the handle stays killed and
        // does not turn complete.
        killed.Kill(complete: true);
        waiter.WaitFor(finished);
        w.Step();

        Assert.True(finished.IsComplete);
        Assert.True(killed.IsKilled);
        Assert.All(fresh, f => Assert.True(f.IsPlaying));
        Assert.NotEqual(-1, waiter.ResumedFrame);
    }
}
