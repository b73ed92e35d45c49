using System.Reflection;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Content;

/// <summary>
/// Loads every content file of a folder in a throwaway world (nothing wakes, no game code
/// runs beyond constructors and property setters) and gathers every error of every file.
/// </summary>
public static class ContentValidator
{
    /// <summary>Checks a folder; content may name engine components and those of <paramref name="assemblies"/>.</summary>
    public static ContentValidation ValidateAll(string folder, params Assembly[] assemblies)
    {
        var database = new ContentDatabase(folder);
        foreach (var a in assemblies) database.RegisterAssembly(a);
        return ValidateAll(database);
    }

    /// <summary>Checks every file of a set-up database (registered assemblies and asset kinds apply).</summary>
    public static ContentValidation ValidateAll(ContentDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        var builder = new WorldBuilder(seed: 0);
        builder.Log.MinimumLevel = LogLevel.Error;
        var world = builder.Build();
        var errors = new List<ContentError>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        void Add(IEnumerable<ContentError> list)
        {
            foreach (var e in list)
                if (seen.Add(e.ToString())) errors.Add(e);
        }

        var (settings, settingsErrors) = database.Settings();
        Add(settingsErrors);
        try
        {
            settings.ApplyLayers(world.Layers);
        }
        catch (ArgumentException ex)
        {
            errors.Add(new ContentError(database.DisplayPath(ContentDatabase.SettingsPath), "layers", ex.Message));
        }
        Add(database.SpriteList().Errors);

        var files = new List<string>();
        var handle = 1000;
        foreach (var path in database.EnumerateFiles())
        {
            if (!path.EndsWith(".json", StringComparison.Ordinal)) continue;
            files.Add(path);
            var (_, parseError) = database.Document(path);
            if (parseError != null)
            {
                Add([parseError]);
                continue;
            }
            var loader = new ContentLoader(database, world);
            // A fault of the loader itself is still a line about the file it met it in, and the other files are checked.
            try
            {
                if (path.EndsWith(ContentDatabase.SceneSuffix, StringComparison.Ordinal))
                {
                    Add(database.CheckScene(world, new Scene(path, ++handle)));
                    continue;
                }
                if (path.EndsWith(ContentDatabase.TemplateSuffix, StringComparison.Ordinal)) loader.GetTemplate(path, "", "");
                else if (path.EndsWith(ContentDatabase.AssetSuffix, StringComparison.Ordinal)) loader.GetAsset(path, typeof(DataAsset), "", "");
                else if (FindKind(database, path) is { } kind) loader.GetAsset(path, kind.Type, "", "");
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                loader.Errors.Add(new ContentError(database.DisplayPath(path), "", $"the loader failed on this file, a fault to report with the file ({ex.GetType().Name}: {ex.Message})"));
            }
            Add(loader.Errors);
        }
        return new ContentValidation(files, errors);
    }

    private static ContentDatabase.AssetKind? FindKind(ContentDatabase database, string path)
    {
        foreach (var k in database.AssetKinds)
            if (k.Suffix != null && path.EndsWith(k.Suffix, StringComparison.Ordinal)) return k;
        return null;
    }
}
