using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Rendering;

/// <summary>
/// Conversions between the engine's screen (pixels, origin bottom-left, y up) and raylib's
/// window and 2D drawing (origin top-left, y down).
/// </summary>
public static class ScreenMapping
{
    /// <summary>A raylib window position (top-left origin) as an engine pixel (bottom-left origin).</summary>
    public static Vector2 WindowToEngine(Vector2 window, int screenHeight) => new(window.X, screenHeight - window.Y);

    /// <summary>An engine pixel as a raylib 2D position.</summary>
    public static Vector2 EngineToWindow(Vector2 engine, int screenHeight) => new(engine.X, screenHeight - engine.Y);

    /// <summary>An engine rectangle (bottom-left corner, y up) as raylib's (x, y of the top-left corner, width, height).</summary>
    public static Raylib_cs.Rectangle EngineToWindow(Rect rect, int screenHeight) =>
        new(rect.X, screenHeight - rect.YMax, rect.Width, rect.Height);
}
