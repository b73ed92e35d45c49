/*
 * Tests the Scan extension, a lazy running fold that yields the seed and then each new state, so n
 * items give n + 1 results. Plain arrays check the values; TrackedSequence counts enumerations,
 * MoveNext calls and disposals to check when the input is touched and released. Its counters live
 * on the sequence, not on the enumerator, so they add up over repeated enumerations.
 */
using System.Collections;
using Quorvel.Extensions;

namespace Quorvel.Game.Tests.Core.Extensions;

public class EnumerableExtensionsTests
{
    /// <summary>A sequence that counts how it is enumerated.</summary>
    private sealed class TrackedSequence<T>(params T[] items) : IEnumerable<T>
    {
        public int Enumerations { get; private set; }
        public int MoveNexts { get; private set; }
        public int Disposals { get; private set; }

        public IEnumerator<T> GetEnumerator()
        {
            Enumerations++;
            return new Enumerator(this);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        private sealed class Enumerator(TrackedSequence<T> owner) : IEnumerator<T>
        {
            private int _index = -1;
            public T Current => owner._items[_index];
            object? IEnumerator.Current => Current;

            public bool MoveNext()
            {
                owner.MoveNexts++;
                // The index moves before the comparison, so it starts at -1 and the call that runs
                // past the last item returns false.
                return ++_index < owner._items.Length;
            }

            public void Reset() => throw new NotSupportedException();
            public void Dispose() => owner.Disposals++;
        }

        private readonly T[] _items = items;
    }

    [Fact]
    public void Running_totals_of_the_weights_start_with_the_seed()
    {
        // Three weights give four totals: 0, 0 + 10, 10 + 20, 30 + 70.
        Assert.Equal(new[] { 0f, 10f, 30f, 100f }, new[] { 10f, 20f, 70f }.Scan((sum, w) => sum + w, 0f));
    }

    [Fact]
    public void State_and_element_types_may_differ_and_an_empty_input_yields_only_the_seed()
    {
        Assert.Equal(new[] { ">", ">1", ">12" }, new[] { 1, 2 }.Scan((s, x) => s + x, ">"));
        Assert.Equal(new[] { 7 }, Array.Empty<int>().Scan((s, x) => s + x, 7));
    }

    [Fact]
    public void Nothing_runs_until_enumerated_and_the_seed_comes_before_the_input_is_touched()
    {
        var input = new TrackedSequence<int>(1, 2, 3);
        var folds = 0;

        var scan = input.Scan((s, x) => { folds++; return s + x; }, 0);
        Assert.Equal(0, input.Enumerations);

        using var e = scan.GetEnumerator();
        Assert.True(e.MoveNext());
        Assert.Equal(0, e.Current);
        // Only MoveNexts is checked at this point, so Scan may already have obtained the input's
        // enumerator when it yields the seed.
        Assert.Equal(0, input.MoveNexts);
        Assert.Equal(0, folds);

        Assert.True(e.MoveNext());
        Assert.Equal(1, e.Current);
        Assert.Equal(1, folds);
    }

    [Fact]
    public void A_full_enumeration_walks_the_input_once_and_releases_it()
    {
        var input = new TrackedSequence<int>(1, 2, 3);

        var result = input.Scan((s, x) => s + x, 0).ToList();

        Assert.Equal(new[] { 0, 1, 3, 6 }, result);
        Assert.Equal(1, input.Enumerations);
        // Three items plus the final call that returns false.
        Assert.Equal(4, input.MoveNexts);
        Assert.Equal(1, input.Disposals);
    }

    [Fact]
    public void An_abandoned_enumeration_releases_the_input()
    {
        var input = new TrackedSequence<int>(1, 2, 3);

        // Take(2) stops after the seed and 0 + 1 with the input unfinished, so disposing the
        // scan's enumerator has to dispose the input's as well.
        var firstTwo = input.Scan((s, x) => s + x, 0).Take(2).ToList();

        Assert.Equal(new[] { 0, 1 }, firstTwo);
        Assert.Equal(1, input.Disposals);
    }

    [Fact]
    public void Enumerating_again_starts_over_from_the_seed()
    {
        var input = new TrackedSequence<int>(5, 5);
        var scan = input.Scan((s, x) => s + x, 1);

        Assert.Equal(new[] { 1, 6, 11 }, scan.ToList());
        Assert.Equal(new[] { 1, 6, 11 }, scan.ToList());
        Assert.Equal(2, input.Enumerations);
    }

    [Fact]
    public void Missing_arguments_are_rejected_at_the_call()
    {
        // Nothing enumerates the result in these lambdas, so the null check must run in the Scan
        // call itself; inside an iterator body it would wait for the first MoveNext and nothing
        // would be thrown here.
        Assert.Equal("input", Assert.Throws<ArgumentNullException>(() => ((int[])null!).Scan((s, x) => s + x, 0)).ParamName);
        Assert.Equal("next", Assert.Throws<ArgumentNullException>(() => new[] { 1 }.Scan<int, int>(null!, 0)).ParamName);
    }
}
