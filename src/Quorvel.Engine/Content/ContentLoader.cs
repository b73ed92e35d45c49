/*
 * Loads scenes, templates, assets and settings from JSON documents and gathers problems in a list
 * instead of stopping at the first. A scene, template or data asset is built as objects first,
 * while their fields wait in a pending list; ResolvePending then sets the fields, checks label
 * sprite tags and runs the declared checks, in that order. A template or asset gets a loader of
 * its own, and its result and errors go into the world's cache, from which they are merged into
 * the loader that asked. The load methods report content problems without throwing them, so a
 * caller has to look at the errors or call ThrowIfFailed afterwards.
 */
using System.Reflection;
using System.Text.Json;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Content;

/// <summary>Where a value is read: the file (content path), its ids, and the location for messages.</summary>
internal readonly record struct ValueSite(string File, IdScope? Scope, string Where)
{
    /// <summary>
    /// Keeps File and Scope, so ids still resolve in the same scope while messages point at the
    /// narrower place.
    /// </summary>
    public ValueSite At(string where) => this with { Where = where };
}

/// <summary>
/// One load operation (a scene, a template, an asset, the settings): its objects are built first
/// (<see cref="ObjectBuilder"/>), then every field is set (<see cref="ValueReader"/>, with references
/// through the <see cref="ReferenceResolver"/>), then every loaded component and asset is checked;
/// every problem is collected instead of stopping at the first. Referenced templates and assets load
/// through their own operations and are cached per world.
/// </summary>
internal sealed class ContentLoader
{
    private readonly List<ContentError> _errors = new();
    /// <summary>
    /// Holds the printed text of errors already added, so one problem reached by two routes is
    /// listed once.
    /// </summary>
    private readonly HashSet<string> _seen = new(StringComparer.Ordinal);
    private readonly List<Pending> _pending = new();
    private readonly List<string> _placing = new();
    private readonly List<(IRichTextHolder Label, ValueSite Site)> _labels = new();
    private readonly List<Checked> _checked = new();
    /// <summary>
    /// Maps a target to its position in _checked. Comparing by reference keeps two distinct objects
    /// apart even if their class overrides Equals.
    /// </summary>
    private readonly Dictionary<object, int> _checkedIndex = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Filled while fields are read and consulted by the checks, so a field that failed to read
    /// does not get a second error about its leftover value.
    /// </summary>
    private readonly HashSet<(object Target, string Field)> _unread = new();

    public ContentLoader(ContentDatabase database, World world) : this(database, world, nameLayers: true)
    {
    }

    /// <summary>
    /// The helpers keep this loader and share its error list and pending work, so a loader serves
    /// one load operation. With nameLayers false, EnsureLayers is skipped, which the settings load
    /// needs because the layer names come from it.
    /// </summary>
    private ContentLoader(ContentDatabase database, World world, bool nameLayers)
    {
        Database = database;
        World = world;
        Objects = new ObjectBuilder(this);
        Values = new ValueReader(this);
        References = new ReferenceResolver(this);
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
        // Without a readable object the key list stays empty, every lookup below gives -1, and the
        // errors keep the order they were found in.
        if (database.Document(ContentDatabase.SettingsPath).Document is { RootElement.ValueKind: JsonValueKind.Object } document)
            foreach (var p in document.RootElement.EnumerateObject()) keys.Add(p.Name);
        // OrderBy is stable, so errors under one key keep their relative order. An error about the
        // whole file has an empty location, is not found among the keys (-1) and sorts first.
        errors.AddRange(loader._errors.OrderBy(e => keys.IndexOf(TopKey(e.Where))));
        return settings;
    }

    private static string TopKey(string where)
    {
        // Cuts at the first dot or bracket: "a.b[1]" and "a[1].b" both give "a", and "a" is
        // returned whole.
        var end = where.IndexOfAny(['.', '[']);
        return end < 0 ? where : where[..end];
    }

