using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvel;

/// <summary>
/// The stored record of a level's zones: for every zone paid at least in part, its ID and its
/// remaining price (0 = bought). A zone without an entry has not been paid at all. Entries keep the
/// order in which their IDs first came in, and are written in that order.
/// </summary>
public sealed class SaveData
{
    private static readonly JsonWriterOptions _WriterOptions = new()
    {
        Indented = false,
        // Zone IDs are written as they are ("<Type>.<Name>"), not as \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Zone ID → remaining price, in the order the IDs first entered the map.</summary>
#pragma warning disable IDE1006 // the stored record's member is named "zones"
    public readonly OrderedDictionary<string, int> zones = new(StringComparer.Ordinal);
#pragma warning restore IDE1006

    /// <summary>
    /// Reads the stored form <c>{"zones":{"Chair.Left":0,...}}</c>. An object without a "zones" member
    /// ("{}") gives an empty record. Text that is not such a record gives an empty record and the
    /// reason in <paramref name="problem"/>; entries that are not a whole number of 0 or more are
    /// left out, each named in <paramref name="problem"/>, and the others are kept.
    /// </summary>
    public static SaveData Parse(string text, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(text);
        var data = new SaveData();
        problem = null;
        // Text that is not valid UTF-16 cannot become JSON; each lone surrogate costs only the name or value it is in.
        var lone = ReplaceLoneSurrogates(ref text);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // Text that cannot even be turned into UTF-8 (a lone surrogate) lands here too.
            problem = $"it is not valid JSON ({e.Message})";
            return data;
        }
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problem = $"it is a JSON {Describe(root.ValueKind)}, not an object";
                return data;
            }
            if (!root.TryGetProperty("zones", out var zones)) return data;
            if (zones.ValueKind != JsonValueKind.Object)
            {
                problem = $"its \"zones\" is a JSON {Describe(zones.ValueKind)}, not an object of zone IDs and prices";
                return data;
            }
            List<string>? bad = null;
            var unnamed = 0;
            foreach (var entry in zones.EnumerateObject())
            {
                string name;
                try
                {
                    name = entry.Name;
                }
                catch (InvalidOperationException)
                {
                    // An escaped lone surrogate is valid JSON but names no zone.
                    unnamed++;
                    continue;
                }
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out var price) && price >= 0)
                    data.zones[name] = price;
                else
                    (bad ??= new List<string>()).Add($"\"{name}\": {entry.Value.GetRawText()}");
            }
            var parts = new List<string>();
            if (bad != null)
                parts.Add($"{(bad.Count == 1 ? "this entry is" : "these entries are")} not a remaining price (a whole number of 0 or more) and {(bad.Count == 1 ? "is" : "are")} left out: {string.Join(", ", bad)}");
            if (unnamed > 0)
                parts.Add($"{unnamed} {(unnamed == 1 ? "entry has a name" : "entries have names")} that {(unnamed == 1 ? "is" : "are")} not valid text (a lone surrogate) and {(unnamed == 1 ? "is" : "are")} left out");
            if (lone > 0) parts.Add($"it holds {lone} lone surrogate{(lone == 1 ? "" : "s")} (half of a character), read as \uFFFD");
            if (parts.Count > 0) problem = string.Join("; ", parts);
        }
        return data;
    }

    private static int ReplaceLoneSurrogates(ref string text)
    {
        var count = 0;
        char[]? copy = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (!char.IsSurrogate(c)) continue;
            copy ??= text.ToCharArray();
            copy[i] = '\uFFFD';
            count++;
        }
        if (copy != null) text = new string(copy);
        return count;
    }

    /// <summary>The stored form: compact JSON, one member per entry in the map's order.</summary>
    public string ToJson()
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        using (var writer = new Utf8JsonWriter(buffer, _WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("zones");
            foreach (var (id, price) in zones) writer.WriteNumber(id, price);
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "list",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "true/false",
        JsonValueKind.Null => "null",
        _ => kind.ToString().ToLowerInvariant(),
    };
}
