using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Content;

/// <summary>Where a value is read: the file (content path), its ids, and the location for messages.</summary>
internal readonly record struct ValueSite(string File, IdScope? Scope, string Where)
{
    public ValueSite At(string where) => this with { Where = where };
}

/// <summary>
/// One load operation (a scene, a template, an asset): builds objects, then sets every field,
/// collecting every problem instead of stopping at the first. Referenced templates and assets
/// load through their own operations and are cached per world.
/// </summary>
internal sealed partial class ContentLoader
{
    private static readonly string[] _objectKeys = ["id", "name", "active", "layer", "position", "rotation", "scale", "transform", "components", "children"];
    private static readonly string[] _placementKeys = ["template", "id", "name", "active", "layer", "position", "rotation", "scale", "components"];
    private static readonly string[] _componentKeys = ["type", "id", "enabled", "fields"];
    private static readonly string[] _overrideKeys = ["type", "index", "fields"];
    private static readonly string[] _referenceKeys = ["ref", "component", "index", "template", "asset"];

    private readonly List<ContentError> _errors = new();
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly List<string> _placing = new();
    private readonly List<(Label Label, ValueSite Site)> _labels = new();
    private readonly List<Checked> _checked = new();
    private readonly Dictionary<object, int> _checkedIndex = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(object Target, string Field)> _unread = new();

    public ContentLoader(ContentDatabase database, World world) : this(database, world, nameLayers: true)
    {
    }

    private ContentLoader(ContentDatabase database, World world, bool nameLayers)
    {
        Database = database;
        World = world;
        if (nameLayers) database.EnsureLayers(world);
    }

    /// <summary>
    /// Reads the settings file with the content rules, into <paramref name="errors"/>. A bad setting is
    /// reported and keeps its default; the others apply. Without a file, the defaults.
    /// </summary>
    public static ContentSettings ReadSettings(ContentDatabase database, List<ContentError> errors)
    {
        // The settings name the layers, so this load names none; nothing it reads lives in a world.
        var loader = new ContentLoader(database, new World(new Device.SeededRandom(0), new DebugLog()), nameLayers: false);
        var settings = loader.ReadSettings();
        // Values are read, checked and resolved in turns; the file's own order is easier to follow.
        var keys = new List<string>();
        if (database.Document(ContentDatabase.SettingsPath).Document is { RootElement.ValueKind: JsonValueKind.Object } document)
            foreach (var p in document.RootElement.EnumerateObject()) keys.Add(p.Name);
        errors.AddRange(loader._errors.OrderBy(e => keys.IndexOf(TopKey(e.Where))));
        return settings;
    }

    private static string TopKey(string where)
    {
        var end = where.IndexOfAny(['.', '[']);
        return end < 0 ? where : where[..end];
    }

    private ContentSettings ReadSettings()
    {
        const string path = ContentDatabase.SettingsPath;
        var (document, parseError) = Database.Document(path);
        if (parseError != null)
        {
            Add(parseError);
            return ContentSettings.Default;
        }
        if (document == null) return ContentSettings.Default;
        var root = document.RootElement;
        var site = new ValueSite(path, null, "");
        if (root.ValueKind != JsonValueKind.Object)
        {
            Expected(site, "an object of settings", root);
            return ContentSettings.Default;
        }
        var file = new SettingsFile();
        ApplyMembers(file, typeof(object), root, site, "settings", null, "unknown setting");
        var failed = new HashSet<string>(StringComparer.Ordinal);
        FieldChecker.Check(file, typeof(object), field => _unread.Contains((file, field)), [file], (field, message) =>
        {
            failed.Add(field);
            Fail(site.At(field), message);
        });
        return file.ToSettings(field => !_unread.Contains((file, field)) && !failed.Contains(field), (field, message) => Fail(site.At(field), message));
    }

    public ContentDatabase Database { get; }
    public World World { get; }
    public List<ContentError> Errors => _errors;

    /// <summary>A loaded component or asset whose declared checks run once the load's fields are set, reported at <see cref="Site"/>.</summary>
    private sealed record Checked(object Target, Type StopAt, ValueSite Site);

    private sealed record Pending(object Target, Type StopAt, JsonElement Fields, ValueSite Site, string Owner,
        Action<AssetContext, Transform, JsonElement>? ReadFields = null);

    // ---- Errors --------------------------------------------------------------------------