    private ContentSettings ReadSettings()
    {
        // Reads the members into a SettingsFile, checks them, then converts. A parse error or a
        // root that is not an object is reported and gives the defaults; a missing file gives them
        // without an error.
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
        Values.ApplyMembers(file, typeof(object), root, site, "settings", null, "unknown setting");
        // Collects the fields whose checks fail. Together with _unread it tells ToSettings which
        // values may be used, so the check has to finish before the conversion.
        var failed = new HashSet<string>(StringComparer.Ordinal);
        FieldChecker.Check(file, typeof(object), field => _unread.Contains((file, field)), [file], (field, message) =>
        {
            failed.Add(field);
            Fail(site.At(field), message);
        });
        // A field counts as usable if it was read and passed its checks. Problems found during the
        // conversion itself are reported at the field's name.
        return file.ToSettings(field => !_unread.Contains((file, field)) && !failed.Contains(field), (field, message) => Fail(site.At(field), message));
    }

    public ContentDatabase Database { get; }
    public World World { get; }
    public List<ContentError> Errors => _errors;
    public int ErrorCount => _errors.Count;

    public ObjectBuilder Objects { get; }
    public ValueReader Values { get; }
    public ReferenceResolver References { get; }

    /// <summary>The templates being placed, outermost first, to refuse a template that places itself.</summary>
    public List<string> Placing => _placing;

    /// <summary>A loaded component or asset whose declared checks run once the load's fields are set, reported at <see cref="Site"/>.</summary>
    private sealed record Checked(object Target, Type StopAt, ValueSite Site);

    /// <summary>Fields to set once every object of the load exists.</summary>
    public sealed record Pending(object Target, Type StopAt, JsonElement Fields, ValueSite Site, string Owner,
        Action<AssetContext, Transform, JsonElement>? ReadFields = null);

    /// <summary>
    /// May be called while ResolvePending is running; the new entry is then handled in the same
    /// pass.
    /// </summary>
    public void AddPending(Pending pending) => _pending.Add(pending);

    /// <summary>A label whose sprite tags are checked once the load's fields are set.</summary>
    public void AddLabel((IRichTextHolder Label, ValueSite Site) label) => _labels.Add(label);

    /// <summary>A field whose content could not be read: its problem is reported, so its checks are not.</summary>
    public void MarkUnread((object Target, string Field) field) => _unread.Add(field);

    // ---- Errors --------------------------------------------------------------------------

    public void Report(string displayFile, string where, string message) => Add(new ContentError(displayFile, where, message));

    /// <summary>
    /// An empty file name stands for the content folder itself and prints as the root name.
    /// LoadScene relies on this when the scene path is bad, since no file refers to it.
    /// </summary>
    public void Error(string file, string where, string message) =>
        Add(new ContentError(file.Length == 0 ? Database.RootName : Database.DisplayPath(file), where, message));

    /// <summary>
    /// Returns false in all cases, so a reader can report and signal failure in one return
    /// statement.
    /// </summary>
    public bool Fail(in ValueSite site, string message)
    {
        Error(site.File, site.Where, message);
        return false;
    }

    public bool Expected(in ValueSite site, string what, JsonElement got) =>
        Fail(site, $"expected {what}, got {NearMatches.Describe(got)}");

    /// <summary>
    /// Duplicates are judged by the printed text, so file, location and message must all match.
    /// ErrorCount therefore does not grow when a known problem is reported again.
    /// </summary>
    public void Add(ContentError error)
    {
        if (_seen.Add(error.ToString())) _errors.Add(error);
    }

    /// <summary>
    /// Goes through Add, so merging the errors of one broken asset twice, after two references to
    /// it, lists them once.
    /// </summary>
    public void Merge(IEnumerable<ContentError> errors)
    {
        foreach (var e in errors) Add(e);
    }

    /// <summary>
    /// Copies the list, so the exception keeps its contents if this loader collects more errors
    /// later.
    /// </summary>
    public void ThrowIfFailed()
    {
        if (_errors.Count > 0) throw new ContentException(_errors.ToArray());
    }

    /// <summary>Opens a referenced file; errors go to the referring place (missing) or the file itself (bad JSON).</summary>
    public JsonElement? Open(string? rawPath, string? suffix, string kind, in ValueSite from, out string normal)
    {
        // The checks run from path to suffix to document, and the first failure ends the call with
        // a null result. Each failure has been reported by then, so callers just return.
        if (!Database.TryNormalize(rawPath, out normal, out var error))
        {
            Fail(from, error);
            return null;
        }
        // A null suffix accepts any file name; GetAsset passes null because it has already judged
        // the name itself.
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
        // The element is a view into the database's document and stays valid as long as that
        // document is not disposed.
        return document.RootElement;
    }

