using System.Text.Json;
using System.Text.Unicode;

namespace Quorvel.Engine.Content;

/// <summary>
/// Checks that every string and key of a parsed content file can be read as text. The parser accepts
/// bytes that are not UTF-8 and \u escapes of half a character, and only fails when such a string
/// is read, far from the file; checking once when the file is opened puts the blame on the line.
/// </summary>
internal static class JsonText
{
    /// <summary>Where and why the first unreadable string is, or none.</summary>
    public static (string Where, string Message)? FindUnreadable(ReadOnlySpan<byte> json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions
        {
            AllowTrailingCommas = ContentDatabase.JsonOptions.AllowTrailingCommas,
            CommentHandling = ContentDatabase.JsonOptions.CommentHandling,
            MaxDepth = ContentDatabase.JsonOptions.MaxDepth,
        });
        while (reader.Read())
        {
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName)) continue;
            try
            {
                reader.GetString();
            }
            catch (InvalidOperationException)
            {
                var raw = reader.HasValueSequence ? System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence) : reader.ValueSpan.ToArray();
                var what = reader.TokenType == JsonTokenType.PropertyName ? "a key" : "a string";
                var message = Utf8.IsValid(raw)
                    ? $"{what} has a \\u escape that is half of a character (a lone surrogate)"
                    : $"{what} has bytes that are not UTF-8 text (save the file as UTF-8)";
                return (Position(json, (int)reader.TokenStartIndex), message);
            }
        }
        return null;
    }

    /// <summary>"line 3, column 14" of a byte offset (columns count bytes, as the parser's own messages do).</summary>
    private static string Position(ReadOnlySpan<byte> json, int offset)
    {
        var before = json[..offset];
        var line = before.Count((byte)'\n') + 1;
        var lineStart = before.LastIndexOf((byte)'\n') + 1;
        return $"line {line}, column {offset - lineStart + 1}";
    }
}
