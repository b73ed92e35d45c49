/*
 * Turns analytics values and profile attributes into JSON text for storage and back, keeping int
 * and double apart although JSON has a single number type. LocalAnalytics runs the checks on the
 * caller's arguments, then writes the text before queuing the call, so a bad argument throws at
 * the caller. Reading goes by the spelling of a number: a point or exponent means double, bare
 * digits mean int. FormatNumber and ReadValue hold the two halves of that rule and must change
 * together.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quorvel.Engine.Analytics;

/// <summary>
/// Checks analytics values and writes them as JSON that keeps their types: ints as plain integers,
/// doubles always with a decimal point or exponent, strings as strings.
/// </summary>
internal static class AnalyticsJson
{
    // Records are read by people and by this code, never embedded in a page: keep quotes and accents readable.
    private static readonly JsonWriterOptions _WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Null gives ArgumentNullException and an empty name ArgumentException, both carrying the
    /// caller's parameter name; a name of blanks passes.
    /// </summary>
    public static void CheckName(string name, string parameter)
    {
        ArgumentNullException.ThrowIfNull(name, parameter);
        if (name.Length == 0) throw new ArgumentException("An analytics event needs a name.", parameter);
    }

    /// <summary>
    /// Stops at the first bad entry; an empty map passes, and so does an empty string as a value.
    /// </summary>
    public static void CheckValues(IReadOnlyDictionary<string, object> values, string parameter)
    {
        ArgumentNullException.ThrowIfNull(values, parameter);
        foreach (var (key, value) in values)
        {
            if (string.IsNullOrEmpty(key)) throw new ArgumentException("An analytics value needs a non-empty key.", parameter);
            switch (value)
            {
                case int or string:
                    break;
                // The guarded case has to come first: NaN and the infinities fall through to the
                // next one and are refused, as JSON has no number for them.
                case double d when double.IsFinite(d):
                    break;
                case double d:
                    throw new ArgumentException($"Analytics value '{key}' is {d}; only finite numbers can be recorded.", parameter);
                case null:
                    throw new ArgumentException($"Analytics value '{key}' is missing (null).", parameter);
                // Other numeric types end here too: 5L is refused as an Int64, not narrowed to
                // int.
                default:
                    throw new ArgumentException($"Analytics value '{key}' is a {value.GetType().Name}; values are int, double or string.", parameter);
            }
        }
    }

    /// <summary>
    /// Expects a finite value. 3.0 formats as "3" and becomes "3.0", while 0.5 and 1E+20 already
    /// show their type and stay as they are.
    /// </summary>
    public static string FormatNumber(double value)
    {
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        return text.AsSpan().IndexOfAny('.', 'E', 'e') < 0 ? text + ".0" : text;
    }

    /// <summary>
    /// Relies on CheckValues having passed: a value of another type fails in the cast to string.
    /// </summary>
    public static string WriteValues(IReadOnlyDictionary<string, object> values)
    {
        using var buffer = new MemoryStream();
        // The inner block ends before the buffer is read because disposing the writer flushes its
        // last bytes into the stream.
        using (var writer = new Utf8JsonWriter(buffer, _WriterOptions))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in values)
            {
                writer.WritePropertyName(key);
                switch (value)
                {
                    case int i: writer.WriteNumberValue(i); break;
                    // Written raw since WriteNumberValue would put 3.0 down as 3, which would read
                    // back as an int.
                    case double d: writer.WriteRawValue(FormatNumber(d)); break;
                    default: writer.WriteStringValue((string)value); break;
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Malformed text throws JsonException; if a key occurs twice, the later value wins.
    /// </summary>
    public static Dictionary<string, object> ReadValues(string json)
    {
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidDataException("expected a JSON object of values");
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var property in document.RootElement.EnumerateObject())
            values[property.Name] = ReadValue(property.Name, property.Value);
        return values;
    }

    private static object ReadValue(string key, JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.String:
                return element.GetString()!;
            case JsonValueKind.Number:
                var raw = element.GetRawText();
                if (raw.AsSpan().IndexOfAny('.', 'E', 'e') >= 0) return element.GetDouble();
                // Bare digits beyond the int range, such as 3000000000, are refused instead of
                // becoming a double.
                if (element.TryGetInt32(out var i)) return i;
                throw new InvalidDataException($"value '{key}' = {raw} does not fit an int");
            default:
                throw new InvalidDataException($"value '{key}' is a JSON {element.ValueKind}, expected a number or a string");
        }
    }

    public static string WriteAttributes(IReadOnlyList<ProfileAttribute> attributes)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, _WriterOptions))
        {
            writer.WriteStartArray();
            foreach (var a in attributes)
            {
                writer.WriteStartObject();
                writer.WriteString("name", a.Name);
                // No forced decimal point is needed here, as ReadAttributes takes every number as
                // a double. A number takes precedence over text.
                if (a.Number.HasValue) writer.WriteNumber("number", a.Number.Value);
                else writer.WriteString("text", a.Text);
                // Written only when true; ReadAttributes takes a missing flag as false.
                if (a.OnlyIfAbsent) writer.WriteBoolean("ifAbsent", true);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static ProfileAttribute[] ReadAttributes(string json)
    {
        using var document = JsonDocument.Parse(json);
        var list = new List<ProfileAttribute>();
        foreach (var item in document.RootElement.EnumerateArray())
        {
            var name = item.GetProperty("name").GetString() ?? throw new InvalidDataException("a profile attribute has no name");
            var onlyIfAbsent = item.TryGetProperty("ifAbsent", out var flag) && flag.GetBoolean();
            // The presence of "number" decides the kind, so "text" is looked up only without it.
            list.Add(item.TryGetProperty("number", out var number)
                ? new ProfileAttribute(name, number.GetDouble(), null, onlyIfAbsent)
                : new ProfileAttribute(name, null, item.GetProperty("text").GetString(), onlyIfAbsent));
        }
        return list.ToArray();
    }
}
