using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Content;

/// <summary>
/// The game's level data: a content folder of JSON files (scenes, templates, data assets,
/// settings, the sprite list). Resolves content paths (relative, forward slashes) and refuses
/// any that leave the folder; knows which component and asset types content may name (the
/// engine's and those of registered assemblies); caches parsed files, and per world the loaded
/// templates and assets. Every problem is reported as a <see cref="ContentException"/> that
/// lists all errors of the file with their file, object path, component and field.
/// </summary>
public sealed class ContentDatabase
{
    public const string SceneSuffix = ".scene.json";
    public const string TemplateSuffix = ".template.json";
    public const string AssetSuffix = ".asset.json";
    public const string SettingsPath = "settings.json";
    public const string SpriteListPath = "sprites/sprites.json";

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private readonly string _root;
    private readonly List<Assembly> _assemblies = new();
    private TypeIndex? _types;
    private readonly Dictionary<string, (JsonDocument? Document, ContentError? Error)> _documents = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (bool Ok, string Normal, string Error)> _normalized = new(StringComparer.Ordinal);
    private readonly List<AssetKind> _assetKinds = new();
    private readonly Dictionary<Type, Func<AssetContext, JsonElement, object?>> _valueReaders = new();
    private readonly Dictionary<string, TransformKind> _transformKinds = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<World, WorldCache> _worlds = new();
    private (ContentSettings Value, List<ContentError> Errors)? _settings;
    private (Dictionary<string, Sprite> Value, List<ContentError> Errors)? _sprites;

    /// <summary>
    /// Opens a content folder. The engine's own components can be named at once, and the engine's
    /// asset kinds (meshes, materials, animator graphs, the RectTransform transform) are registered.
    /// </summary>
    public ContentDatabase(string rootFolder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(rootFolder);
        var full = Path.GetFullPath(rootFolder);
        if (!Directory.Exists(full)) throw new ArgumentException($"Content folder '{full}' does not exist.", nameof(rootFolder));
        _root = Path.TrimEndingDirectorySeparator(full);
        RootName = Path.GetFileName(_root);
        RealRoot = Path.TrimEndingDirectorySeparator(Resolve(_root));
        RegisterAssembly(typeof(Component).Assembly);
        EngineAssetKinds.Register(this);
    }

    /// <summary>The content folder's full path.</summary>
    public string Root => _root;

    /// <summary>The folder's own name, shown at the start of every error's file ("content/scenes/a.scene.json").</summary>
    public string RootName { get; }

    internal string RealRoot { get; }

    public IReadOnlyList<Assembly> Assemblies => _assemblies;

