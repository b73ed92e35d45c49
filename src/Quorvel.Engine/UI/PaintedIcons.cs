namespace Quorvel.Engine.UI;

/// <summary>
/// The icons the renderer paints itself, by sprite name (exact, case included). A sprite of the
/// sprite list that gives no image file must be one of these; content validation says so when it
/// is not, and the renderer paints exactly these names.
/// </summary>
public static class PaintedIcons
{
    private static readonly string[] _names =
    [
        "smile", "big_smile", "happy", "angry", "devil",
        "scissors", "broom", "trimmer", "hair_dryer", "comb",
        "cash", "coin", "reputation", "bubble", "bubble_square", "progress_back", "progress_fill",
        "joystick_back", "joystick_knob", "lock", "white",
        "arrow", "chair", "speed", "hands", "helper", "door",
    ];

    /// <summary>Every painted icon's name.</summary>
    public static IReadOnlyList<string> Names => _names;

    /// <summary>Whether an icon of exactly this name is painted.</summary>
    public static bool Contains(string name) => Array.IndexOf(_names, name) >= 0;
}
