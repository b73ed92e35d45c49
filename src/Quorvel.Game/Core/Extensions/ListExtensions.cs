using Quorvel.Engine.Device;

namespace Quorvel.Extensions;

public static class ListExtensions
{
    /// <summary>A uniformly chosen element of <paramref name="items"/>, which must not be empty.</summary>
    public static T SelectRandom<T>(this IReadOnlyList<T> items, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(random);
        if (items.Count == 0)
            throw new ArgumentException("Can't pick a random element from an empty list.", nameof(items));
        return items[random.Range(0, items.Count)];
    }

    /// <summary>
    /// A weighted pick. <paramref name="probability"/> holds one percentage per item, each above
    /// 0, adding up to 100. A smallest weight below 1 widens the draw so that it still covers
    /// at least one integer step. Returns the default value for an empty list or mismatched
    /// lengths; throws <see cref="InvalidOperationException"/> when the weights add up to less
    /// than the draw.
    /// </summary>
    public static T? SelectRandom<T>(this IReadOnlyList<T> items, IReadOnlyList<float> probability, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(probability);
        ArgumentNullException.ThrowIfNull(random);
        if (items.Count == 0 || items.Count != probability.Count) return default;

        var smallest = float.PositiveInfinity;
        for (var i = 0; i < probability.Count; i++)
        {
            var weight = probability[i];
            // A weight of 0 would make the scale infinite; reject it instead of drawing from a broken range.
            if (!(weight > 0))
                throw new ArgumentOutOfRangeException(nameof(probability), weight, $"Weight {i} is {weight}; every weight must be greater than 0.");
            if (weight < smallest) smallest = weight;
        }

        var scale = MathF.Max(1 / smallest, 1);
        var bound = (int)(scale * 100);
        var r = random.Range(0, bound);

        var index = 0;
        foreach (var total in probability.Scan(static (sum, w) => sum + w, 0f).Skip(1))
        {
            if (r < scale * total) return items[index];
            index++;
        }
        throw new InvalidOperationException(
            $"The weights add up to {Sum(probability)}, which does not cover the draw {r} of 0 to {bound - 1} (scale {scale}); the weights should add up to 100.");
    }

    private static float Sum(IReadOnlyList<float> weights)
    {
        var sum = 0f;
        for (var i = 0; i < weights.Count; i++) sum += weights[i];
        return sum;
    }
}
