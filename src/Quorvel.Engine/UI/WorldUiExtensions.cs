namespace Quorvel.Engine.UI;

/// <summary>Shortcuts for building interface objects from code.</summary>
public static class WorldUiExtensions
{
    /// <summary>Makes an object whose transform is a <see cref="RectTransform"/>.</summary>
    public static SceneObject CreateUiObject(this World world, string name, Transform? parent = null, bool active = true) =>
        world.CreateObject(name, parent, null, active, static o => new RectTransform(o));

    /// <summary>The object's transform as a <see cref="RectTransform"/>; fails clearly when it is a plain transform.</summary>
    public static RectTransform RectTransform(this SceneObject o) =>
        o.Transform as RectTransform
        ?? throw new InvalidOperationException($"'{o.Path}' has a plain transform, not a RectTransform.");
}