    /// <summary>
    /// The element must be a JSON object, or EnumerateObject throws. JsonDocument accepts repeated
    /// keys and TryGetProperty returns the last one, so without this check an earlier value would
    /// be dropped silently.
    /// </summary>
    public void CheckKeys(JsonElement obj, string[] allowed, string file, string where, string what)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            // The first occurrence of a key is tested against the allowed names; a repeat is
            // reported as a repeat and not tested again.
            if (!seen.Add(p.Name)) Error(file, where, $"\"{p.Name}\" is given twice");
            else if (Array.IndexOf(allowed, p.Name) < 0) Error(file, where, $"unknown key \"{p.Name}\" in {what}{NearMatches.Hint(p.Name, allowed)}");
        }
    }

    /// <summary>
    /// Builds object paths: "Room" and "Door" give "Room/Door", while an empty parent gives "Door"
    /// without a leading slash.
    /// </summary>
    public static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    // ---- Scenes, templates, assets, settings -----------------------------------------------

    public void LoadScene(Scene scene)
    {
        // No content file refers to the scene, so the site is empty and a missing scene is
        // reported against the content folder.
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
        // One scope covers all root objects of the scene, and fields are set after the last root
        // is built, so a field in the first root can refer to an object in the last.
        var scope = new IdScope(file);
        var i = 0;
        foreach (var entry in objects.EnumerateArray()) Objects.BuildEntry(entry, null, scene, false, scope, file, "", i++);
        ResolvePending();
    }

    public Template? GetTemplate(string? rawPath, string fromFile, string where)
    {
        // Returns the cached template for the normalized path or builds it once per world. A
        // template can be returned although it has errors; they are merged into this loader, so
        // the caller must not take a non-null result as success.
        var from = new ValueSite(fromFile, null, where);
        if (!Database.TryNormalize(rawPath, out var normal, out var error))
        {
            Fail(from, error);
            return null;
        }
        var cache = Database.CacheFor(World).Templates;
        if (cache.TryGetValue(normal, out var entry))
        {
            // A loading entry means the template refers back to itself, directly or through
            // others. Its error list is not filled yet, and the outer call that is building it
            // merges the errors when done.
            if (!entry.Loading) Merge(entry.Errors);
            return entry.Value as Template;
        }
        var root = Open(normal, ContentDatabase.TemplateSuffix, "template", from, out _);
        // Nothing is cached when the file cannot be opened, so the next reference tries again and
        // reports a missing file at its own place.
        if (root == null) return null;
        entry = new ContentDatabase.CacheEntry();
        // The entry goes into the cache before the build, so a reference back to this template
        // finds it instead of starting another load without end.
        cache[normal] = entry;
        var sub = new ContentLoader(Database, World);
        // The template's own path starts the chain of templates being placed, which lets a
        // placement of itself inside its own objects be recognised.
        sub.Placing.Add(normal);
        var scope = new IdScope(normal);
        var prototype = sub.Objects.BuildEntry(root.Value, null, null, true, scope, normal, "", 0);
        // Set before the pending fields are resolved, so a field that refers to this same template
        // already receives it.
        if (prototype != null) entry.Value = new Template(normal, prototype, scope);
        sub.ResolvePending();
        // The errors stay with the cache entry, so a later load that uses the broken template
        // reports them too.
        entry.Errors.AddRange(sub._errors);
        entry.Loading = false;
        Merge(entry.Errors);
        return entry.Value as Template;
    }

    public object? GetAsset(string? rawPath, Type expected, string fromFile, string where)
    {
        // Works like GetTemplate, with the kind of asset decided from the file name and the wanted
        // type before the file is opened.
        var from = new ValueSite(fromFile, null, where);
        if (!Database.TryNormalize(rawPath, out var normal, out var error))
        {
            Fail(from, error);
            return null;
        }
        if (WrongKind(normal, expected) is { } wrong)
        {
            Fail(from, wrong);
            return null;
        }
        var isData = normal.EndsWith(ContentDatabase.AssetSuffix, StringComparison.Ordinal);
        ContentDatabase.AssetKind? kind = null;
        if (!isData)
        {
            kind = FindKind(normal, expected);
            if (kind == null)
            {
                Fail(from, $"no asset kind gives a {ValueReader.TypeName(expected)} from \"{normal}\" (data assets end with {ContentDatabase.AssetSuffix})");
                return null;
            }
        }
        // The cache is keyed by path alone, whatever type was asked for, which is why the value's
        // type is tested again below on each call.
        var cache = Database.CacheFor(World).Assets;
        if (!cache.TryGetValue(normal, out var entry))
        {
            var root = Open(normal, null, "asset", from, out _);
            if (root == null) return null;
            entry = new ContentDatabase.CacheEntry();
            // Cached before building, so two data assets that refer to each other both load: the
            // second finds the first's entry, whose value is set before its fields are read.
            cache[normal] = entry;
            var sub = new ContentLoader(Database, World);
            if (isData) sub.BuildDataAsset(root.Value, normal, entry);
            else sub.BuildKindAsset(root.Value, normal, kind!, entry);
            entry.Errors.AddRange(sub._errors);
            entry.Loading = false;
        }
        // While the entry is loading, the call that started it is still running and will merge the
        // errors itself.
        if (!entry.Loading) Merge(entry.Errors);
        if (entry.Value == null) return null;
        if (!expected.IsInstanceOfType(entry.Value))
        {
            Fail(from, $"\"{normal}\" is a {ValueReader.TypeName(entry.Value.GetType())}, not a {ValueReader.TypeName(expected)}");
            return null;
        }
        return entry.Value;
    }

    /// <summary>
    /// Why the file cannot give a <paramref name="expected"/> whatever it holds (a scene, a font, a mesh where a
    /// material is wanted), or none. Said before the file is opened, so the blame stays with the reference.
    /// </summary>
    private string? WrongKind(string path, Type expected)
    {
        // Stays null when the name alone does not rule the file out. The wanted type object
        // accepts any asset kind, so it is exempt from the suffix comparison.
        string? other = null;
        if (path.EndsWith(ContentDatabase.SceneSuffix, StringComparison.Ordinal)) other = "a scene";
        else if (path.EndsWith(ContentDatabase.TemplateSuffix, StringComparison.Ordinal)) other = "a template";
        else if (path == ContentDatabase.SettingsPath) other = "the settings file";
        else if (path == ContentDatabase.SpriteListPath) other = "the sprite list";
        else if (!path.EndsWith(".json", StringComparison.Ordinal)) other = "not a JSON content file";
        else
            foreach (var k in Database.AssetKinds)
                if (k.Suffix != null && path.EndsWith(k.Suffix, StringComparison.Ordinal) && expected != typeof(object) && !expected.IsAssignableFrom(k.Type))
                    other = $"{(ValueReader.TypeName(k.Type)[0] is 'A' or 'E' or 'I' or 'O' or 'U' ? "an" : "a")} {ValueReader.TypeName(k.Type)} file";
        if (other == null) return null;
        // Lists the file endings that would have fitted. For a type T whose kind has the suffix
        // ".t.json", the path "a.png" gives: expected a T (*.t.json), got "a.png", which is not a
        // JSON content file.
        var suffixes = new List<string>();
        foreach (var k in Database.AssetKinds)
            if (k.Suffix != null && expected.IsAssignableFrom(k.Type) && expected != typeof(object)) suffixes.Add("*" + k.Suffix);
        // Data assets fit in both directions: the wanted type may be a base of DataAsset or a
        // class derived from it.
        if (expected.IsAssignableFrom(typeof(DataAsset)) || typeof(DataAsset).IsAssignableFrom(expected)) suffixes.Add("*" + ContentDatabase.AssetSuffix);
        var wanted = suffixes.Count == 0 ? "" : $" ({string.Join(" or ", suffixes)})";
        return $"expected a {ValueReader.TypeName(expected)}{wanted}, got \"{path}\", which is {other}";
    }

    private ContentDatabase.AssetKind? FindKind(string path, Type expected)
    {
        // A matching suffix decides, whatever type is wanted; WrongKind has already refused kinds
        // that do not fit.
        foreach (var k in Database.AssetKinds)
            if (k.Suffix != null && path.EndsWith(k.Suffix, StringComparison.Ordinal)) return k;
        // Without a matching suffix, the wanted type decides if exactly one kind can supply it.
        // Two candidates, or a wanted type of object, give null, and the caller reports that no
        // kind fits.
        ContentDatabase.AssetKind? found = null;
        foreach (var k in Database.AssetKinds)
        {
            if (expected == typeof(object) || !expected.IsAssignableFrom(k.Type)) continue;
            if (found != null) return null;
            found = k;
        }
        return found;
    }

    /// <summary>
    /// Fills the entry's value as soon as the object exists. An early return leaves the value null
    /// with the reason in the error list.
    /// </summary>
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
        // nonPublic lets a class keep its parameterless constructor private. An exception thrown
        // by the constructor arrives wrapped in TargetInvocationException.
        try
        {
            asset = (DataAsset)Activator.CreateInstance(type!, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException)
        {
            Error(file, type!.Name, ObjectBuilder.ConstructorProblem(ex));
            return;
        }
        // The path, the world and the cached value are set before any field is read, so field
        // reading and references back to this asset find it attached.
        asset.ContentPath = file;
        asset.AttachTo(World);
        entry.Value = asset;
        // Tracked even when the file has no "fields", so the declared checks also run on the
        // values the constructor left.
        Track(asset, typeof(DataAsset), new ValueSite(file, null, type!.Name));
        if (root.TryGetProperty("fields", out var fields))
            _pending.Add(new Pending(asset, typeof(DataAsset), fields, new ValueSite(file, null, type!.Name), type.Name));
        ResolvePending();
    }

    private void BuildKindAsset(JsonElement root, string file, ContentDatabase.AssetKind kind, ContentDatabase.CacheEntry entry)
    {
        var context = new AssetContext(this, file, "", null);
        // Tells a loader that returned null after reporting why from one that returned null
        // silently; the silent case gets an error of its own.
        var before = _errors.Count;
        try
        {
            entry.Value = kind.Loader(context, root);
            if (entry.Value == null && _errors.Count == before) Error(file, "", $"the {ValueReader.TypeName(kind.Type)} loader gave nothing");
        }
        catch (ContentException ex)
        {
            // Takes over the individual errors with their own files and locations, rather than
            // wrapping them in one message.
            Merge(ex.Errors);
        }
        catch (Exception ex)
        {
            // Any other exception from the loader becomes an error of this file, so the rest of
            // the load goes on.
            Error(file, "", $"the {ValueReader.TypeName(kind.Type)} loader failed: {ex.GetType().Name}: {ex.Message}");
        }
    }

    // ---- Fields and checks -----------------------------------------------------------------

    private void ResolvePending()
    {
        // Indexed rather than foreach, because setting fields may add entries to the list, and a
        // changed list would make foreach throw.
        for (var i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (p.ReadFields != null) ReadTransformFields(p);
            else Values.ApplyMembers(p.Target, p.StopAt, p.Fields, p.Site, p.Owner, null);
        }
        _pending.Clear();
        // Labels and checks look at final values, so both wait until the fields are set. RunChecks
        // comes last because it also clears the records of the load.
        CheckLabels();
        RunChecks();
    }

    public void Track(object target, Type stopAt, in ValueSite site)
    {
        // Tracking a target again keeps its place in the order but takes the newer stop type and
        // site, so it is checked once.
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
        // Each check receives all targets of this load, not just its own, so it can take the
        // others into account.
        var loaded = new object[_checked.Count];
        for (var i = 0; i < loaded.Length; i++) loaded[i] = _checked[i].Target;
        // Checks must not track new targets, since changing _checked during this loop makes the
        // enumeration throw.
        foreach (var (target, stopAt, site) in _checked)
        {
            try
            {
                FieldChecker.Check(target, stopAt, field => _unread.Contains((target, field)), loaded,
                    (field, message) => Fail(site.At(FieldWhere(site.Where, field)), message));
            }
            catch (Exception ex)
            {
                // A check that throws is reported at its component or asset, and the remaining
                // targets are still checked.
                Fail(site, $"checking it threw {ex.GetType().Name}: {ex.Message}");
            }
        }
        // The index holds positions in _checked, so the two have to be cleared together.
        _checked.Clear();
        _checkedIndex.Clear();
        _unread.Clear();
    }

    /// <summary>
    /// Appends a field to a location: "Room" with "_price" gives "Room._price", and with "[2]"
    /// gives "Room[2]". If either part is empty, the other is returned as it is.
    /// </summary>
    public static string FieldWhere(string where, string field) =>
        field.Length == 0 ? where : where.Length == 0 ? field : field.StartsWith('[') ? where + field : where + "." + field;

    private void ReadTransformFields(Pending p)
    {
        if (p.Fields.ValueKind != JsonValueKind.Object)
        {
            Expected(p.Site, $"an object of {p.Owner}'s field values", p.Fields);
            return;
        }
        // Covers bad values refused by a setter and JsonElement getters called on the wrong kind
        // of value, which throw InvalidOperationException. Other exceptions pass through.
        try
        {
            p.ReadFields!(new AssetContext(this, p.Site.File, p.Site.Where, p.Site.Scope), (Transform)p.Target, p.Fields);
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            Fail(p.Site, $"setting it threw {ex.GetType().Name}: {ex.Message}");
        }
    }

    /// <summary>Sprite tags in the text of labels and world texts must name sprites the world knows; at run time an unknown one shows as text.</summary>
    private void CheckLabels()
    {
        foreach (var (label, site) in _labels)
        {
            // The label's own count decides whether anything is wrong; the tags are parsed again
            // just to name the culprits.
            if (!label.RichText || label.MissingSpriteCount == 0) continue;
            var library = World.Services.Get<SpriteLibrary>();
            var named = false;
            foreach (var name in LabelSpriteNames(label.Text))
            {
                if (library.TryGet(name, out _)) continue;
                named = true;
                Fail(site.At(site.Where + ".Text"), $"no sprite is named \"{name}\" in {ContentDatabase.SpriteListPath}{NearMatches.Hint(name, Database.SpriteList().Value.Keys)}");
            }
            // Used when the label counts missing sprites but the simpler tag parser found no
            // unknown name, so the problem is still reported, with the number alone.
            if (!named)
                Fail(site.At(site.Where + ".Text"), $"{label.MissingSpriteCount} sprite tag(s) name no sprite of {ContentDatabase.SpriteListPath}");
        }
        _labels.Clear();
    }

    /// <summary>The names in &lt;sprite="name"&gt; and &lt;sprite name="name"&gt; tags, for messages.</summary>
    private static List<string> LabelSpriteNames(string text)
    {
        // For <sprite="coin"> the text after the seven characters of "<sprite" is ="coin", which
        // gives coin. <sprite name=coin /> gives coin too, and <sprite index=1> is skipped because
        // no equals sign follows directly.
        var names = new List<string>();
        var i = 0;
        while ((i = text.IndexOf("<sprite", i, StringComparison.OrdinalIgnoreCase)) >= 0)
        {
            var end = text.IndexOf('>', i);
            // A tag that is not closed ends the scan, since no later tag can be closed either.
            if (end < 0) break;
            var tag = text.AsSpan(i + 7, end - i - 7).Trim();
            // Moves past this tag before the continue below; otherwise a skipped tag would be
            // found again forever.
            i = end;
            if (tag.StartsWith("name", StringComparison.OrdinalIgnoreCase)) tag = tag[4..].TrimStart();
            if (tag.IsEmpty || tag[0] != '=') continue;
            tag = tag[1..].TrimStart();
            var quoted = tag.Length > 0 && tag[0] == '"';
            if (quoted) tag = tag[1..];
            // A quoted name may contain spaces and runs to the closing quote; an unquoted one
            // stops at a space or slash. If no end is found, the rest of the tag is the name.
            var stop = quoted ? tag.IndexOf('"') : tag.IndexOfAny(' ', '/');
            names.Add((stop < 0 ? tag : tag[..stop]).ToString());
        }
        return names;
    }
}
