using System.Numerics;
using System.Text.Json;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Content;

/// <summary>Reads <c>settings.json</c> and the sprite list, collecting every problem.</summary>
internal static class SettingsReader
{
    private static readonly string[] _easeNames = Enum.GetNames<Tweens.Ease>();

    private static readonly string[] _settingsKeys =
    [
        "layers", "ignoredCollisions", "defaultEase", "referenceResolution", "fixedDeltaTime", "targetFrameRate",
        "queriesHitTriggers", "defaultBlendTime", "bootScene",
    ];

    public static (ContentSettings? Value, List<ContentError> Errors) Read(ContentDatabase db)
    {
        var errors = new List<ContentError>();
        var file = db.DisplayPath(ContentDatabase.SettingsPath);
        void Error(string where, string message) => errors.Add(new ContentError(file, where, message));

        var (document, parseError) = db.Document(ContentDatabase.SettingsPath);
        if (parseError != null) return (null, [parseError]);
        if (document == null) return (ContentSettings.Default, errors);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error("", $"expected an object of settings, got {NearMatches.Describe(root)}");
            return (null, errors);
        }

        var settings = ContentSettings.Default;
        var names = new Dictionary<string, int>(StringComparer.Ordinal) { ["Default"] = 0 };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            if (!seen.Add(p.Name))
            {
                Error(p.Name, "is given twice");
                continue;
            }
            switch (p.Name)
            {
                case "layers":
                    if (v.ValueKind != JsonValueKind.Object)
                    {
                        Error("layers", $"expected an object of layer names and numbers {{\"Player\": 8}}, got {NearMatches.Describe(v)}");
                        break;
                    }
                    var layers = new List<LayerDefinition>();
                    var taken = new Dictionary<int, string> { [0] = "Default" };
                    foreach (var l in v.EnumerateObject())
                    {
                        var where = $"layers.{l.Name}";
                        if (!l.Value.TryGetInt32(out var index) || index < 0 || index >= LayerRegistry.Count)
                        {
                            Error(where, $"expected a layer number from 1 to {LayerRegistry.Count - 1}, got {NearMatches.Describe(l.Value)}");
                            continue;
                        }
                        if (l.Name == "Default" && index == 0) continue;
                        if (string.IsNullOrWhiteSpace(l.Name)) Error(where, "a layer needs a name");
                        else if (names.ContainsKey(l.Name)) Error(where, $"the layer \"{l.Name}\" is named twice");
                        else if (taken.TryGetValue(index, out var other)) Error(where, $"layer {index} is already \"{other}\"");
                        else
                        {
                            names[l.Name] = index;
                            taken[index] = l.Name;
                            layers.Add(new LayerDefinition(index, l.Name));
                        }
                    }
                    settings = settings with { Layers = layers };
                    break;
                case "ignoredCollisions":
                    // Read after the layers, whatever the authored order.
                    break;
                case "defaultEase":
                    if (v.ValueKind != JsonValueKind.String) Error(p.Name, $"expected an ease name, got {NearMatches.Describe(v)}");
                    else if (!Tweens.Easing.TryParse(v.GetString(), out _))
                        Error(p.Name, $"unknown ease \"{v.GetString()}\"{NearMatches.Hint(v.GetString()!, _easeNames)}");
                    else settings = settings with { DefaultEase = v.GetString()! };
                    break;
                case "fixedDeltaTime":
                    if (v.ValueKind == JsonValueKind.Number && v.GetDouble() is > 0 and <= 1) settings = settings with { FixedDeltaTime = v.GetSingle() };
                    else Error(p.Name, $"expected seconds per physics step above 0 and at most 1, got {NearMatches.Describe(v)}");
                    break;
                case "targetFrameRate":
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var fps) && fps > 0) settings = settings with { TargetFrameRate = fps };
                    else Error(p.Name, $"expected a whole number of frames per second above 0, got {NearMatches.Describe(v)}");
                    break;
                case "queriesHitTriggers":
                    if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) settings = settings with { QueriesHitTriggers = v.GetBoolean() };
                    else Error(p.Name, $"expected true or false, got {NearMatches.Describe(v)}");
                    break;
                case "bootScene":
                    if (v.ValueKind != JsonValueKind.String) Error(p.Name, $"expected a scene path, got {NearMatches.Describe(v)}");
                    else if (!db.TryNormalize(v.GetString(), out var normal, out var error)) Error(p.Name, error);
                    else if (!normal.EndsWith(ContentDatabase.SceneSuffix, StringComparison.Ordinal)) Error(p.Name, $"expected a scene file (*{ContentDatabase.SceneSuffix}), got \"{v.GetString()}\"");
                    else if (!db.Exists(normal)) Error(p.Name, $"file \"{normal}\" does not exist");
                    else settings = settings with { BootScene = normal };
                    break;
                default:
                    Error(p.Name, $"unknown setting{NearMatches.Hint(p.Name, _settingsKeys)}");
                    break;
            }
        }

        if (root.TryGetProperty("ignoredCollisions", out var pairs))
        {
            var list = new List<LayerPair>();
            if (pairs.ValueKind != JsonValueKind.Array) Error("ignoredCollisions", $"expected a list of layer pairs [[\"A\", \"B\"]], got {NearMatches.Describe(pairs)}");
            else
            {
                var i = 0;
                foreach (var pair in pairs.EnumerateArray())
                {
                    var where = $"ignoredCollisions[{i++}]";
                    if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 || pair[0].ValueKind != JsonValueKind.String || pair[1].ValueKind != JsonValueKind.String)
                    {
                        Error(where, $"expected a pair of layer names [\"A\", \"B\"], got {NearMatches.Describe(pair)}");
                        continue;
                    }
                    var ok = true;
                    var idx = new int[2];
                    for (var k = 0; k < 2; k++)
                    {
                        var name = pair[k].GetString()!;
                        if (names.TryGetValue(name, out idx[k])) continue;
                        Error(where, $"no layer is named \"{name}\"{NearMatches.Hint(name, names.Keys)}");
                        ok = false;
                    }
                    if (ok) list.Add(new LayerPair(idx[0], idx[1]));
                }
            }
            settings = settings with { IgnoredCollisions = list };
        }
        return (errors.Count == 0 ? settings : null, errors);
    }

    public static (Dictionary<string, Sprite> Value, List<ContentError> Errors) ReadSprites(ContentDatabase db)
    {
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        var errors = new List<ContentError>();
        var file = db.DisplayPath(ContentDatabase.SpriteListPath);
        void Error(string where, string message) => errors.Add(new ContentError(file, where, message));

        var (document, parseError) = db.Document(ContentDatabase.SpriteListPath);
        if (parseError != null) return (sprites, [parseError]);
        if (document == null) return (sprites, errors);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("sprites", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            Error("", "expected {\"sprites\": [{\"name\": ..., \"file\": ...}, ...]}");
            return (sprites, errors);
        }
        foreach (var p in root.EnumerateObject())
            if (p.Name != "sprites") Error("", $"unknown key \"{p.Name}\"");
        var i = 0;
        foreach (var s in list.EnumerateArray())
        {
            var where = $"sprites[{i++}]";
            if (s.ValueKind != JsonValueKind.Object)
            {
                Error(where, $"expected {{\"name\": ..., \"file\": ...}}, got {NearMatches.Describe(s)}");
                continue;
            }
            string? name = null, path = null;
            float width = 64, height = 64;
            var ok = true;
            foreach (var p in s.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "name" when p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.Length > 0:
                        name = p.Value.GetString();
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
                Error(where, "a sprite needs a \"name\"");
                continue;
            }
            if (sprites.ContainsKey(name))
            {
                Error(where, $"the sprite \"{name}\" is listed twice");
                continue;
            }
            if (ok) sprites[name] = new Sprite(name, path, width, height);
        }
        return (sprites, errors);
    }
}
