/*
 * Checks how a component's event calls its listeners: their order, what a throwing listener does
 * to the others and to the caller, and when a change to the list takes effect. Bell wraps a
 * ComponentEvent in an ordinary C# event, so += and -= go through Add and Remove, and Ring goes
 * through Raise. A Bell from NewBell lives in a headless world, where failures collect in
 * World.Errors; a Bell made with new has no world, so the failure comes out of Ring itself. Ear
 * supplies listeners that are a component's own method, while lambdas supply listeners without
 * one.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Objects;

/// <summary>Events a component raises: every listener hears them, in order, and a failing one is reported without stopping the rest.</summary>
public class ComponentEventTests
{
    /// <summary>Raises <see cref="Rang"/> when told to.</summary>
    private sealed class Bell : Component
    {
        private readonly ComponentEvent<Action<Bell, int>> _rang;

        /// <summary>
        /// The owner and the name given here come back in an error's Where text, as in "Rang of
        /// Tower (Bell)".
        /// </summary>
        public Bell() => _rang = new ComponentEvent<Action<Bell, int>>(this, nameof(Rang));

        public event Action<Bell, int>? Rang
        {
            add => _rang.Add(value);
            remove => _rang.Remove(value);
        }

        public int ListenerCount => _rang.Count;

        public void Ring(int times) => _rang.Raise(this, times);
    }

    /// <summary>A component that listens to a bell and may fail when it hears it.</summary>
    private sealed class Ear : Component
    {
        public readonly List<int> Heard = new();
        public bool Fails;

        public void OnRang(Bell bell, int times)
        {
            // The call is recorded before the throw, so a failing ear still shows that it was
            // reached.
            Heard.Add(times);
            if (Fails) throw new InvalidOperationException("the ear is blocked");
        }
    }

    private static (HeadlessHost Host, Bell Bell) NewBell()
    {
        // With FailOnErrors off, a reported listener error stays in World.Errors for the test to
        // read.
        var host = new HeadlessHost { FailOnErrors = false };
        return (host, host.World.CreateObject("Tower").AddComponent<Bell>());
    }

    [Fact]
    public void A_failing_listener_is_reported_with_its_object_and_component_and_every_later_listener_still_hears()
    {
        var (host, bell) = NewBell();
        var first = host.World.CreateObject("First").AddComponent<Ear>();
        var failing = host.World.CreateObject("Blocked").AddComponent<Ear>();
        var last = host.World.CreateObject("Last").AddComponent<Ear>();
        failing.Fails = true;
        var lambdaHeard = 0;
        bell.Rang += first.OnRang;
        bell.Rang += failing.OnRang;
        // This lambda captures a local, so its delegate's target is a closure object and not a
        // component.
        bell.Rang += (_, _) => { lambdaHeard++; throw new ArgumentException("no component of its own"); };
        bell.Rang += last.OnRang;

        bell.Ring(3);

        Assert.Equal([3], first.Heard);
        Assert.Equal([3], failing.Heard);
        Assert.Equal(1, lambdaHeard);
        Assert.Equal([3], last.Heard);
        // Assert.Collection wants exactly one error per inspector, in order, so it also proves
        // that first and last reported nothing.
        Assert.Collection(host.World.Errors,
            e =>
            {
                Assert.Equal("Blocked (Ear)", e.Component!.ToString());
                Assert.Equal("Rang of Tower (Bell)", e.Where);
                Assert.Equal("the ear is blocked", e.Exception.Message);
            },
            // A listener that belongs to no component is reported on the component that raised the event.
            e => Assert.Equal(("Tower (Bell)", "no component of its own"), (e.Component!.ToString(), e.Exception.Message)));
    }

    [Fact]
    public void Listeners_added_or_removed_while_the_event_is_raised_count_from_the_next_raise()
    {
        var (host, bell) = NewBell();
        var calls = new List<string>();
        Action<Bell, int>? late = null;
        late = (_, t) => calls.Add("late " + t);
        Action<Bell, int> second = (_, t) => calls.Add("second " + t);
        // The lambda below names first in order to unsubscribe itself, and C# wants a captured
        // variable assigned before that.
        Action<Bell, int> first = null!;
        first = (b, t) =>
        {
            calls.Add("first " + t);
            if (t != 1) return;
            b.Rang -= first;
            b.Rang -= second;
            b.Rang += late;
        };
        bell.Rang += first;
        bell.Rang += second;

        // Ring(1) still calls second, which first has just removed, and skips late, which was just
        // added. Ring(2) then finds only late.
        bell.Ring(1);
        bell.Ring(2);

        Assert.Equal(["first 1", "second 1", "late 2"], calls);
        Assert.Empty(host.World.Errors);
    }

    [Fact]
    public void A_listener_added_twice_is_called_twice_and_removing_it_takes_off_the_last_one()
    {
        var (_, bell) = NewBell();
        var calls = new List<string>();
        Action<Bell, int> a = (_, _) => calls.Add("a");
        Action<Bell, int> b = (_, _) => calls.Add("b");
        bell.Rang += a;
        bell.Rang += b;
        bell.Rang += a;
        // The list is a, b, a here. Taking off the last a leaves a, b; taking off the first would
        // leave b, a, so the order of calls tells which one went.
        bell.Rang -= a;
        bell.Rang -= (_, _) => { }; // never added: nothing happens
        bell.Rang += null;

        bell.Ring(1);
        Assert.Equal(["a", "b"], calls);

        // The event holds a, b while the combined delegate holds b, a. Plain delegate subtraction
        // looks for that exact run and would remove nothing.
        bell.Rang -= b + a; // a combined listener is taken off part by part
        Assert.Equal(0, bell.ListenerCount);
    }

    [Fact]
    public void A_component_on_no_object_still_calls_every_listener_and_then_throws_the_first_failure()
    {
        // Made without AddComponent, so the bell has no world whose error list could take the
        // failures.
        var bell = new Bell();
        var heard = new List<int>();
        bell.Rang += (_, _) => throw new InvalidOperationException("first failure");
        bell.Rang += (_, _) => throw new InvalidOperationException("second failure");
        bell.Rang += (_, t) => heard.Add(t);

        // The exception leaves Ring only after the whole list has run: heard gets its 5 from the
        // listener behind both failing ones, and the second failure doesn't replace the first.
        var error = Assert.Throws<InvalidOperationException>(() => bell.Ring(5));

        Assert.Equal("first failure", error.Message);
        Assert.Equal([5], heard);
    }

    [Fact]
    public void Raising_allocates_nothing()
    {
        var (_, bell) = NewBell();
        var sum = 0;
        Action<Bell, int> counter = (_, t) => sum += t;
        bell.Rang += counter;
        bell.Rang += counter;
        // This raise gets first-call work out of the way before measuring. Its 0 leaves sum alone,
        // so 1000 raises to 2 listeners give exactly 2000.
        bell.Ring(0);

        // The counter covers this thread only, so tests running on other threads don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++) bell.Ring(1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2000, sum);
    }
}
