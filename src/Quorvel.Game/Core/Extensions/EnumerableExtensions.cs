namespace Quorvel.Extensions;

public static class EnumerableExtensions
{
    /// <summary>
    /// A lazy running fold: yields <paramref name="state"/> first, before <paramref name="input"/>
    /// is touched, then the state after each element, so it has one element more than the input.
    /// The input is enumerated once per enumeration and released when the sequence ends or is
    /// abandoned. Enumerating again starts over from the same seed and input.
    /// </summary>
    public static IEnumerable<U> Scan<T, U>(this IEnumerable<T> input, Func<U, T, U> next, U state)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(next);
        return ScanIterator(input, next, state);
    }

    private static IEnumerable<U> ScanIterator<T, U>(IEnumerable<T> input, Func<U, T, U> next, U state)
    {
        yield return state;
        foreach (var x in input)
        {
            state = next(state, x);
            yield return state;
        }
    }
}
