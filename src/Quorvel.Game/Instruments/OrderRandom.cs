using Quorvel.Engine.Content;
using Quorvel.Engine.Device;

namespace Quorvel;

/// <summary>Where the random order presenters draw from when no source is given: their world's.</summary>
internal static class OrderRandom
{
    public static IRandomSource Of(DataAsset asset) =>
        asset.World?.Random
        ?? throw new InvalidOperationException(
            $"{asset} belongs to no world, so it has no random source; load it through the content database, attach it to a world, or pass a random source.");
}
