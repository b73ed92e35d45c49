namespace Quorvel.Engine.Scenes;

/// <summary>Builds a scene's objects from a path (the content loader is one).</summary>
public interface ISceneProvider
{
    /// <summary>True when this provider knows the path.</summary>
    bool CanProvide(string path);

    /// <summary>Creates the scene's objects (the world holds a batch open meanwhile).</summary>
    void Populate(World world, Scene scene);
}
