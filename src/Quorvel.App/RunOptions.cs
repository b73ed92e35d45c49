using System.Numerics;
using Quorvel.Rendering;

namespace Quorvel.App;

/// <summary>What the command line asked the game to do.</summary>
public sealed record RunOptions(
    string? DataDir,
    int? Seed,
    int Width,
    int Height,
    string? Scene,
    string? Screenshot,
    int? Frames,
    bool Headless,
    string? Script,
    bool Antialias = false)
{
    /// <summary>Cash added to the stored "_cash" before the level loads (<c>--cash N</c>), or none.</summary>
    public int? Cash { get; init; }

    /// <summary>Print the headless summary as one JSON object (<c>--json</c>).</summary>
    public bool Json { get; init; }

    /// <summary>Insets of the screen's unsafe edges (<c>--safe-area L,B,R,T</c>), to play as on a phone with a notch; none for a whole safe screen.</summary>
    public SafeAreaInsets? SafeArea { get; init; }

    /// <summary>The autopilot plays the worker (<c>--autopilot</c>).</summary>
    public bool Autopilot { get; init; }

    /// <summary>The level plays without its walk-through, the stick free from the first frame (<c>--no-tutorial</c>).</summary>
    public bool NoTutorial { get; init; }

    /// <summary>Where to write the run's CSV timeline (<c>--timeline FILE</c>), or none.</summary>
    public string? Timeline { get; init; }

    /// <summary>Most frames a second the window draws (<c>--fps N</c>, 0 for no cap), or none for the game's own choice.</summary>
    public int? FrameRate { get; init; }

    /// <summary>
    /// The scripted inputs <c>--script</c> knows: a fixed stick direction each through the keys,
    /// or a pointer pressed at the screen's centre and dragged to the right.
    /// </summary>
    public static readonly string[] Scripts = ["walk-right", "walk-left", "walk-up", "walk-down", "drag-right"];

    public static Vector2 ScriptDirection(string? script) => script switch
    {
        "walk-right" => new Vector2(1, 0),
        "walk-left" => new Vector2(-1, 0),
        "walk-up" => new Vector2(0, 1),
        "walk-down" => new Vector2(0, -1),
        _ => Vector2.Zero,
    };
}
