using System.Numerics;

namespace Quorvel.Engine.Content;

/// <summary>
/// The project settings from <c>settings.json</c>: named layers, the layer collision matrix,
/// the default tween ease and other start-up values. Subsystems read what concerns them.
/// </summary>
public sealed record ContentSettings
{
    /// <summary>Settings used when a content folder has no settings file.</summary>
    public static ContentSettings Default { get; } = new();

    /// <summary>Named layers besides "Default" (layer 0), in the order authored.</summary>
    public IReadOnlyList<LayerDefinition> Layers { get; init; } = [];

    /// <summary>Layer pairs that do not collide; every other pair does.</summary>
    public IReadOnlyList<LayerPair> IgnoredCollisions { get; init; } = [];

    /// <summary>The tweens' default ease, by name (a member of <see cref="Tweens.Ease"/>).</summary>
    public string DefaultEase { get; init; } = "OutQuad";

    /// <summary>Seconds per physics step.</summary>
    public float FixedDeltaTime { get; init; } = 0.02f;

    /// <summary>Frames per second the application aims for until the game sets its own.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>Whether overlap queries that do not say so include triggers.</summary>
    public bool QueriesHitTriggers { get; init; } = true;

    /// <summary>The screen size, in pixels, that canvas scalers from content design for unless they say otherwise; none keeps theirs.</summary>
    public Vector2? ReferenceResolution { get; init; }

    /// <summary>Seconds a camera brain from content blends between views unless it says otherwise; none keeps its own.</summary>
    public float? DefaultBlendTime { get; init; }

    /// <summary>The scene the game starts with, or none.</summary>
    public string? BootScene { get; init; }

    /// <summary>True unless the pair is listed in <see cref="IgnoredCollisions"/>.</summary>
    public bool LayersCollide(int a, int b)
    {
        foreach (var p in IgnoredCollisions)
            if ((p.First == a && p.Second == b) || (p.First == b && p.Second == a)) return false;
        return true;
    }

    /// <summary>Gives a component made from content the project-wide defaults these settings hold for its kind; its own fields are set after.</summary>
    public void ApplyDefaults(Component component)
    {
        switch (component)
        {
            case UI.CanvasScaler scaler when ReferenceResolution is { } size:
                scaler.ReferenceResolution = size;
                break;
            case Cameras.CameraBrain brain when DefaultBlendTime is { } seconds:
                brain.DefaultBlendTime = seconds;
                break;
        }
    }

    /// <summary>Names the world's layers.</summary>
    public void ApplyLayers(LayerRegistry layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        foreach (var l in Layers) layers.Define(l.Index, l.Name);
    }
}
