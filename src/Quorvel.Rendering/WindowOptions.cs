namespace Quorvel.Rendering;

/// <summary>Options for opening the window.</summary>
/// <param name="Antialias">Four-sample multisampling (smooth edges; costs fill rate on software OpenGL).</param>
/// <param name="FrameRate">
/// Most frames a second, 0 for no cap; none follows the world's target frame rate, else the
/// display's refresh rate, else 60.
/// </param>
/// <param name="SafeArea">
/// Insets the window reports as its screen's unsafe edges (to look like a phone with a notch);
/// none reports the whole window as safe.
/// </param>
public sealed record WindowOptions(int Width = 1280, int Height = 720, string Title = "Quorvel", bool Resizable = true, bool VSync = true, bool Antialias = false, int? FrameRate = null, SafeAreaInsets? SafeArea = null);
