/*
 * Turns the JSON of a reference into the object, component, transform, template or asset that a
 * field holds. Typed references go through ReadReference with a Type, which finds a target by id
 * or template path, and then through ToFieldValue, which fits that target to the field's type.
 * Scenes, sprites and whole templates have their own readers. Ids are looked up in the scope
 * carried by the site, so they must be registered before references are read. Failures are
 * reported through the loader, and the calling method returns the loader's result.
 */
using System.Text.Json;

namespace Quorvel.Engine.Content;

/// <summary>
/// Resolves what a field refers to: objects and components by id (in the file or in a template), the n-th
/// component of a class or interface, templates, data assets and asset kinds, scenes and sprites.
/// </summary>
internal sealed class ReferenceResolver
{
    private static readonly string[] _referenceKeys = ["ref", "component", "index", "template", "asset"];

    private readonly ContentLoader _loader;

    public ReferenceResolver(ContentLoader loader) => _loader = loader;

    private ContentDatabase Database => _loader.Database;

    private bool Fail(in ValueSite site, string message) => _loader.Fail(site, message);

    private bool Expected(in ValueSite site, string what, JsonElement got) => _loader.Expected(site, what, got);

    private void CheckKeys(JsonElement obj, string[] allowed, string file, string where, string what) => _loader.CheckKeys(obj, allowed, file, where, what);

