namespace Quorvel.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> picks the scale factor.</summary>
public enum CanvasScaleMode
{
    /// <summary>A fixed number of pixels per canvas unit.</summary>
    FixedPixelsPerUnit,
    /// <summary>Canvas units follow a reference resolution, matched on width, height or between.</summary>
    FollowReferenceResolution,
}