    /// <summary>Lets content name the concrete components and data assets of an assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (_assemblies.Contains(assembly)) return;
        _assemblies.Add(assembly);
        _types = null;
    }

    /// <summary>
    /// Adds a kind of asset file (meshes, materials, particle systems, animator graphs): a field
    /// whose type is <paramref name="type"/> (or a base of it) takes <c>{"asset": "path"}</c>, and
    /// the loader builds the value from the file's JSON once per world. With a file suffix
    /// (".mesh.json") the validator checks every such file too. A later kind for the same type or
    /// the same suffix replaces the earlier one (a game may replace an engine kind).
    /// </summary>
    public void RegisterAssetKind(Type type, Func<AssetContext, JsonElement, object> loader, string? fileSuffix = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(loader);
        if (fileSuffix != null && (!fileSuffix.StartsWith('.') || !fileSuffix.EndsWith(".json", StringComparison.Ordinal)))
            throw new ArgumentException($"A file suffix looks like \".mesh.json\", not '{fileSuffix}'.", nameof(fileSuffix));
        _assetKinds.RemoveAll(k => k.Type == type || (fileSuffix != null && k.Suffix == fileSuffix));
        _assetKinds.Add(new AssetKind(type, loader, fileSuffix));
    }

    /// <summary>Reads fields of <paramref name="type"/> from any inline JSON value (a colour type, a mesh primitive name).</summary>
    public void RegisterValueReader(Type type, Func<AssetContext, JsonElement, object?> reader)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(reader);
        _valueReaders[type] = reader;
    }

    /// <summary>Lets objects ask for a special transform: <c>"transform": {"kind": "RectTransform", "fields": {...}}</c>.</summary>
    /// <remarks>Without a fields reader, <c>fields</c> names the transform's own fields and properties like a component's.</remarks>
    public void RegisterTransformKind(string name, Func<SceneObject, Transform> create) => RegisterTransformKind(name, create, null);

    /// <summary>
    /// A transform kind whose <c>fields</c> object is read by <paramref name="readFields"/> (after every
    /// object of the file exists, parents before children), for kinds with their own layout keys.
    /// </summary>
    public void RegisterTransformKind(string name, Func<SceneObject, Transform> create, Action<AssetContext, Transform, JsonElement>? readFields)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(create);
        _transformKinds[name] = new TransformKind(create, readFields);
    }

    /// <summary>
    /// Sets a world up for this content: names its layers, applies the layer collision matrix,
    /// the tweens' default ease, the physics step and the frame rate from the settings, puts the
    /// sprite list into the world's <see cref="SpriteLibrary"/> (for labels' sprite tags), adds the
    /// scene provider and offers the database and the settings as world services. The
    /// <see cref="WorldBuilder"/> calls it for the content it is given.
    /// </summary>
    internal ContentSettings Install(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var settings = LoadSettings();
        settings.ApplyLayers(world.Layers);
        var physics = new Physics.PhysicsSettings { QueriesHitTriggers = settings.QueriesHitTriggers };
        foreach (var pair in settings.IgnoredCollisions) physics.SetCollision(pair.First, pair.Second, false);
        world.Services.Get<Physics.PhysicsWorld>().Settings = physics;
        world.Tweens.SetDefaultEase(settings.DefaultEase);
        world.Time.FixedDeltaTime = settings.FixedDeltaTime;
        world.Time.TargetFrameRate = settings.TargetFrameRate;
        EnsureLayers(world);
        world.Scenes.AddProvider(new ContentSceneProvider(this));
        world.Services.Set(this);
        world.Services.Set(settings);
        return settings;
    }

    // ---- Paths ---------------------------------------------------------------------------

    /// <summary>The full file path of a content path; a path that leaves the folder is an error.</summary>
    public string ResolvePath(string contentPath)
    {
        if (!TryNormalize(contentPath, out var normal, out var error)) throw new ContentException(new ContentError(RootName, "", error));
        return FullPathOf(normal);
    }

    /// <summary>True when the content path is inside the folder and names an existing file.</summary>
    public bool Exists(string contentPath) =>
        TryNormalize(contentPath, out var normal, out _) && File.Exists(FullPathOf(normal));

    /// <summary>"content/scenes/a.scene.json": how errors show a content path.</summary>
    public string DisplayPath(string contentPath) => RootName + "/" + contentPath;

    /// <summary>Every file of the folder as content paths, in ordinal order (links are skipped).</summary>
    public IReadOnlyList<string> EnumerateFiles()
    {
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        var list = new List<string>();
        foreach (var f in Directory.EnumerateFiles(_root, "*", options))
            list.Add(Path.GetRelativePath(_root, f).Replace(Path.DirectorySeparatorChar, '/'));
        list.Sort(StringComparer.Ordinal);
        return list;
    }

    internal string FullPathOf(string normal) => Path.Combine(_root, normal.Replace('/', Path.DirectorySeparatorChar));

    /// <summary>Checks and normalises a content path ("a/./b.json" → "a/b.json"). Links that lead outside are refused.</summary>
    internal bool TryNormalize(string? path, out string normal, out string error)
    {
        // A level names the same few files thousands of times; each answer reads the file system.
        if (path != null && _normalized.TryGetValue(path, out var known))
        {
            (normal, error) = (known.Normal, known.Error);
            return known.Ok;
        }
        var ok = Normalize(path, out normal, out error);
        if (path != null) _normalized[path] = (ok, normal, error);
        return ok;
    }

    private bool Normalize(string? path, out string normal, out string error)
    {
        normal = "";
        error = "";
        if (string.IsNullOrWhiteSpace(path))
        {
            error = "empty path";
            return false;
        }
        if (path.Any(char.IsControl))
        {
            error = ContentNames.Problem(path, "a path")!;
            return false;
        }
        if (path.Contains('\\'))
        {
            error = $"path \"{path}\" must use forward slashes";
            return false;
        }
        if (path.StartsWith('/') || Path.IsPathRooted(path) || (path.Length >= 2 && path[1] == ':'))
        {
            error = $"path \"{path}\" leaves the content folder (content paths are relative to it)";
            return false;
        }
        var parts = new List<string>();
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                error = $"path \"{path}\" leaves the content folder";
                return false;
            }
            parts.Add(part);
        }
        if (parts.Count == 0)
        {
            error = "empty path";
            return false;
        }
        // Follow links part by part: a link may point anywhere, and only the folder may be read.
        var current = _root;
        foreach (var part in parts)
        {
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists || info.LinkTarget == null) continue;
            var target = Path.GetFullPath(info.ResolveLinkTarget(returnFinalTarget: true)?.FullName ?? current);
            if (!IsInside(target))
            {
                error = $"path \"{path}\" leaves the content folder through a link";
                return false;
            }
            current = target;
        }
        normal = string.Join('/', parts);
        return true;
    }

    private bool IsInside(string full)
    {
        foreach (var root in new[] { _root, RealRoot })
            if (full == root || full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return true;
        return false;
    }

    private static string Resolve(string path)
    {
        try
        {
            var info = new DirectoryInfo(path);
            return info.LinkTarget != null ? Path.GetFullPath(info.ResolveLinkTarget(true)?.FullName ?? path) : path;
        }
        catch (IOException)
        {
            return path;
        }
    }

    /// <summary>Parses a content file once; a missing or malformed file gives an error.</summary>
    internal (JsonDocument? Document, ContentError? Error) Document(string normal)
    {
        if (_documents.TryGetValue(normal, out var cached)) return cached;
        var full = FullPathOf(normal);
        (JsonDocument?, ContentError?) result;
        var kind = Storage.FileKinds.Of(full);
        if (kind == Storage.FileKind.Missing) result = (null, null);
        // Opening a pipe waits for a writer: the load would hang on it.
        else if (kind != Storage.FileKind.Regular) result = (null, new ContentError(DisplayPath(normal), "", $"is {Storage.FileKinds.Describe(kind)}, not a file of content"));
        else
        {
            try
            {
                var bytes = File.ReadAllBytes(full);
                var start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
                var document = JsonDocument.Parse(bytes.AsMemory(start), JsonOptions);
                if (JsonText.FindUnreadable(bytes.AsSpan(start)) is { } bad)
                {
                    document.Dispose();
                    result = (null, new ContentError(DisplayPath(normal), bad.Where, bad.Message));
                }
                else result = (document, null);
            }
            catch (JsonException ex)
            {
                var where = ex.LineNumber.HasValue ? $"line {ex.LineNumber + 1}, column {ex.BytePositionInLine + 1}" : "";
                result = (null, new ContentError(DisplayPath(normal), where, "not valid JSON: " + FirstSentence(ex.Message)));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                result = (null, new ContentError(DisplayPath(normal), "", "cannot be read: " + ex.Message));
            }
        }
        _documents[normal] = result;
        return result;
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    private static string FirstSentence(string message)
    {
        // The parser appends its own position ("LineNumber: 0 | ..."); the error already says where.
        foreach (var marker in new[] { " LineNumber:", " Path:" })
        {
            var cut = message.IndexOf(marker, StringComparison.Ordinal);
            if (cut > 0) message = message[..cut];
        }
        return message.TrimEnd();
    }

    // ---- Types ---------------------------------------------------------------------------

    internal TypeIndex Types => _types ??= new TypeIndex(_assemblies);

    /// <summary>The concrete component class content names; an unknown or ambiguous name is an error listing near matches.</summary>
    public Type ResolveComponentType(string name)
    {
        if (Types.ResolveComponent(name, out var type, out var error)) return type!;
        throw new ContentException(new ContentError(RootName, "", error));
    }

    internal IReadOnlyList<AssetKind> AssetKinds => _assetKinds;

    internal bool TryGetValueReader(Type type, out Func<AssetContext, JsonElement, object?> reader) =>
        _valueReaders.TryGetValue(type, out reader!);

    internal bool TryGetTransformKind(string name, out TransformKind kind) =>
        _transformKinds.TryGetValue(name, out kind!);

    internal IEnumerable<string> TransformKindNames => _transformKinds.Keys;

    internal WorldCache CacheFor(World world) => _worlds.GetValue(world, static _ => new WorldCache());

    /// <summary>
    /// Names the world's layers from the settings and adds the sprite list to its sprite library,
    /// once, so content loaded without <see cref="Install"/> finds them.
    /// </summary>
    internal void EnsureLayers(World world)
    {
        var cache = CacheFor(world);
        if (cache.LayersNamed) return;
        cache.LayersNamed = true;
        // A bad setting is reported when the settings are loaded or validated; the good layers are named regardless.
        var (settings, _) = Settings();
        foreach (var l in settings.Layers)
        {
            if (world.Layers.NameOf(l.Index) == l.Name) continue;
            try { world.Layers.Define(l.Index, l.Name); }
            catch (ArgumentException) { } // the world named its layers otherwise; its names win
        }
        var (sprites, _) = SpriteList(); // a broken entry is reported where a sprite is named, or by the validator
        if (sprites.Count == 0) return;
        var library = world.Services.Get<SpriteLibrary>();
        foreach (var sprite in sprites.Values)
            if (!library.TryGet(sprite.Name, out _)) library.Add(sprite); // a sprite the game added under that name wins
    }

    // ---- Loading -------------------------------------------------------------------------

    /// <summary>The settings file; without one, <see cref="ContentSettings.Default"/>.</summary>
    public ContentSettings LoadSettings()
    {
        var (value, errors) = Settings();
        if (errors.Count > 0) throw new ContentException(errors);
        return value;
    }

    /// <summary>The settings with every good value, and the problems of the bad ones (which keep their defaults).</summary>
    internal (ContentSettings Value, List<ContentError> Errors) Settings()
    {
        _settings ??= SettingsReader.Read(this);
        return _settings.Value;
    }

    internal void ApplySettingsDefaults(Component component) => Settings().Value.ApplyDefaults(component);

    /// <summary>Every sprite of the sprite list by name (empty without a list).</summary>
    public IReadOnlyDictionary<string, Sprite> Sprites
    {
        get
        {
            var (value, errors) = SpriteList();
            if (errors.Count > 0) throw new ContentException(errors);
            return value;
        }
    }

    /// <summary>The sprite of that name; an unknown name is an error.</summary>
    public Sprite GetSprite(string name)
    {
        if (Sprites.TryGetValue(name, out var sprite)) return sprite;
        throw new ContentException(new ContentError(DisplayPath(SpriteListPath), "", $"no sprite is named \"{name}\"{NearMatches.Hint(name, Sprites.Keys)}"));
    }

    internal (Dictionary<string, Sprite> Value, List<ContentError> Errors) SpriteList()
    {
        _sprites ??= SettingsReader.ReadSprites(this);
        return _sprites.Value;
    }

    /// <summary>Loads a template into a world as a prototype (once per world).</summary>
    public Template LoadTemplate(World world, string path)
    {
        ArgumentNullException.ThrowIfNull(world);
        var loader = new ContentLoader(this, world);
        var template = loader.GetTemplate(path, "", "");
        loader.ThrowIfFailed();
        return template!;
    }

    /// <summary>Loads a data asset (or an asset of a registered kind) for a world (once per world).</summary>
    public T LoadAsset<T>(World world, string path) where T : class
    {
        ArgumentNullException.ThrowIfNull(world);
        var loader = new ContentLoader(this, world);
        var asset = loader.GetAsset(path, typeof(T), "", "");
        loader.ThrowIfFailed();
        return asset as T ?? throw new ContentException(new ContentError(DisplayPath(path), "", $"is a {asset?.GetType().Name}, not a {typeof(T).Name}"));
    }

    /// <summary>
    /// Builds a scene's objects from its file (<see cref="Scene.Path"/>): every object and
    /// component is made and every field set before anything wakes. The scene manager calls
    /// this inside its batch; called alone, it opens one and wakes the objects at the end.
    /// </summary>
    public void PopulateScene(World world, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(scene);
        world.BeginBatch();
        try
        {
            var loader = new ContentLoader(this, world);
            loader.LoadScene(scene);
            loader.ThrowIfFailed();
        }
        catch
        {
            world.EndBatchWithoutActivation();
            foreach (var root in scene.GetRootObjects()) world.DestroyImmediate(root);
            throw;
        }
        world.EndBatch();
    }

    /// <summary>Builds a scene's objects without waking anything (the validator's use).</summary>
    internal List<ContentError> CheckScene(World world, Scene scene)
    {
        world.BeginBatch();
        try
        {
            var loader = new ContentLoader(this, world);
            loader.LoadScene(scene);
            return loader.Errors;
        }
        finally
        {
            world.EndBatchWithoutActivation();
        }
    }

    internal sealed record TransformKind(Func<SceneObject, Transform> Create, Action<AssetContext, Transform, JsonElement>? ReadFields);

    internal sealed record AssetKind(Type Type, Func<AssetContext, JsonElement, object> Loader, string? Suffix);

    internal sealed class WorldCache
    {
        public readonly Dictionary<string, CacheEntry> Templates = new(StringComparer.Ordinal);
        public readonly Dictionary<string, CacheEntry> Assets = new(StringComparer.Ordinal);
        public bool LayersNamed;
    }

    internal sealed class CacheEntry
    {
        public object? Value;
        public readonly List<ContentError> Errors = new();
        public bool Loading = true;
    }
}
