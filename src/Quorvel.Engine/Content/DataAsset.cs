namespace Quorvel.Engine.Content;

/// <summary>
/// Base of data assets (<c>*.asset.json</c>): shared records of level data, such as orders or
/// price tables. One instance per file and world; copies of objects share it.
/// </summary>
[SharedAsset]
public abstract class DataAsset
{
    /// <summary>The content path the asset was loaded from.</summary>
    public string ContentPath { get; internal set; } = "";

    /// <summary>The file name without its <c>.asset.json</c> suffix.</summary>
    public string Name
    {
        get
        {
            var file = ContentPath;
            var slash = file.LastIndexOf('/');
            if (slash >= 0) file = file[(slash + 1)..];
            return file.EndsWith(ContentDatabase.AssetSuffix, StringComparison.Ordinal) ? file[..^ContentDatabase.AssetSuffix.Length] : file;
        }
    }

    /// <summary>
    /// The world the asset was loaded for (assets load once per world), so it can draw on that
    /// world's services (its random source); none for an asset made in code until <see cref="AttachTo"/>.
    /// </summary>
    public World? World { get; private set; }

    /// <summary>Gives an asset made in code its world; the loader does this for loaded ones. An asset belongs to one world.</summary>
    public void AttachTo(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (World != null && World != world)
            throw new InvalidOperationException($"{this} already belongs to another world; load or make one asset per world.");
        World = world;
    }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