    /// <summary>
    /// A reference written as a bare string or as <c>{"key": "..."}</c>; gives the string element.
    /// <paramref name="example"/> shows the value in the error for a wrong shape.
    /// </summary>
    public bool ReadReference(JsonElement e, in ValueSite site, string key, string valueWhat, string example, out JsonElement text)
    {
        // In the bare form the string itself is the value, so there are no keys to check.
        if (e.ValueKind == JsonValueKind.String)
        {
            text = e;
            return true;
        }
        var what = $"a {key} reference";
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out text))
        {
            CheckKeys(e, [key], site.File, site.Where, what);
            // The right side runs only for a value that is not a string, so a good one passes
            // without an error.
            return text.ValueKind == JsonValueKind.String || Expected(site, valueWhat, text);
        }
        text = default;
        return Expected(site, $"{what} {{\"{key}\": \"{example}\"}}", e);
    }

    /// <summary>
    /// Only checks the path and does not open the scene. The path is handed out once it has been
    /// normalized, has the scene suffix in the exact letter case and names an existing file; until
    /// then it is null.
    /// </summary>
    public bool ReadScenePath(JsonElement e, in ValueSite site, out string? path)
    {
        path = null;
        if (!ReadReference(e, site, "scene", "a scene path", "scenes/x.scene.json", out var p)) return false;
        if (!Database.TryNormalize(p.GetString(), out var normal, out var error)) return Fail(site, error);
        if (!normal.EndsWith(ContentDatabase.SceneSuffix, StringComparison.Ordinal))
            return Fail(site, $"expected a scene file (*{ContentDatabase.SceneSuffix}), got \"{p.GetString()}\"");
        if (!File.Exists(Database.FullPathOf(normal))) return Fail(site, $"file \"{normal}\" does not exist");
        path = normal;
        return true;
    }

    public bool ReadSprite(JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        if (!ReadReference(e, site, "sprite", "a sprite name", "name", out var n)) return false;
        var (sprites, errors) = Database.SpriteList();
        // Problems in the sprite list itself reach the loader before the lookup, so they are kept
        // even if this name is found.
        _loader.Merge(errors);
        var name = n.GetString()!;
        if (sprites.TryGetValue(name, out var sprite))
        {
            value = sprite;
            return true;
        }
        return Fail(site, $"no sprite is named {ContentNames.Shown(name)} in {ContentDatabase.SpriteListPath}{NearMatches.Hint(name, sprites.Keys)}");
    }

    /// <summary>
    /// Unlike scenes and sprites, a template cannot be written as a bare string.
    /// </summary>
    public bool ReadTemplate(JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("template", out var path))
            return Expected(site, "a template reference {\"template\": \"templates/x.template.json\"}", e);
        CheckKeys(e, ["template"], site.File, site.Where, "a template reference");
        if (path.ValueKind != JsonValueKind.String) return Expected(site, "a template path", path);
        value = _loader.GetTemplate(path.GetString(), site.File, site.Where);
        // Nothing is reported here when the template is null; the loader was given the file and
        // place for that.
        return value != null;
    }

    /// <summary>
    /// Decides whether a field of this type is read as a reference. For asset kinds the test runs
    /// from the field to the kind, so a field typed as a base class of a registered kind also
    /// counts.
    /// </summary>
    public bool IsReferenceType(Type type)
    {
        if (type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)
            || typeof(DataAsset).IsAssignableFrom(type) || type.IsInterface) return true;
        // Every class can be assigned to object, so without this line a single registered asset
        // kind would make plain object fields count as references.
        if (type == typeof(object)) return false;
        foreach (var k in Database.AssetKinds)
            if (type.IsAssignableFrom(k.Type)) return true;
        return false;
    }

    /// <summary>
    /// The wording follows what the type can hold: assets by path, objects and components by id or
    /// template, and interfaces by all three, since either a component or an asset may implement
    /// one.
    /// </summary>
    public static string ReferenceExpectation(Type type)
    {
        if (typeof(DataAsset).IsAssignableFrom(type) || !(type == typeof(SceneObject) || typeof(Transform).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type) || type.IsInterface))
            return $"an asset reference {{\"asset\": \"path\"}} to a {ValueReader.TypeName(type)}";
        var objects = $"a reference to a {ValueReader.TypeName(type)} ({{\"ref\": \"id\"}} or {{\"template\": \"path\"}})";
        // Cuts the closing bracket to add a third form inside it, giving "({"ref": "id"} or
        // {"template": "path"} or {"asset": "path"})".
        return type.IsInterface ? objects[..^1] + " or {\"asset\": \"path\"})" : objects;
    }

    /// <summary>
    /// Accepts three forms: "asset" alone, "ref" for an id in the site's own scope, or "template"
    /// for the root of a template, where a "ref" beside it picks an id inside that template.
    /// "component" and "index" narrow down the last two.
    /// </summary>
    public bool ReadReference(Type type, JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Expected(site, ReferenceExpectation(type), e);
        var hasRef = e.TryGetProperty("ref", out var refId);
        var hasTemplate = e.TryGetProperty("template", out var templatePath);
        var hasAsset = e.TryGetProperty("asset", out var assetPath);
        if (!hasRef && !hasTemplate && !hasAsset) return Expected(site, ReferenceExpectation(type), e);
        CheckKeys(e, _referenceKeys, site.File, site.Where, "a reference");

        // The asset form is settled first and returns, so the code below deals only with objects
        // and components.
        if (hasAsset)
        {
            if (hasRef || hasTemplate || e.TryGetProperty("component", out _) || e.TryGetProperty("index", out _))
                return Fail(site, "an asset reference takes only \"asset\"");
            if (assetPath.ValueKind != JsonValueKind.String) return Expected(site, "an asset path", assetPath);
            value = _loader.GetAsset(assetPath.GetString(), type, site.File, site.Where);
            return value != null;
        }

        string? componentName = null;
        if (e.TryGetProperty("component", out var ce))
        {
            if (ce.ValueKind != JsonValueKind.String) return Expected(site.At(site.Where + ".component"), "a component class or interface name", ce);
            componentName = ce.GetString();
        }
        // Null is kept apart from 0: a missing index lets a reference to a component mean that
        // very component, while a written 0 starts a search on its object.
        int? index = null;
        if (e.TryGetProperty("index", out var ie))
        {
            if (!TryIndex(ie, site, out var n)) return false;
            index = n;
        }
        if (hasRef && refId.ValueKind != JsonValueKind.String) return Expected(site.At(site.Where + ".ref"), "an id", refId);

        object? target;
        string scopeName;
        if (hasTemplate)
        {
            if (templatePath.ValueKind != JsonValueKind.String) return Expected(site.At(site.Where + ".template"), "a template path", templatePath);
            var template = _loader.GetTemplate(templatePath.GetString(), site.File, site.Where);
            if (template == null) return false;
            scopeName = $" in {template.Path}";
            // Ids come from the template's own scope here, so the same id in the referring file
            // does not matter.
            target = hasRef ? template.Ids.Find(refId.GetString()!) : template.Root;
            if (hasRef && target == null)
                return Fail(site, $"no object or component has the id \"{refId.GetString()}\"{scopeName}{NearMatches.Hint(refId.GetString()!, template.Ids.Names)}");
        }
        else
        {
            // With no template and no asset, "ref" must be present by now, but an asset file has
            // no scope to look it up in.
            if (site.Scope == null)
                return Fail(site, "an asset file has no objects to refer to by id; refer into a template with {\"template\": \"path\", \"ref\": \"id\"}");
            target = site.Scope.Find(refId.GetString()!);
            if (target == null)
                return Fail(site, $"no object or component has the id \"{refId.GetString()}\"{NearMatches.Hint(refId.GetString()!, site.Scope.Names)}");
        }
        return ToFieldValue(target!, type, componentName, index, site, out value);
    }

    /// <summary>
    /// Requires a whole number that fits an int: 2.5 and -1 are both refused. After a failure the
    /// index may still hold the negative number, so callers must not use it. The kind is tested
    /// first because TryGetInt32 throws on anything but a number.
    /// </summary>
    public bool TryIndex(JsonElement e, in ValueSite site, out int index)
    {
        index = 0;
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out index) && index >= 0) return true;
        return Expected(site.At(site.Where + ".index"), "a whole number from 0", e);
    }

    /// <summary>Turns a referenced object or component into what the field holds.</summary>
    private bool ToFieldValue(object target, Type type, string? componentName, int? index, in ValueSite site, out object? value)
    {
        value = null;
        // The target is a SceneObject or a Component, the two things that ids are registered for.
        // From a component its owner is taken, so every case below has an object to work with.
        var obj = target as SceneObject ?? ((Component)target).SceneObject;
        var direct = target as Component;
        if (typeof(DataAsset).IsAssignableFrom(type))
            return Fail(site, $"expected {ReferenceExpectation(type)}, got a reference to \"{obj.Path}\"");
        // A named component comes before the field's type: the name picks the component, and the
        // type is then only a check on what was found.
        if (componentName != null)
        {
            if (!Database.Types.ResolveLookup(componentName, out var lookup, out var error)) return Fail(site, error);
            var n = index ?? 0;
            var c = NthComponent(obj, lookup!, n);
            if (c == null) return Fail(site, $"\"{obj.Path}\" has no {NthText(lookup!, n, index.HasValue)}");
            if (!type.IsInstanceOfType(c)) return Fail(site, $"the {c.GetType().Name} on \"{obj.Path}\" is not a {ValueReader.TypeName(type)}");
            value = c;
            return true;
        }
        // A reference to a component's id also works here and gives the object that carries it.
        if (type == typeof(SceneObject))
        {
            value = obj;
            return true;
        }
        if (typeof(Transform).IsAssignableFrom(type))
        {
            if (!type.IsInstanceOfType(obj.Transform)) return Fail(site, $"the transform of \"{obj.Path}\" is a {obj.Transform.GetType().Name}, not a {ValueReader.TypeName(type)}");
            value = obj.Transform;
            return true;
        }
        // An id on the second of two lights gives that second light. With "index": 0 beside it
        // this case is skipped, and the search below returns the first light on the same object.
        if (direct != null && index == null)
        {
            if (!type.IsInstanceOfType(direct)) return Fail(site, $"the {direct.GetType().Name} on \"{obj.Path}\" is not a {ValueReader.TypeName(type)}");
            value = direct;
            return true;
        }
        // What remains are types that no component can fill through a reference, such as asset
        // kinds.
        if (!typeof(Component).IsAssignableFrom(type) && !type.IsInterface)
            return Fail(site, $"expected {ReferenceExpectation(type)}, got a reference to \"{obj.Path}\"");
        var found = NthComponent(obj, type, index ?? 0);
        if (found == null) return Fail(site, $"\"{obj.Path}\" has no {NthText(type, index ?? 0, index.HasValue)}");
        value = found;
        return true;
    }

    /// <summary>
    /// Counts only components that fit the type, in the object's order. With components A, B, A and
    /// type A, index 1 gives the third one; an index past the last match gives null.
    /// </summary>
    public static Component? NthComponent(SceneObject obj, Type type, int index)
    {
        var seen = 0;
        foreach (var c in obj.Components)
        {
            if (!type.IsInstanceOfType(c)) continue;
            if (seen++ == index) return c;
        }
        return null;
    }

    /// <summary>
    /// The number is left out when it is 0 or was not written, as "component #0" would puzzle an
    /// author who gave no index. Index 2 reads "component #2 that is a Light (counting from 0)".
    /// </summary>
    public static string NthText(Type type, int index, bool explicitIndex = true) =>
        !explicitIndex || index == 0 ? $"component that is a {ValueReader.TypeName(type)}" : $"component #{index} that is a {ValueReader.TypeName(type)} (counting from 0)";
}
