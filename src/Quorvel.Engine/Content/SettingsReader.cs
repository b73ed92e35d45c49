/*
 * Returns a usable value together with the list of problems found, so callers have to look at the
 * list to learn whether reading went well. Read leaves the settings to the content loader, while
 * ReadSprites walks the sprite list itself. There, a broken file ends the read at once, but a bad
 * entry is reported and skipped so that the remaining sprites still load.
 */
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Content;

/// <summary>Reads <c>settings.json</c> (through the content loader) and the sprite list, collecting every problem.</summary>
internal static class SettingsReader
{
    public static (ContentSettings Value, List<ContentError> Errors) Read(ContentDatabase db)
    {
        var errors = new List<ContentError>();
        // The loader adds to the list it is given, and that same list goes back to the caller.
        var settings = ContentLoader.ReadSettings(db, errors);
        return (settings, errors);
    }

    public static (Dictionary<string, Sprite> Value, List<ContentError> Errors) ReadSprites(ContentDatabase db)
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var errors = new List<ContentError>();
        var file = db.DisplayPath(ContentDatabase.SpriteListPath);
        void Error(string where, string message) => errors.Add(new ContentError(file, where, message));

        var (document, parseError) = db.Document(ContentDatabase.SpriteListPath);
        if (parseError != null) return (sprites, [parseError]);
        // No document and no parse error gives an empty result without a complaint.
        if (document == null) return (sprites, errors);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Error("", "expected {\"sprites\": [{\"name\": ..., \"file\": ...}, ...]}");
            return (sprites, errors);
        }
        // Unknown top-level keys are reported, yet the sprites below are still read.
        foreach (var p in root.EnumerateObject())
            if (p.Name != "sprites") Error("", $"unknown key \"{p.Name}\"");
        var i = 0;
        foreach (var s in list.EnumerateArray())
        {
            // Counting here keeps the index right for entries skipped by a continue: the third
            // entry is sprites[2] whatever became of the first two.
            var where = $"sprites[{i++}]";
            if (s.ValueKind != JsonValueKind.Object)
            {
                Error(where, $"expected {{\"name\": ..., \"file\": ...}}, got {NearMatches.Describe(s)}");
                continue;
            }
            string? name = null, path = null;
            // The size of a sprite whose entry leaves out width or height.
            float width = 64, height = 64;
            var ok = true;
            // Set when a text name was given but refused, so the entry is not also reported as
            // having no name.
            var named = false;
            foreach (var p in s.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name" when p.Value.ValueKind == JsonValueKind.String:
                        if (ContentNames.Problem(p.Value.GetString()!, "a sprite name") is { } problem) { Error(where + ".name", problem); ok = false; named = true; }
                        else name = p.Value.GetString();
                        break;
                    case "file" when p.Value.ValueKind == JsonValueKind.String:
                        if (!db.TryNormalize(p.Value.GetString(), out var normal, out var error)) { Error(where + ".file", error); ok = false; }
                        else if (!db.Exists(normal)) { Error(where + ".file", $"file \"{normal}\" does not exist"); ok = false; }
                        else path = normal;
                        break;
                    case "width" when p.Value.TryGetSingle(out var w) && w > 0:
                        width = w;
                        break;
                    case "height" when p.Value.TryGetSingle(out var h) && h > 0:
                        height = h;
                        break;
                    // Reached when a guard above turned the value down, as for "file": 7 or
                    // "width": -2.
                    case "name" or "file" or "width" or "height":
                        Error($"{where}.{p.Name}", $"unexpected value {NearMatches.Describe(p.Value)}");
                        ok = false;
                        break;
                    default:
                        Error(where, $"unknown key \"{p.Name}\"{NearMatches.Hint(p.Name, ["name", "file", "width", "height"])}");
                        ok = false;
                        break;
                }
            }
            if (name == null)
            {
                if (!named) Error(where, "a sprite needs a \"name\"");
                continue;
            }
            // The first entry kept under a name wins. An entry that failed is not in the map, so a
            // later good one may still use its name.
            if (sprites.ContainsKey(name))
            {
                Error(where, $"the sprite \"{name}\" is listed twice");
                continue;
            }
            // Kept all the same, so that what names it is not reported too.
            if (ok && path == null && !PaintedIcons.Contains(name))
                Error(where, $"\"{name}\" has no \"file\" and names no painted icon{NearMatches.Hint(name, PaintedIcons.Names)}");
            // A missing file leaves ok true, so that sprite is stored with a null path; a key that
            // failed its check holds the entry back.
            if (ok) sprites[name] = new Sprite(name, path, width, height);
        }
        return (sprites, errors);
    }
}
