/*
 * Turns the fields of the settings file into a ContentSettings, one setting at a time. ToSettings
 * starts from the defaults and replaces a setting where isGood accepts its field and the checks
 * made here pass. Layers and Pairs share one map from layer name to index: Layers fills it and
 * Pairs looks names up in it, so the layers have to be read first. Problems go to the report
 * callback and reading goes on, so one call can report several.
 */
#pragma warning disable CS0649 // set by the content loader
using System.Numerics;
using System.Text.Json;

namespace Quorvel.Engine.Content;

/// <summary>
/// The fields of <c>settings.json</c> as the content loader reads them. A field left out keeps
/// the default of <see cref="ContentSettings"/>; a bad value is reported and that one setting
/// keeps its default, so the good ones (the layers above all) still apply.
/// </summary>
internal sealed class SettingsFile
{
    // Each layer is read on its own, so one bad number drops only that layer.
    [ContentName("layers")] private OrderedMap<string, JsonElement>? _layers;
    [ContentName("ignoredCollisions")] private List<string[]>? _ignoredCollisions;
    [ContentName("defaultEase")] private string? _defaultEase;
    [ContentName("referenceResolution")] private Vector2? _referenceResolution;
    /// <summary>
    /// Starts at the default, so the plain copy in ToSettings changes nothing when the file leaves
    /// the key out.
    /// </summary>
    [ContentName("fixedDeltaTime"), Above(0), InRange(0, 1)] private float _fixedDeltaTime = ContentSettings.Default.FixedDeltaTime;
    [ContentName("targetFrameRate"), AtLeast(1)] private int _targetFrameRate = ContentSettings.Default.TargetFrameRate;
    [ContentName("queriesHitTriggers")] private bool _queriesHitTriggers = ContentSettings.Default.QueriesHitTriggers;
    [ContentName("defaultBlendTime"), AtLeast(0)] private float? _defaultBlendTime;
    [ContentName("bootScene")] private SceneReference? _bootScene;

    /// <summary>
    /// Feeds the near-match hint for an unknown ease; whether a name is accepted is up to
    /// Easing.TryParse.
    /// </summary>
    private static readonly string[] _easeNames = Enum.GetNames<Tweens.Ease>();

    /// <summary>
    /// The settings the file gives. <paramref name="isGood"/> tells whether a field was read and passed its
    /// checks; <paramref name="report"/> takes (field, message) for what only the whole file can tell.
    /// </summary>
    public ContentSettings ToSettings(Func<string, bool> isGood, Action<string, string> report)
    {
        var settings = ContentSettings.Default;
        // Seeded with the built-in layer, so a pair may name "Default" even when the file lists no
        // layers. Ordinal comparison makes "enemy" and "Enemy" two names.
        var names = new Dictionary<string, int>(StringComparer.Ordinal) { ["Default"] = 0 };
        if (_layers != null && isGood("layers"))
            settings = settings with { Layers = Layers(names, report) };
        if (_ignoredCollisions != null && isGood("ignoredCollisions"))
            settings = settings with { IgnoredCollisions = Pairs(names, report) };
        if (_defaultEase != null && isGood("defaultEase"))
        {
            if (Tweens.Easing.TryParse(_defaultEase, out _)) settings = settings with { DefaultEase = _defaultEase };
            else report("defaultEase", $"unknown ease \"{_defaultEase}\"{NearMatches.Hint(_defaultEase, _easeNames)}");
        }
        if (_referenceResolution is { } size && isGood("referenceResolution"))
        {
            if (size.X > 0 && size.Y > 0) settings = settings with { ReferenceResolution = size };
            else report("referenceResolution", $"expected a width and a height above 0, got [{Text(size.X)}, {Text(size.Y)}]");
        }
        if (isGood("fixedDeltaTime")) settings = settings with { FixedDeltaTime = _fixedDeltaTime };
        if (isGood("targetFrameRate")) settings = settings with { TargetFrameRate = _targetFrameRate };
        if (isGood("queriesHitTriggers")) settings = settings with { QueriesHitTriggers = _queriesHitTriggers };
        // This setting and the boot scene can be null, so they are copied without the null test
        // used above.
        if (isGood("defaultBlendTime")) settings = settings with { DefaultBlendTime = _defaultBlendTime };
        if (isGood("bootScene")) settings = settings with { BootScene = _bootScene?.Path };
        return settings;
    }

    /// <summary>
    /// Keeps the first of two clashing entries: {"Enemy": 3, "Prop": 3} gives Enemy layer 3 and
    /// reports Prop.
    /// </summary>
    private List<LayerDefinition> Layers(Dictionary<string, int> names, Action<string, string> report)
    {
        var layers = new List<LayerDefinition>();
        // Index 0 passes the range test below, but this entry makes another name that asks for 0
        // fail as already taken.
        var taken = new Dictionary<int, string> { [0] = "Default" };
        foreach (var (name, value) in _layers!)
        {
            var where = $"layers[{ContentNames.Shown(name)}]";
            // The kind is tested first because TryGetInt32 throws on an element that is not a
            // number; for 2.5 it returns false.
            if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var index) || index < 0 || index >= LayerRegistry.Count)
            {
                report(where, $"expected a layer number from 1 to {LayerRegistry.Count - 1}, got {NearMatches.Describe(value)}");
                continue;
            }
            // "Default": 0 restates the built-in layer and is let through without a report.
            // "Default": 5 goes on and is refused, as the name is already in the map.
            if (name == "Default" && index == 0) continue;
            if (ContentNames.Problem(name, "a layer name") is { } problem) report(where, problem);
            else if (names.ContainsKey(name)) report(where, $"the layer \"{name}\" is named twice");
            else if (taken.TryGetValue(index, out var other)) report(where, $"layer {index} is already \"{other}\"");
            else
            {
                // Both maps change together and for accepted layers alone, so a refused entry
                // blocks neither its name nor its index for later ones.
                names[name] = index;
                taken[index] = name;
                layers.Add(new LayerDefinition(index, name));
            }
        }
        return layers;
    }

    private List<LayerPair> Pairs(Dictionary<string, int> names, Action<string, string> report)
    {
        var pairs = new List<LayerPair>();
        for (var i = 0; i < _ignoredCollisions!.Count; i++)
        {
            var where = $"ignoredCollisions[{i}]";
            var pair = _ignoredCollisions[i];
            if (pair == null || pair.Length != 2 || pair[0] == null || pair[1] == null)
            {
                report(where, $"expected a pair of layer names [\"A\", \"B\"], got {(pair == null ? "null" : $"{pair.Length} names")}");
                continue;
            }
            var ok = true;
            var index = new int[2];
            for (var k = 0; k < 2; k++)
            {
                // Both names are looked up before the pair is dropped, so two unknown names give
                // two reports. A failed lookup leaves index 0, which is Default's, so ok must keep
                // such a pair out.
                if (names.TryGetValue(pair[k], out index[k])) continue;
                report(where, $"no layer is named \"{pair[k]}\"{NearMatches.Hint(pair[k], names.Keys)}");
                ok = false;
            }
            if (ok) pairs.Add(new LayerPair(index[0], index[1]));
        }
        return pairs;
    }

    /// <summary>
    /// Invariant culture prints 1.5 as the file writes it, not as "1,5".
    /// </summary>
    private static string Text(float f) => f.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
