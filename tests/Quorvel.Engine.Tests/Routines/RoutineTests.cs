/*
 * Checks when routines started on a component advance, and what ends them. A test builds a fresh
 * HeadlessHost, starts an iterator whose body writes to captured locals, then steps frames by hand
 * and compares what was written. No frame passes except through Step or Steps, so exact frame
 * numbers can be asserted. The code up to the first unmet wait runs inside StartRoutine itself,
 * which is why several assertions come before any step.
 */
using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it only gives routines an owner, and its type name is part of
    /// the error text checked below.
    /// </summary>
    private sealed class Host : Component
    {
    }

    /// <summary>
    /// No frame has been stepped when this returns, so FrameCount is still 0 for the caller.
    /// </summary>
    private static (HeadlessHost host, Host owner) Make()
    {
        var host = new HeadlessHost();
        var owner = host.World.CreateObject("Owner").AddComponent<Host>();
        return (host, owner);
    }

    [Fact]
    public void First_step_runs_at_once_and_one_frame_resumes_next_frame()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        IEnumerator Body()
        {
            log.Add($"step1@{owner.World.Time.FrameCount}");
            yield return null;
            log.Add($"step2@{owner.World.Time.FrameCount}");
        }
        var r = owner.StartRoutine(Body());
        Assert.Equal(new[] { "step1@0" }, log);
        // The null yield is due one frame later, so this single step both resumes the body and
        // runs it to its end.
        host.Step();
        Assert.Equal(new[] { "step1@0", "step2@1" }, log);
        Assert.True(r.IsFinished);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void Yielding_null_during_a_frame_resumes_on_the_next_frame_not_the_same_one()
    {
        var (host, owner) = Make();
        var starter = owner.SceneObject.AddComponent<StartInUpdate>();
        host.Step(); // frame 1: Update starts the routine, which yields at once
        // If a null yield were resumed in the frame that made it, Frames would already hold 1
        // here.
        Assert.Empty(starter.Frames);
        host.Step();
        Assert.Equal(new long[] { 2 }, starter.Frames);
        host.Step();
        Assert.Equal(new long[] { 2, 3 }, starter.Frames);
    }

    /// <summary>
    /// With 0.3 s frames the sums are 0.3 and then 0.6, so a 0.5 s wait ends on frame 2. A wait of
    /// zero still costs one frame, and sixty deltas of 1/60 must count as a full second despite
    /// float rounding.
    /// </summary>
    [Theory]
    // seconds, frame delta, frame on which the routine resumes
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.5f, 0.25f, 2)]
    [InlineData(0.5f, 0.3f, 2)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(1f, 1f / 60f, 60)]
    public void Seconds_resume_on_the_first_later_frame_whose_summed_deltas_reach_them(float seconds, float delta, int expectedFrame)
    {
        var (host, owner) = Make();
        long resumed = -1;
        IEnumerator Body()
        {
            yield return new WaitSeconds(seconds);
            resumed = owner.World.Time.FrameCount;
        }
        owner.StartRoutine(Body());
        // The three spare frames let a late resume show up as a wrong number, while the bound
        // keeps a routine that never resumes from hanging the test.
        for (var i = 0; i < expectedFrame + 3 && resumed < 0; i++) host.Step(delta);
        Assert.Equal(expectedFrame, resumed);
    }

    [Fact]
    public void Wait_until_is_tested_at_once_and_on_every_later_frame()
    {
        var (host, owner) = Make();
        var flag = true;
        var steps = 0;
        IEnumerator Body()
        {
            yield return new WaitUntil(() => flag);
            steps++;
            // Cleared before the second wait, so that wait fails its immediate test and has to be
            // retried in later frames.
            flag = false;
            yield return new WaitUntil(() => flag);
            steps++;
        }
        owner.StartRoutine(Body());
        Assert.Equal(1, steps); // already held: went on inside the start call
        host.Steps(3);
        Assert.Equal(1, steps);
        flag = true;
        host.Step();
        Assert.Equal(2, steps);
    }

    [Fact]
    public void Waiting_on_a_routine_ends_when_it_finishes_or_is_stopped_and_a_finished_one_goes_on_at_once()
    {
        var (host, owner) = Make();
        IEnumerator Inner()
        {
            yield return new WaitSeconds(0.1f);
        }
        var inner = owner.StartRoutine(Inner());
        var outerDone = false;
        IEnumerator Outer()
        {
            yield return inner;
            outerDone = true;
        }
        owner.StartRoutine(Outer());
        host.Step(0.05f);
        Assert.False(outerDone);
        // The inner wait of 0.1 s is reached after two frames of 0.05 s; the third step leaves
        // room for the outer routine to be resumed a frame later.
        host.Step(0.05f);
        host.Step(0.05f);
        Assert.True(outerDone);

        var immediate = false;
        IEnumerator WaitFinished()
        {
            yield return inner; // already finished
            immediate = true;
        }
        owner.StartRoutine(WaitFinished());
        Assert.True(immediate);

        var stoppedWaiter = false;
        var longOne = owner.StartRoutine(Inner());
        IEnumerator WaitStopped()
        {
            yield return longOne;
            stoppedWaiter = true;
        }
        owner.StartRoutine(WaitStopped());
        longOne.Stop();
        longOne.Stop(); // stopping twice does nothing
        // A step of 0.01 s is far short of the inner 0.1 s wait, so only the stop can have
        // released the waiter.
        host.Step(0.01f);
        Assert.True(stoppedWaiter);
    }

    [Fact]
    public void Nested_enumerator_runs_as_a_child_and_the_parent_continues_after_it()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        IEnumerator Child()
        {
            log.Add("child1");
            yield return null;
            log.Add("child2");
        }
        IEnumerator Parent()
        {
            log.Add("parent1");
            // Yielding the bare enumerator is enough, with no StartRoutine call; the child's first
            // part also runs inside the outer start, so child1 is logged before any frame.
            yield return Child();
            log.Add("parent2");
        }
        owner.StartRoutine(Parent());
        Assert.Equal(new[] { "parent1", "child1" }, log);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "parent1", "child1", "child2", "parent2" }, log);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_or_destroyed()
    {
        var (host, owner) = Make();
        var ticks = 0;
        IEnumerator Forever()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = owner.StartRoutine(Forever());
        // The first tick fell inside the start call and this step adds the second, so any count
        // above 2 later means the routine came back to life.
        host.Step();
        owner.SceneObject.SetActive(false);
        Assert.False(r.IsRunning);
        owner.SceneObject.SetActive(true);
        host.Steps(2);
        Assert.Equal(2, ticks); // not resumed by reactivation

        var r2 = owner.StartRoutine(Forever());
        host.World.Destroy(owner.SceneObject);
        // Destroy takes effect at the end of a frame, so the routine's state is read only after a
        // step.
        host.Step();
        Assert.False(r2.IsRunning);
    }

    [Fact]
    public void Starting_on_an_inactive_object_is_a_loud_error()
    {
        var (host, owner) = Make();
        owner.SceneObject.SetActive(false);
        var ex = Assert.Throws<InvalidOperationException>(() => owner.StartRoutine(Empty()));
        // The message must name the object and its component type, so the failing caller can be
        // found.
        Assert.Contains("Owner (Host)", ex.Message);
    }

    [Fact]
    public void An_exception_in_a_step_ends_that_routine_and_is_reported()
    {
        // With the default setting the step would throw on a reported error, and the error list
        // could not be examined.
        var host = new HeadlessHost { FailOnErrors = false };
        var owner = host.World.CreateObject("Owner").AddComponent<Host>();
        IEnumerator Bad()
        {
            // The yield moves the throw out of the StartRoutine call and into a frame, which is
            // the case under test.
            yield return null;
            throw new InvalidOperationException("step failed");
        }
        var r = owner.StartRoutine(Bad());
        host.Step();
        Assert.False(r.IsRunning);
        Assert.Contains(host.World.Errors, e => e.Exception.Message == "step failed" && e.Component == owner);
    }

    /// <summary>
    /// The yield break makes this an iterator, so callers get a real enumerator that ends on its
    /// first advance.
    /// </summary>
    private static IEnumerator Empty()
    {
        yield break;
    }

    /// <summary>
    /// Starts its routine from inside a frame instead of between frames, and records the frame
    /// numbers on which the body resumes.
    /// </summary>
    private sealed class StartInUpdate : Component
    {
        public readonly List<long> Frames = new();
        private bool _begun;

        protected override void Update()
        {
            // Update runs again in later frames; without this guard each would start another
            // routine and add extra entries to Frames.
            if (_begun) return;
            _begun = true;
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            yield return null;
            Frames.Add(World.Time.FrameCount);
            yield return null;
            Frames.Add(World.Time.FrameCount);
        }
    }
}
