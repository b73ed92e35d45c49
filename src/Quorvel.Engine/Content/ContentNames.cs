using System.Globalization;
using System.Text;

namespace Quorvel.Engine.Content;

/// <summary>
/// What a name or a path in content may hold: some visible text, and no control characters (a NUL
/// cuts a path short for the file system, and a blank name cannot be told apart in a list or a message).
/// </summary>
internal static class ContentNames
{
    /// <summary>Why <paramref name="text"/> cannot be a name (<paramref name="what"/>: "a name", "a path"), or none.</summary>
    public static string? Problem(string text, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return $"{what} cannot be blank, got {Shown(text)}";
        foreach (var c in text)
            if (char.IsControl(c)) return $"{what} cannot hold a control character ({Code(c)}), got {Shown(text)}";
        return null;
    }

    /// <summary>The text in double quotes with control characters written as \u escapes, for messages.</summary>
    public static string Shown(string text) => '"' + Escape(text) + '"';

    /// <summary>The text with control characters written as \u escapes (the same text when it has none).</summary>
    public static string Escape(string text)
    {
        if (!text.Any(char.IsControl)) return text;
        var b = new StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else b.Append(c);
        }
        return b.ToString();
    }

    private static string Code(char c) => "U+" + ((int)c).ToString("X4", CultureInfo.InvariantCulture);
}