    public void Report(string displayFile, string where, string message) => Add(new ContentError(displayFile, where, message));

    private void Error(string file, string where, string message) =>
        Add(new ContentError(file.Length == 0 ? Database.RootName : Database.DisplayPath(file), where, message));

    private bool Fail(in ValueSite site, string message)
    {
        Error(site.File, site.Where, message);
        return false;
    }

    private bool Expected(in ValueSite site, string what, JsonElement got) =>
        Fail(site, $"expected {what}, got {NearMatches.Describe(got)}");

    private void Add(ContentError error)
    {
        if (_seen.Add(error.ToString())) _errors.Add(error);
    }

    private void Merge(IEnumerable<ContentError> errors)
    {
        foreach (var e in errors) Add(e);
    }

    public void ThrowIfFailed()
    {
        if (_errors.Count > 0) throw new ContentException(_errors.ToArray());
    }

    // ---- Files ---------------------------------------------------------------------------

    /// <summary>Opens a referenced file; errors go to the referring place (missing) or the file itself (bad JSON).</summary>
    private JsonElement? Open(string? rawPath, string? suffix, string kind, in ValueSite from, out string normal)
    {
        if (!Database.TryNormalize(rawPath, out normal, out var error))
        {
            Fail(from, error);
            return null;
        }
        if (suffix != null && !normal.EndsWith(suffix, StringComparison.Ordinal))
        {
            Fail(from, $"expected a {kind} file (*{suffix}), got \"{rawPath}\"");
            return null;
        }
        var (document, parseError) = Database.Document(normal);
        if (parseError != null)
        {
            Add(parseError);
            return null;
        }
        if (document == null)
        {
            Fail(from, $"file \"{normal}\" does not exist");
            return null;
        }
        return document.RootElement;
    }

