namespace Quorvel.Rendering;

/// <summary>
/// How many frames a second the window draws at most. Without a cap a window under a virtual
/// screen (no vertical sync) draws as fast as the processor allows and keeps several cores busy
/// for an idle game.
/// </summary>
internal static class FrameRateCap
{
    /// <summary>The cap when neither the command line, the game nor the display says.</summary>
    public const int Fallback = 60;

    /// <summary>
    /// The cap in frames per second, 0 for none: the one asked for on the command line when given
    /// (0 lifts the cap); else the world's target frame rate when the game or its settings chose
    /// one; else the display's refresh rate when it reports one; else <see cref="Fallback"/>.
    /// </summary>
    public static int Resolve(int? requested, int worldTarget, int refreshRate)
    {
        if (requested is int asked) return Math.Max(0, asked);
        if (worldTarget > 0) return worldTarget;
        return refreshRate > 0 ? refreshRate : Fallback;
    }
}
