using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Content;

/// <summary>Provides scenes from <c>*.scene.json</c> files of a content folder.</summary>
public sealed class ContentSceneProvider : ISceneProvider
{
    public ContentSceneProvider(ContentDatabase database) =>
        Database = database ?? throw new ArgumentNullException(nameof(database));

    public ContentDatabase Database { get; }

    public bool CanProvide(string path) =>
        path.EndsWith(ContentDatabase.SceneSuffix, StringComparison.Ordinal) && Database.Exists(path);

    /// <summary>Makes every object and sets every field before anything wakes (the scene manager holds a batch open).</summary>
    public void Populate(World world, Scene scene) => Database.PopulateScene(world, scene);
}