    private void CheckKeys(JsonElement obj, string[] allowed, string file, string where, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            if (!seen.Add(p.Name)) Error(file, where, $"\"{p.Name}\" is given twice");
            else if (Array.IndexOf(allowed, p.Name) < 0) Error(file, where, $"unknown key \"{p.Name}\" in {what}{NearMatches.Hint(p.Name, allowed)}");
        }
    }

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    // ---- Scenes, templates, assets -------------------------------------------------------

    public void LoadScene(Scene scene)
    {
        var site = new ValueSite("", null, "");
        var root = Open(scene.Path, ContentDatabase.SceneSuffix, "scene", site, out var file);
        if (root == null) return;
        var r = root.Value;
        if (r.ValueKind != JsonValueKind.Object)
        {
            Error(file, "", $"expected a scene object {{\"objects\": [...]}}, got {NearMatches.Describe(r)}");
            return;
        }
        CheckKeys(r, ["objects"], file, "", "a scene");
        if (!r.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            Error(file, "", "expected \"objects\": a list of root objects");
            return;
        }
        var scope = new IdScope(file);
        var i = 0;
        foreach (var entry in objects.EnumerateArray()) BuildEntry(entry, null, scene, false, scope, file, "", i++);
        ResolvePending();
    }

    public Template? GetTemplate(string? rawPath, string fromFile, string where)
    {
        var from = new ValueSite(fromFile, null, where);
        if (!Database.TryNormalize(rawPath, out var normal, out var error))
        {
            Fail(from, error);
            return null;
        }
        var cache = Database.CacheFor(World).Templates;
        if (cache.TryGetValue(normal, out var entry))
        {
            if (!entry.Loading) Merge(entry.Errors);
            return entry.Value as Template;
        }
        var root = Open(normal, ContentDatabase.TemplateSuffix, "template", from, out _);
        if (root == null) return null;
        entry = new ContentDatabase.CacheEntry();
        cache[normal] = entry;
        var sub = new ContentLoader(Database, World);
        sub._placing.Add(normal);
        var scope = new IdScope(normal);
        var prototype = sub.BuildEntry(root.Value, null, null, true, scope, normal, "", 0);
        if (prototype != null) entry.Value = new Template(normal, prototype, scope);
        sub.ResolvePending();
        entry.Errors.AddRange(sub._errors);
        entry.Loading = false;
        Merge(entry.Errors);
        return entry.Value as Template;
    }

    public object? GetAsset(string? rawPath, Type expected, string fromFile, string where)
    {
        var from = new ValueSite(fromFile, null, where);
        if (!Database.TryNormalize(rawPath, out var normal, out var error))
        {
            Fail(from, error);
            return null;
        }
        var isData = normal.EndsWith(ContentDatabase.AssetSuffix, StringComparison.Ordinal);
        ContentDatabase.AssetKind? kind = null;
        if (!isData)
        {
            kind = FindKind(normal, expected);
            if (kind == null)
            {
                Fail(from, $"no asset kind gives a {TypeName(expected)} from \"{normal}\" (data assets end with {ContentDatabase.AssetSuffix})");
                return null;
            }
        }
        var cache = Database.CacheFor(World).Assets;
        if (!cache.TryGetValue(normal, out var entry))
        {
            var root = Open(normal, null, "asset", from, out _);
            if (root == null) return null;
            entry = new ContentDatabase.CacheEntry();
            cache[normal] = entry;
            var sub = new ContentLoader(Database, World);
            if (isData) sub.BuildDataAsset(root.Value, normal, entry);
            else sub.BuildKindAsset(root.Value, normal, kind!, entry);
            entry.Errors.AddRange(sub._errors);
            entry.Loading = false;
        }
        if (!entry.Loading) Merge(entry.Errors);
        if (entry.Value == null) return null;
        if (!expected.IsInstanceOfType(entry.Value))
        {
            Fail(from, $"\"{normal}\" is a {TypeName(entry.Value.GetType())}, not a {TypeName(expected)}");
            return null;
        }
        return entry.Value;
    }

    private ContentDatabase.AssetKind? FindKind(string path, Type expected)
    {
        foreach (var k in Database.AssetKinds)
            if (k.Suffix != null && path.EndsWith(k.Suffix, StringComparison.Ordinal)) return k;
        ContentDatabase.AssetKind? found = null;
        foreach (var k in Database.AssetKinds)
        {
            if (expected == typeof(object) || !expected.IsAssignableFrom(k.Type)) continue;
            if (found != null) return null;
            found = k;
        }
        return found;
    }

    private void BuildDataAsset(JsonElement root, string file, ContentDatabase.CacheEntry entry)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            Error(file, "", $"expected a data asset {{\"type\": ..., \"fields\": {{...}}}}, got {NearMatches.Describe(root)}");
            return;
        }
        CheckKeys(root, ["type", "fields"], file, "", "a data asset");
        if (!root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            Error(file, "", "expected \"type\": the name of a data asset class");
            return;
        }
        if (!Database.Types.ResolveAsset(typeName.GetString()!, out var type, out var error))
        {
            Error(file, "", error);
            return;
        }
        DataAsset asset;
        try
        {
            asset = (DataAsset)Activator.CreateInstance(type!, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException)
        {
            Error(file, type!.Name, ConstructorProblem(ex));
            return;
        }
        asset.ContentPath = file;
        asset.AttachTo(World);
        entry.Value = asset;
        Track(asset, typeof(DataAsset), new ValueSite(file, null, type!.Name));
        if (root.TryGetProperty("fields", out var fields))
            _pending.Add(new Pending(asset, typeof(DataAsset), fields, new ValueSite(file, null, type!.Name), type.Name));
        ResolvePending();
    }

    private void BuildKindAsset(JsonElement root, string file, ContentDatabase.AssetKind kind, ContentDatabase.CacheEntry entry)
    {
        var context = new AssetContext(this, file, "", null);
        var before = _errors.Count;
        try
        {
            entry.Value = kind.Loader(context, root);
            if (entry.Value == null && _errors.Count == before) Error(file, "", $"the {TypeName(kind.Type)} loader gave nothing");
        }
        catch (ContentException ex)
        {
            Merge(ex.Errors);
        }
        catch (Exception ex)
        {
            Error(file, "", $"the {TypeName(kind.Type)} loader failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    // ---- Objects -------------------------------------------------------------------------

    private SceneObject? BuildEntry(JsonElement e, Transform? parent, Scene? scene, bool prototype, IdScope scope, string file, string parentWhere, int index)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(file, Join(parentWhere, $"<object {index}>"), $"expected an object entry, got {NearMatches.Describe(e)}");
            return null;
        }
        return e.TryGetProperty("template", out var template)
            ? Place(e, template, parent, scene, prototype, scope, file, parentWhere, index)
            : BuildObject(e, null, parent, scene, prototype, scope, file, parentWhere, index);
    }

    private SceneObject? Place(JsonElement e, JsonElement templatePath, Transform? parent, Scene? scene, bool prototype,
        IdScope scope, string file, string parentWhere, int index)
    {
        var label = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"<object {index}>";
        var where = Join(parentWhere, label);
        CheckKeys(e, _placementKeys, file, where, "a template placement");
        if (templatePath.ValueKind != JsonValueKind.String)
        {
            Error(file, where, $"template: expected a template path, got {NearMatches.Describe(templatePath)}");
            return null;
        }
        var root = Open(templatePath.GetString(), ContentDatabase.TemplateSuffix, "template", new ValueSite(file, scope, where + ".template"), out var normal);
        if (root == null) return null;
        if (_placing.Contains(normal))
        {
            Error(file, where, $"template placement loop: {string.Join(" → ", _placing)} → {normal}");
            return null;
        }
        _placing.Add(normal);
        var obj = BuildObject(root.Value, e, parent, scene, prototype, new IdScope(normal), normal, "", 0, file, where);
        _placing.RemoveAt(_placing.Count - 1);
        if (obj == null) return null;

        if (e.TryGetProperty("id", out var id)) AddId(id, obj, scope, file, where);
        if (e.TryGetProperty("components", out var overrides))
        {
            if (overrides.ValueKind != JsonValueKind.Array)
                Error(file, where, $"components: expected a list of component overrides, got {NearMatches.Describe(overrides)}");
            else
                foreach (var o in overrides.EnumerateArray()) AddOverride(o, obj, scope, file, where);
        }
        return obj;
    }

    private void AddOverride(JsonElement o, SceneObject obj, IdScope scope, string file, string where)
    {
        if (o.ValueKind != JsonValueKind.Object)
        {
            Error(file, where, $"components: expected {{\"type\": ..., \"fields\": {{...}}}}, got {NearMatches.Describe(o)}");
            return;
        }
        CheckKeys(o, _overrideKeys, file, where, "a component override");
        if (!o.TryGetProperty("type", out var t) || t.ValueKind != JsonValueKind.String)
        {
            Error(file, where, "components: an override needs \"type\"");
            return;
        }
        if (!Database.Types.ResolveLookup(t.GetString()!, out var type, out var error))
        {
            Error(file, where, error);
            return;
        }
        var index = 0;
        if (o.TryGetProperty("index", out var ie) && !TryIndex(ie, new ValueSite(file, scope, where), out index)) return;
        var component = NthComponent(obj, type!, index);
        if (component == null)
        {
            Error(file, where, $"the placed template has no {NthText(type!, index)} on its root object");
            return;
        }
        var site = new ValueSite(file, scope, $"{where} ({component.GetType().Name})");
        // What the placement sets is checked where the placement is written.
        Track(component, typeof(Component), site);
        if (o.TryGetProperty("fields", out var fields))
            _pending.Add(new Pending(component, typeof(Component), fields, site, component.GetType().Name));
    }

    private SceneObject? BuildObject(JsonElement e, JsonElement? placement, Transform? parent, Scene? scene, bool prototype,
        IdScope scope, string file, string parentWhere, int index, string? placingFile = null, string? placingWhere = null)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(file, Join(parentWhere, $"<object {index}>"), $"expected an object entry, got {NearMatches.Describe(e)}");
            return null;
        }
        string name;
        if (e.TryGetProperty("name", out var ne) && ne.ValueKind == JsonValueKind.String && ne.GetString()!.Length > 0) name = ne.GetString()!;
        else
        {
            name = $"<object {index}>";
            Error(file, Join(parentWhere, name), ne.ValueKind == JsonValueKind.Undefined
                ? "missing \"name\""
                : $"name: expected a non-empty string, got {NearMatches.Describe(ne)}");
        }
        var where = Join(parentWhere, name);
        CheckKeys(e, _objectKeys, file, where, "an object");
        var site = new ValueSite(file, scope, where);
        var placeSite = new ValueSite(placingFile ?? file, scope, placingWhere ?? where);

        var active = ReadFlag(e, "active", true, site);
        if (placement is { } p)
        {
            active = ReadFlag(p, "active", active, placeSite);
            if (p.TryGetProperty("name", out var pn))
            {
                if (pn.ValueKind == JsonValueKind.String && pn.GetString()!.Length > 0) name = pn.GetString()!;
                else Error(placeSite.File, placeSite.Where, $"name: expected a non-empty string, got {NearMatches.Describe(pn)}");
            }
        }

        ContentDatabase.TransformKind? transformKind = null;
        JsonElement transformFields = default;
        if (e.TryGetProperty("transform", out var te)) transformKind = ReadTransformKind(te, site, out transformFields);
        var makeTransform = transformKind?.Create;

        var obj = prototype
            ? World.CreatePrototype(name, parent, makeTransform)
            : World.CreateObject(name, parent, scene, active, makeTransform);
        if (prototype && !active) obj.SetActive(false);

        if (e.TryGetProperty("id", out var id) && AddId(id, obj, scope, file, where)) obj.ContentId = id.GetString();
        ReadPose(obj, e, site);
        if (placement is { } pl) ReadPose(obj, pl, placeSite);
        if (transformFields.ValueKind != JsonValueKind.Undefined)
            _pending.Add(new Pending(obj.Transform, typeof(Transform), transformFields, site.At(where + " (" + obj.Transform.GetType().Name + ")"),
                obj.Transform.GetType().Name, transformKind?.ReadFields));

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) Error(file, where, $"components: expected a list, got {NearMatches.Describe(components)}");
            else
            {
                var i = 0;
                foreach (var c in components.EnumerateArray()) BuildComponent(obj, c, i++, scope, file, where);
            }
        }
        CheckCompanions(obj, file, where);

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Error(file, where, $"children: expected a list, got {NearMatches.Describe(children)}");
            else
            {
                var i = 0;
                foreach (var c in children.EnumerateArray()) BuildEntry(c, obj.Transform, scene, prototype, scope, file, where, i++);
            }
        }
        return obj;
    }

    private bool AddId(JsonElement id, object target, IdScope scope, string file, string where)
    {
        if (id.ValueKind != JsonValueKind.String || id.GetString()!.Length == 0)
        {
            Error(file, where, $"id: expected a non-empty string, got {NearMatches.Describe(id)}");
            return false;
        }
        var first = scope.TryAdd(id.GetString()!, target, where);
        if (first == null) return true;
        Error(file, where, $"the id \"{id.GetString()}\" is already used by {first}");
        return false;
    }

    private bool ReadFlag(JsonElement e, string key, bool fallback, in ValueSite site)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Expected(site.At(site.Where + "." + key), "true or false", v);
        return fallback;
    }

    private ContentDatabase.TransformKind? ReadTransformKind(JsonElement te, in ValueSite site, out JsonElement fields)
    {
        fields = default;
        var tsite = site.At(site.Where + ".transform");
        if (te.ValueKind != JsonValueKind.Object)
        {
            Expected(tsite, "{\"kind\": name, \"fields\": {...}}", te);
            return null;
        }
        CheckKeys(te, ["kind", "fields"], site.File, tsite.Where, "a transform");
        if (te.TryGetProperty("fields", out var f)) fields = f;
        if (!te.TryGetProperty("kind", out var k) || k.ValueKind != JsonValueKind.String) return null;
        if (Database.TryGetTransformKind(k.GetString()!, out var kind)) return kind;
        var known = Database.TransformKindNames.ToList();
        Fail(tsite, $"unknown transform kind \"{k.GetString()}\"{NearMatches.Hint(k.GetString()!, known)}" +
                    (known.Count == 0 ? " (no transform kinds are registered)" : ""));
        return null;
    }

    private void ReadPose(SceneObject obj, JsonElement e, in ValueSite site)
    {
        if (e.TryGetProperty("layer", out var layer) && ReadLayer(layer, site.At(site.Where + ".layer"), out var index)) obj.Layer = index;
        if (e.TryGetProperty("position", out var pos) && ReadValue(typeof(Vector3), pos, null, site.At(site.Where + ".position"), out var p))
            obj.Transform.LocalPosition = (Vector3)p!;
        if (e.TryGetProperty("rotation", out var rot) && ReadValue(typeof(Quaternion), rot, null, site.At(site.Where + ".rotation"), out var r))
            obj.Transform.LocalRotation = (Quaternion)r!;
        if (e.TryGetProperty("scale", out var scale))
        {
            var ssite = site.At(site.Where + ".scale");
            if (scale.ValueKind == JsonValueKind.Number) obj.Transform.LocalScale = new Vector3(scale.GetSingle());
            else if (scale.ValueKind == JsonValueKind.Array && ReadValue(typeof(Vector3), scale, null, ssite, out var s)) obj.Transform.LocalScale = (Vector3)s!;
            else if (scale.ValueKind != JsonValueKind.Array) Expected(ssite, "a number or [x, y, z]", scale);
        }
    }

    private bool ReadLayer(JsonElement e, in ValueSite site, out int index)
    {
        index = 0;
        if (e.ValueKind != JsonValueKind.String) return Expected(site, "a layer name", e);
        var name = e.GetString()!;
        index = World.Layers.IndexOf(name);
        if (index >= 0) return true;
        var names = LayerNames();
        return Fail(site, $"no layer is named \"{name}\"{NearMatches.Hint(name, names)} (layers: {string.Join(", ", names)})");
    }

    private List<string> LayerNames()
    {
        var names = new List<string>();
        for (var i = 0; i < LayerRegistry.Count; i++)
            if (World.Layers.NameOf(i) is { } n) names.Add(n);
        return names;
    }

    private void BuildComponent(SceneObject obj, JsonElement c, int index, IdScope scope, string file, string objWhere)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            Error(file, objWhere, $"components[{index}]: expected {{\"type\": ..., \"fields\": {{...}}}}, got {NearMatches.Describe(c)}");
            return;
        }
        if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            CheckKeys(c, _componentKeys, file, objWhere, "a component");
            Error(file, objWhere, $"components[{index}]: missing \"type\"");
            return;
        }
        if (!Database.Types.ResolveComponent(typeName.GetString()!, out var type, out var error))
        {
            CheckKeys(c, _componentKeys, file, objWhere, "a component");
            Error(file, objWhere, error);
            return;
        }
        var where = $"{objWhere} ({type!.Name})";
        CheckKeys(c, _componentKeys, file, where, "a component");
        Component component;
        try
        {
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException)
        {
            Error(file, where, ConstructorProblem(ex));
            return;
        }
        component.Enabled = ReadFlag(c, "enabled", true, new ValueSite(file, scope, where));
        obj.AddComponent(component);
        Database.ApplySettingsDefaults(component);
        Track(component, typeof(Component), new ValueSite(file, scope, where));
        if (c.TryGetProperty("id", out var id)) AddId(id, component, scope, file, where);
        if (c.TryGetProperty("fields", out var fields))
            _pending.Add(new Pending(component, typeof(Component), fields, new ValueSite(file, scope, where), type.Name));
        if (component is Label label) _labels.Add((label, new ValueSite(file, scope, where)));
    }

    private static string ConstructorProblem(Exception ex) => ex is TargetInvocationException { InnerException: { } inner }
        ? $"its constructor threw {inner.GetType().Name}: {inner.Message}"
        : "it has no constructor without parameters";

    private void CheckCompanions(SceneObject obj, string file, string where)
    {
        foreach (var c in obj.Components)
            foreach (var need in c.GetType().GetCustomAttributes<RequiresComponentAttribute>(true))
            {
                var found = false;
                foreach (var other in obj.Components)
                    if (need.Type.IsInstanceOfType(other)) { found = true; break; }
                if (!found) Error(file, $"{where} ({c.GetType().Name})", $"needs a {TypeName(need.Type)} on the same object");
            }
        // Interface elements lay themselves out in a rectangle; without one they fail when first drawn.
        foreach (var c in obj.Components)
            if (c is Canvas or Graphic && obj.Transform is not RectTransform)
                Error(file, $"{where} ({c.GetType().Name})", "needs a RectTransform: give the object \"transform\": {\"kind\": \"RectTransform\"}");
    }

    // ---- Fields --------------------------------------------------------------------------

    private void ResolvePending()
    {
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.ReadFields != null) ReadTransformFields(p);
            else ApplyMembers(p.Target, p.StopAt, p.Fields, p.Site, p.Owner, null);
        }
        _pending.Clear();
        CheckLabels();
        RunChecks();
    }

    private void Track(object target, Type stopAt, in ValueSite site)
    {
        if (_checkedIndex.TryGetValue(target, out var i)) _checked[i] = new Checked(target, stopAt, site);
        else
        {
            _checkedIndex[target] = _checked.Count;
            _checked.Add(new Checked(target, stopAt, site));
        }
    }

    /// <summary>Every loaded component's and asset's declared checks, once all fields of the load are set and before anything wakes.</summary>
    private void RunChecks()
    {
        if (_checked.Count == 0) return;
        var loaded = new object[_checked.Count];
        for (var i = 0; i < loaded.Length; i++) loaded[i] = _checked[i].Target;
        foreach (var (target, stopAt, site) in _checked)
        {
            try
            {
                FieldChecker.Check(target, stopAt, field => _unread.Contains((target, field)), loaded,
                    (field, message) => Fail(site.At(FieldWhere(site.Where, field)), message));
            }
            catch (Exception ex)
            {
                Fail(site, $"checking it threw {ex.GetType().Name}: {ex.Message}");
            }
        }
        _checked.Clear();
        _checkedIndex.Clear();
        _unread.Clear();
    }

    private static string FieldWhere(string where, string field) =>
        field.Length == 0 ? where : where.Length == 0 ? field : field.StartsWith('[') ? where + field : where + "." + field;

    private void ReadTransformFields(Pending p)
    {
        if (p.Fields.ValueKind != JsonValueKind.Object)
        {
            Expected(p.Site, $"an object of {p.Owner}'s field values", p.Fields);
            return;
        }
        try
        {
            p.ReadFields!(new AssetContext(this, p.Site.File, p.Site.Where, p.Site.Scope), (Transform)p.Target, p.Fields);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Fail(p.Site, $"setting it threw {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Sprite tags in labels' text must name sprites the world knows; at run time an unknown one shows as text.</summary>
    private void CheckLabels()
    {
        foreach (var (label, site) in _labels)
        {
            if (!label.RichText || label.MissingSpriteCount == 0) continue;
            var library = World.Services.Get<SpriteLibrary>();
            var named = false;
            foreach (var name in LabelSpriteNames(label.Text))
            {
                if (library.TryGet(name, out _)) continue;
                named = true;
                Fail(site.At(site.Where + ".Text"), $"no sprite is named \"{name}\" in {ContentDatabase.SpriteListPath}{NearMatches.Hint(name, Database.SpriteList().Value.Keys)}");
            }
            if (!named)
                Fail(site.At(site.Where + ".Text"), $"{label.MissingSpriteCount} sprite tag(s) name no sprite of {ContentDatabase.SpriteListPath}");
        }
        _labels.Clear();
    }

    /// <summary>The names in &lt;sprite="name"&gt; and &lt;sprite name="name"&gt; tags, for messages.</summary>
    private static List<string> LabelSpriteNames(string text)
    {
        var names = new List<string>();
        var i = 0;
        while ((i = text.IndexOf("<sprite", i, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            var end = text.IndexOf('>', i);
            if (end < 0) break;
            var tag = text.AsSpan(i + 7, end - i - 7).Trim();
            i = end;
            if (tag.StartsWith("name", StringComparison.OrdinalIgnoreCase)) tag = tag[4..].TrimStart();
            if (tag.IsEmpty || tag[0] != '=') continue;
            tag = tag[1..].TrimStart();
            var quoted = tag.Length > 0 && tag[0] == '"';
            if (quoted) tag = tag[1..];
            var stop = quoted ? tag.IndexOf('"') : tag.IndexOfAny(' ', '/');
            names.Add((stop < 0 ? tag : tag[..stop]).ToString());
        }
        return names;
    }

    private void ApplyMembers(object target, Type stopAt, JsonElement fields, ValueSite site, string owner, HashSet<string>? skip, string? unknown = null)
    {
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Expected(site, $"an object of {owner}'s field values", fields);
            return;
        }
        var members = ContentMembers.Of(target.GetType(), stopAt);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var prop in fields.EnumerateObject())
        {
            if (skip != null && skip.Contains(prop.Name)) continue;
            var fsite = site.At(FieldWhere(site.Where, prop.Name));
            if (!seen.Add(prop.Name))
            {
                Fail(fsite, "is given twice");
                continue;
            }
            if (!members.TryGetValue(prop.Name, out var member))
            {
                Fail(fsite, $"{unknown ?? "no such field on " + owner}{NearMatches.Hint(prop.Name, members.Keys)}");
                continue;
            }
            object? current;
            try { current = member.Get(target); }
            catch (TargetInvocationException) { current = null; }
            if (!ReadValue(member.Type, prop.Value, current, fsite, out var value))
            {
                _unread.Add((target, prop.Name));
                continue;
            }
            try
            {
                member.Set(target, value);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
            {
                _unread.Add((target, prop.Name));
                var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                Fail(fsite, $"setting it threw {inner.GetType().Name}: {inner.Message}");
            }
        }
    }
}
