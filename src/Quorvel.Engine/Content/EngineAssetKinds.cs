/*
 * Turns JSON content into meshes, materials and animator graphs, and lays out RectTransforms.
 * Register gives a database two ways in for each asset type: one for a whole file, which names the
 * asset after the file stem, and one for a field value, which goes through ReadInline and may
 * point to a file instead. Both end in the same reader (ReadMesh, ReadMaterial or ReadGraph),
 * which reports problems to the AssetContext and returns null for content it rejects. The readers
 * mostly carry on after a problem and remember it in an ok flag, so one pass can report several.
 * For graphs that flag and the tables of known names live in a GraphReader, and parameters and
 * states must be read before whatever refers to them.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Graphics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Content;

/// <summary>
/// The engine's own asset kinds, registered by every <see cref="ContentDatabase"/>: meshes
/// (<c>*.mesh.json</c> or inline primitives), materials (<c>*.material.json</c> or inline), animator
/// graphs (<c>*.animator.json</c> or inline) and the <c>RectTransform</c> transform kind.
/// </summary>
public static class EngineAssetKinds
{
    /// <summary>
    /// Each suffix serves twice in Register: it selects the files of the kind, and FileStem is
    /// given it to work out the asset's fallback name.
    /// </summary>
    public const string MeshSuffix = ".mesh.json";
    public const string MaterialSuffix = ".material.json";
    public const string AnimatorSuffix = ".animator.json";

    /// <summary>
    /// These lists hold the keys CheckKeys accepts for each kind of object. A new key has to be
    /// added here as well as read below, or content that uses it is rejected.
    /// </summary>
    private static readonly string[] _explicitMeshKeys = ["name", "vertices", "normals", "uvs", "indices"];
    private static readonly string[] _materialKeys = ["name", "shader", "mainTexture", "mainTextureOffset", "mainTextureScale", "colors", "floats"];
    private static readonly string[] _graphKeys = ["name", "parameters", "states", "defaultState", "transitions"];
    private static readonly string[] _parameterKeys = ["name", "type", "default"];
    private static readonly string[] _stateKeys = ["name", "length", "loop", "speed", "speedParameter", "pose", "poseWeightParameter"];
    private static readonly string[] _trackKeys = ["part", "keys"];
    private static readonly string[] _poseKeyKeys = ["time", "rotation", "position"];
    private static readonly string[] _transitionKeys = ["from", "to", "conditions", "exitTime", "duration", "canTransitionToSelf"];
    private static readonly string[] _conditionKeys = ["parameter", "mode", "threshold"];
    /// <summary>
    /// Both size keys are allowed here; ReadRectLayout rejects content that gives the two together.
    /// </summary>
    private static readonly string[] _rectKeys = ["anchorMin", "anchorMax", "pivot", "anchoredPosition", "size", "sizeDelta"];

    /// <summary>Registers the engine's asset kinds, value readers and transform kinds with a database.</summary>
    public static void Register(ContentDatabase database)
    {
        ArgumentNullException.ThrowIfNull(database);
        // The null-forgiving mark only quiets the compiler: ReadMesh still returns null for
        // rejected content, after reporting why. The same holds for the material and graph readers
        // below.
        database.RegisterAssetKind(typeof(Mesh), (ctx, json) => ReadMesh(ctx, json, ctx.FileStem(MeshSuffix))!, MeshSuffix);
        // An inline asset has no file to be named after, so it falls back to a fixed name such as
        // "Mesh" unless its JSON gives one.
        database.RegisterValueReader(typeof(Mesh), (ctx, json) => ReadInline(ctx, json, "mesh", static (c, j) => ReadMesh(c, j, "Mesh")));
        database.RegisterAssetKind(typeof(Material), (ctx, json) => ReadMaterial(ctx, json, ctx.FileStem(MaterialSuffix))!, MaterialSuffix);
        database.RegisterValueReader(typeof(Material), (ctx, json) => ReadInline(ctx, json, "material", static (c, j) => ReadMaterial(c, j, "Material")));
        database.RegisterAssetKind(typeof(AnimatorGraph), (ctx, json) => ReadGraph(ctx, json, ctx.FileStem(AnimatorSuffix))!, AnimatorSuffix);
        database.RegisterValueReader(typeof(AnimatorGraph), (ctx, json) => ReadInline(ctx, json, "animator graph", static (c, j) => ReadGraph(c, j, "Animator")));
        // The factory makes the RectTransform that ReadRectLayout later casts to, so the two have
        // to be registered together.
        database.RegisterTransformKind(nameof(RectTransform), static o => new RectTransform(o), ReadRectLayout);
    }

    /// <summary>A field value: null, <c>{"asset": path}</c> (shared per file and world) or the asset written out in place.</summary>
    private static T? ReadInline<T>(AssetContext ctx, JsonElement json, string what, Func<AssetContext, JsonElement, T?> read) where T : class
    {
        // JSON null is a valid value meaning no asset, so it returns null without reporting
        // anything, unlike the null returns below.
        if (json.ValueKind == JsonValueKind.Null) return null;
        // An "asset" key decides the form before anything else is looked at, so an object holding
        // both "asset" and "primitive" is read as a reference.
        if (json.ValueKind == JsonValueKind.Object && json.TryGetProperty("asset", out var path))
        {
            // The result is not used: a stray key beside "asset" is reported, but the referenced
            // asset is still loaded.
            ctx.CheckKeys(json, "an asset reference", null, "asset");
            if (path.ValueKind != JsonValueKind.String)
            {
                ctx.Expected("an asset path", path);
                return null;
            }
            return ctx.LoadAsset<T>(path.GetString()!);
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            ctx.Expected($"a {what} written out or an asset reference {{\"asset\": \"path\"}}", json);
            return null;
        }
        return read(ctx, json);
    }

    // ---- Meshes ----------------------------------------------------------------------------

    private static Mesh? ReadMesh(AssetContext ctx, JsonElement json, string name)
    {
        // A whole file can hold any JSON value, so the check is needed here too, although
        // ReadInline has already made it for field values.
        if (json.ValueKind != JsonValueKind.Object)
        {
            ctx.Expected("a mesh {\"primitive\": \"Cube\"} or {\"vertices\": [...], \"indices\": [...]}", json);
            return null;
        }
        // The primitive form has its own key list per shape, so it branches off before the keys of
        // an explicit mesh are checked.
        if (json.TryGetProperty("primitive", out var primitive)) return ReadPrimitive(ctx, json, primitive);
        if (!ctx.CheckKeys(json, "a mesh", null, _explicitMeshKeys)) return null;
        return ReadExplicitMesh(ctx, json, name);
    }

    /// <summary>A primitive's parameter: a size above 0 or a whole count from a minimum, and the value <c>Mesh.Create*</c> gives it.</summary>
    private readonly record struct PrimitiveParameter(string Name, float Default, int MinCount = 0)
    {
        /// <summary>
        /// A MinCount of 0, the default, marks a size. For example, ("segments", 24, 3) is a whole
        /// number from 3 that defaults to 24, while ("radius", 0.5) is any number above 0.
        /// </summary>
        public bool IsCount => MinCount > 0;
    }

    /// <summary>
    /// The order within a row matters: ReadPrimitive passes values[0], values[1] and so on to the
    /// Create methods by position, and CountProblem takes the first and second count in this order.
    /// A shape that content can name needs a row, since the lookup by shape throws without one.
    /// </summary>
    private static readonly Dictionary<PrimitiveShape, PrimitiveParameter[]> _primitiveParameters = new()
    {
        [PrimitiveShape.Cube] = [new("size", 1f)],
        [PrimitiveShape.Sphere] = [new("radius", 0.5f), new("segments", 24, 3), new("rings", 16, 2)],
        [PrimitiveShape.Capsule] = [new("radius", 0.5f), new("height", 2f), new("segments", 24, 3), new("capRings", 8, 1)],
        [PrimitiveShape.Cylinder] = [new("radius", 0.5f), new("height", 2f), new("segments", 24, 3)],
        [PrimitiveShape.Cone] = [new("radius", 0.5f), new("height", 1f), new("segments", 24, 3)],
        [PrimitiveShape.Plane] = [new("size", 10f), new("cells", 10, 1)],
        [PrimitiveShape.Quad] = [new("size", 1f)],
    };

    /// <summary>
    /// Reads the shape, then its parameters with defaults for the missing ones, then checks them
    /// together, and finally asks the world's PrimitiveMeshes for a mesh under a key built from the
    /// values. Problems are gathered in ok, so several bad parameters are reported in one pass.
    /// </summary>
    private static Mesh? ReadPrimitive(AssetContext ctx, JsonElement json, JsonElement primitive)
    {
        if (!ctx.TryRead(primitive, ctx.At("primitive"), out PrimitiveShape shape)) return null;
        var parameters = _primitiveParameters[shape];
        // The accepted keys are "primitive" and the shape's own parameters, so "radius" on a cube
        // is rejected. The message lists the same names without the first.
        var allowed = new string[parameters.Length + 1];
        allowed[0] = "primitive";
        for (var i = 0; i < parameters.Length; i++) allowed[i + 1] = parameters[i].Name;
        var ok = ctx.CheckKeys(json, $"a {shape} primitive (it takes {string.Join(", ", allowed[1..])})", null, allowed);

        // Values in the order of the Create* parameters; a cube's size may be [x, y, z].
        var values = new float[parameters.Length];
        // Counts are also kept as ints because a float cannot hold every large whole number:
        // 16777217 would become 16777216. CountProblem works from these exact values.
        var counts = new int[parameters.Length];
        var box = Vector3.One;
        // Stays true only while all the values equal the defaults, whether they were left out or
        // written explicitly.
        var isDefault = true;
        // The key is the shape followed by its values, defaults included, so a sphere with only
        // "radius": 1 gets "Sphere 1 24 16", the same key as one that spells out all three
        // parameters.
        var key = new System.Text.StringBuilder(shape.ToString());
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var value = p.Default;
            if (json.TryGetProperty(p.Name, out var e))
            {
                var where = ctx.At(p.Name);
                // Only a cube accepts an array. [2, 2, 2] becomes the plain size 2 and shares a
                // mesh with "size": 2, while [1, 2, 1] stores NaN as a marker that the sides are
                // in box. NaN cannot come from a plain number, because the test for values above 0
                // rejects it.
                if (shape == PrimitiveShape.Cube && e.ValueKind == JsonValueKind.Array)
                {
                    if (!ctx.TryRead(e, where, out box)) ok = false;
                    else if (!(box.X > 0f && box.Y > 0f && box.Z > 0f)) ok = ctx.Expected("sides above 0", e, where);
                    else if (box.X == box.Y && box.Y == box.Z) value = box.X;
                    else value = float.NaN; // a box, not a cube
                }
                else if (p.IsCount)
                {
                    if (!ctx.TryRead(e, where, out int count)) ok = false;
                    else if (count < p.MinCount) ok = ctx.Expected($"a whole number from {p.MinCount}", e, where);
                    // The value is stored even when the count was rejected; ok is false by then,
                    // so no mesh is made from it.
                    value = count;
                    counts[i] = count;
                }
                else
                {
                    // The test is written as not above 0 rather than 0 or below, so that NaN fails
                    // it as well.
                    if (!ctx.TryRead(e, where, out value)) ok = false;
                    else if (!(value > 0f)) ok = ctx.Expected(shape == PrimitiveShape.Cube ? "a number or [x, y, z] above 0" : "a number above 0", e, where);
                }
            }
            values[i] = value;
            // A count still at 0 was not given, so it takes its default. A written 0 lands here
            // too, but it is below any count's minimum and has already cleared ok.
            if (p.IsCount && counts[i] == 0) counts[i] = (int)p.Default;
            // NaN, the marker for a box, does not equal the default, so a box does not end up with
            // the shared default cube.
            if (!value.Equals(p.Default)) isDefault = false;
            // The "R" format and the invariant culture give distinct values distinct text whatever
            // the machine's locale. A box writes its three sides, as in "Cube 1,2,1", since NaN
            // alone would give all boxes one key.
            key.Append(' ').Append(float.IsNaN(value) ? string.Create(CultureInfo.InvariantCulture, $"{box.X:R},{box.Y:R},{box.Z:R}") : value.ToString("R", CultureInfo.InvariantCulture));
        }
        // Index 0 is the radius and 1 the height. Defaults take part: a capsule with only
        // "radius": 1.5 keeps height 2, which is below 3, and is reported at "height" although
        // that key was not written.
        if (ok && shape == PrimitiveShape.Capsule && values[1] < 2f * values[0])
        {
            ctx.Error($"a capsule is at least as tall as it is wide: height {values[1].ToString(CultureInfo.InvariantCulture)} is below twice the radius {values[0].ToString(CultureInfo.InvariantCulture)}", ctx.At("height"));
            ok = false;
        }
        // Runs only when the single values are good, so that the vertex count is not worked out
        // from counts already rejected.
        if (ok && CountProblem(shape, parameters, counts, json) is { } tooMany)
        {
            ctx.Error(tooMany.Message, ctx.At(tooMany.Key));
            ok = false;
        }
        if (!ok) return null;
        // Renderers batch by mesh, so equal primitives of one world are one mesh.
        var meshes = ctx.World.Services.Get<PrimitiveMeshes>();
        if (isDefault) return meshes.Get(shape); // the very mesh code gets for the shape
        try
        {
            // NaN in values[0] selects the box. The last arm builds the quad and would also catch
            // a shape without an arm of its own, so a new shape needs one here as well as a row in
            // the parameter table.
            return meshes.GetOrCreate(key.ToString(), () => shape switch
            {
                PrimitiveShape.Cube => float.IsNaN(values[0]) ? Mesh.CreateBox(box) : Mesh.CreateCube(values[0]),
                PrimitiveShape.Sphere => Mesh.CreateSphere(values[0], (int)values[1], (int)values[2]),
                PrimitiveShape.Capsule => Mesh.CreateCapsule(values[0], values[1], (int)values[2], (int)values[3]),
                PrimitiveShape.Cylinder => Mesh.CreateCylinder(values[0], values[1], (int)values[2]),
                PrimitiveShape.Cone => Mesh.CreateCone(values[0], values[1], (int)values[2]),
                PrimitiveShape.Plane => Mesh.CreatePlane(values[0], (int)values[1]),
                _ => Mesh.CreateQuad(values[0]),
            });
        }
        catch (ArgumentException ex)
        {
            // The exception's parameter name is used as the JSON key, so the error points at the
            // value at fault when the two names agree, and at "primitive" when the exception names
            // no parameter.
            ctx.Error(Trim(ex), ctx.At(ex.ParamName ?? "primitive"));
            return null;
        }
    }

    /// <summary>Why the counts make more vertices than a mesh holds (at the first count given), or none.</summary>
    private static (string Key, string Message)? CountProblem(PrimitiveShape shape, PrimitiveParameter[] parameters, int[] counts, JsonElement json)
    {
        // Widened to long, since the product of two int counts can overflow an int but fits in a
        // long. Shapes with fewer than two counts leave the rest at 0.
        long first = 0, second = 0;
        var given = new List<string>();
        string? key = null;
        for (var i = 0; i < parameters.Length; i++)
        {
            if (!parameters[i].IsCount) continue;
            long n = counts[i];
            // The first count found goes to first and the next to second, with sizes skipped: for
            // a sphere these are segments and rings, for a plane only cells.
            if (given.Count == 0) first = n;
            else second = n;
            given.Add($"{n} {parameters[i].Name}");
            // Remembers the first count that the content itself wrote, as the place to put the
            // error. With "segments" left out and "rings" given, the error goes to "rings".
            if (key == null && json.TryGetProperty(parameters[i].Name, out _)) key = parameters[i].Name;
        }
        var vertices = Mesh.VertexCount(shape, first, second);
        // Without a key, all the counts are defaults and there is nothing in the content to point
        // at, so nothing is reported.
        if (vertices <= Mesh.MaxVertices || key == null) return null;
        return (key, $"a {shape} of {string.Join(" and ", given)} has {vertices} vertices; a mesh holds at most {Mesh.MaxVertices}");
    }

    /// <summary>
    /// Expects an object whose keys ReadMesh has already checked. It returns at once when the
    /// vertices or indices cannot be used, because later checks depend on them; other problems only
    /// clear ok, so that the rest is still checked.
    /// </summary>
    private static Mesh? ReadExplicitMesh(AssetContext ctx, JsonElement json, string name)
    {
        var ok = true;
        // An empty name is passed over, and the fallback from the caller stays.
        if (json.TryGetProperty("name", out var n) && ctx.TryRead(n, ctx.At("name"), out string? given) && !string.IsNullOrEmpty(given)) name = given;
        if (!json.TryGetProperty("vertices", out var ve))
        {
            ctx.Error("missing \"vertices\": a list of points [x, y, z]");
            return null;
        }
        if (!ctx.TryRead(ve, ctx.At("vertices"), out Vector3[] vertices)) return null;
        if (vertices.Length > Mesh.MaxVertices)
        {
            ctx.Error($"{vertices.Length} vertices; a mesh holds at most {Mesh.MaxVertices}", ctx.At("vertices"));
            return null;
        }
        // Null means that normals were not given and are to be computed; an empty uvs array means
        // no texture coordinates.
        Vector3[]? normals = null;
        Vector2[] uvs = [];
        if (json.TryGetProperty("normals", out var ne))
        {
            // The array is assigned inside the condition, so normals is set even when its length
            // is wrong. That does no harm, because ok is then false and no mesh is built.
            if (!ctx.TryRead(ne, ctx.At("normals"), out Vector3[] readNormals)) ok = false;
            else if ((normals = readNormals).Length != vertices.Length)
            {
                ctx.Error($"{readNormals.Length} normals for {vertices.Length} vertices (give one per vertex, or leave \"normals\" out to have them computed)", ctx.At("normals"));
                ok = false;
            }
        }
        if (json.TryGetProperty("uvs", out var ue))
        {
            // An empty list is accepted and means the same as leaving "uvs" out; otherwise there
            // must be one entry per vertex.
            if (!ctx.TryRead(ue, ctx.At("uvs"), out uvs)) ok = false;
            else if (uvs.Length != 0 && uvs.Length != vertices.Length)
            {
                ctx.Error($"{uvs.Length} texture coordinates for {vertices.Length} vertices (give one per vertex, or none)", ctx.At("uvs"));
                ok = false;
            }
        }
        if (!json.TryGetProperty("indices", out var ie))
        {
            ctx.Error("missing \"indices\": three vertex numbers per triangle");
            return null;
        }
        if (!ctx.TryRead(ie, ctx.At("indices"), out int[] indices)) return null;
        if (indices.Length == 0)
        {
            ctx.Error("a mesh needs at least one triangle", ctx.At("indices"));
            ok = false;
        }
        else if (indices.Length % 3 != 0)
        {
            ctx.Error($"{indices.Length} numbers do not make whole triangles (give three per triangle)", ctx.At("indices"));
            ok = false;
        }
        // Goes through all the indices, so each one out of range is reported at its own position.
        for (var i = 0; i < indices.Length; i++)
        {
            // The cast to uint covers both ends in one comparison: -1 becomes 4294967295, which is
            // beyond any array length.
            if ((uint)indices[i] < (uint)vertices.Length) continue;
            ctx.Error(vertices.Length == 0
                ? $"vertex {indices[i]} does not exist (the mesh has no vertices)"
                : $"vertex {indices[i]} does not exist (the mesh has {vertices.Length} vertices, 0 to {vertices.Length - 1})", ctx.At($"indices[{i}]"));
            ok = false;
        }
        if (!ok) return null;
        // Normals are computed only here, after the range check, because ComputeNormals indexes
        // the vertices without checking.
        return new Mesh(name, vertices, normals ?? ComputeNormals(vertices, indices), uvs, indices);
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted sum of its triangles' front-face normals.</summary>
    internal static Vector3[] ComputeNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        // The bound skips a trailing group of fewer than three indices instead of reading past the
        // end.
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            // The vertex order decides the side: (0,0,0), (1,0,0), (0,1,0) gives (0,0,1), so the
            // front is where the corners run counter-clockwise. The vector is not normalised
            // before it is added, which is what makes larger triangles weigh more.
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]); // length is twice the area
            normals[a] += face;
            normals[b] += face;
            normals[c] += face;
        }
        // A vertex that no triangle uses, or whose face normals cancel out or have no area, has a
        // sum near zero. Normalising a zero vector would give NaN, so such a vertex gets straight
        // up instead.
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 1e-20f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    // ---- Materials -------------------------------------------------------------------------

    /// <summary>The file ending of a material shader that is a content file (GLSL 330 fragment stage).</summary>
    public const string FragmentShaderSuffix = ".fs";

    private static Material? ReadMaterial(AssetContext ctx, JsonElement json, string name)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            ctx.Expected("a material {\"shader\": ..., \"colors\": {...}}", json);
            return null;
        }
        // A bad key does not stop the reading; the remaining parts are still checked, and the
        // material is dropped at the end.
        var ok = ctx.CheckKeys(json, "a material", null, _materialKeys);
        // Used when the content names no shader. It lacks the fragment shader suffix, so it is not
        // resolved as a path below.
        var shader = "Standard";
        if (json.TryGetProperty("name", out var n))
        {
            if (ReadName(ctx, n, ctx.At("name"), out var givenName)) name = givenName;
            else ok = false;
        }
        // The suffix test below runs when the shader was read or left out, not after a failed
        // read. A name ending in ".fs" is replaced by its resolved content path; other names are
        // kept as written.
        if (json.TryGetProperty("shader", out var s) && !ReadName(ctx, s, ctx.At("shader"), out shader)) ok = false;
        // A shader written for the game is a fragment shader file under content; its path is its name.
        else if (shader.EndsWith(FragmentShaderSuffix, StringComparison.Ordinal))
        {
            if (ctx.ResolveContentPath(shader, ctx.At("shader")) is { } shaderPath) shader = shaderPath;
            else ok = false;
        }
        string? texture = null;
        // A null texture means none, the same as leaving the key out; anything else must be a
        // string that resolves to a content path.
        if (json.TryGetProperty("mainTexture", out var t) && t.ValueKind != JsonValueKind.Null)
        {
            if (t.ValueKind != JsonValueKind.String) ok = ctx.Expected("a content path of an image", t, ctx.At("mainTexture"));
            else if ((texture = ctx.ResolveContentPath(t.GetString()!, ctx.At("mainTexture"))) == null) ok = false;
        }
        var offset = Vector2.Zero;
        var scale = Vector2.One;
        if (json.TryGetProperty("mainTextureOffset", out var o) && !ctx.TryRead(o, ctx.At("mainTextureOffset"), out offset)) ok = false;
        if (json.TryGetProperty("mainTextureScale", out var sc) && !ctx.TryRead(sc, ctx.At("mainTextureScale"), out scale)) ok = false;

        // Built even when ok is already false, so that the colours and floats are still read and
        // their problems reported in the same pass. The last line then discards it.
        var material = new Material(name, shader) { MainTexture = texture, MainTextureOffset = offset, MainTextureScale = scale };
        if (json.TryGetProperty("colors", out var colors) && !ReadProperties<Vector4>(ctx, colors, "colors", "colours by property name {\"_Color\": \"#RRGGBB\"}", material.SetColor)) ok = false;
        if (json.TryGetProperty("floats", out var floats) && !ReadProperties<float>(ctx, floats, "floats", "numbers by property name {\"_Glossiness\": 0.5}", material.SetFloat)) ok = false;
        return ok ? material : null;
    }

    /// <summary>
    /// Reads a string that passes ContentNames.Problem, so blank text and control characters are
    /// refused. On failure it reports the reason, leaves value empty and returns false.
    /// </summary>
    private static bool ReadName(AssetContext ctx, JsonElement e, string where, out string value)
    {
        value = "";
        if (e.ValueKind != JsonValueKind.String) return ctx.Expected("a non-empty string", e, where);
        if (ContentNames.Problem(e.GetString()!, "a name") is { } problem)
        {
            ctx.Error(problem, where);
            return false;
        }
        value = e.GetString()!;
        return true;
    }

    /// <summary>
    /// Passes each readable entry to set, here a material's SetColor or SetFloat, and returns
    /// whether all entries were good. Entries before and after a bad one are still set, so the
    /// caller has to drop the material on false.
    /// </summary>
    private static bool ReadProperties<T>(AssetContext ctx, JsonElement e, string key, string what, Action<string, T> set)
    {
        if (e.ValueKind != JsonValueKind.Object) return ctx.Expected(what, e, ctx.At(key));
        var ok = true;
        // EnumerateObject yields a repeated key each time it occurs, so duplicates have to be
        // caught here. The first occurrence is set and later ones are reported.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var where = ctx.At($"{key}[\"{p.Name}\"]");
            if (p.Name.Length == 0 || !seen.Add(p.Name))
            {
                ctx.Error(p.Name.Length == 0 ? "a property needs a name" : "is given twice", where);
                ok = false;
            }
            else if (ctx.TryRead(p.Value, where, out T value)) set(p.Name, value);
            else ok = false;
        }
        return ok;
    }

    // ---- Animator graphs -------------------------------------------------------------------

    private static AnimatorGraph? ReadGraph(AssetContext ctx, JsonElement json, string name)
    {
        if (json.ValueKind != JsonValueKind.Object)
        {
            ctx.Expected("an animator graph {\"parameters\": [...], \"states\": [...], \"transitions\": [...]}", json);
            return null;
        }
        // Holds the names found so far and the Ok flag for this one graph, so a new one is needed
        // for each graph.
        var r = new GraphReader(ctx);
        r.Ok = ctx.CheckKeys(json, "an animator graph", null, _graphKeys);
        var graph = new AnimatorGraph { Name = name };
        if (json.TryGetProperty("name", out var n))
        {
            if (ReadName(ctx, n, ctx.At("name"), out var givenName)) graph.Name = givenName;
            else r.Ok = false;
        }
        // The order of these calls matters, not the order of keys in the JSON: conditions look up
        // parameters, and the default state and transitions look up states. Reading transitions
        // first would report all their names as unknown.
        r.List(json, "parameters", false, (e, where) => r.Parameter(graph, e, where));
        r.List(json, "states", true, (e, where) => r.State(graph, e, where));
        // Left out or null, the graph keeps the default state it was constructed with.
        if (json.TryGetProperty("defaultState", out var d) && d.ValueKind != JsonValueKind.Null)
        {
            if (r.Name(d, ctx.At("defaultState"), out var state))
            {
                graph.DefaultState = state;
                r.CheckState(state, ctx.At("defaultState"), false);
            }
        }
        r.CheckSpeedParameters(graph);
        r.List(json, "transitions", false, (e, where) => r.Transition(graph, e, where));
        // Stops before Validate, so that problems already reported at their own places are not
        // reported again for the whole graph.
        if (!r.Ok) return null;
        try
        {
            graph.Validate(); // the engine's own check has the last word
        }
        catch (InvalidOperationException ex)
        {
            // Validate's exception does not say where in the JSON the problem lies, so the message
            // is placed at the graph as a whole.
            ctx.Error(ex.Message, ctx.Where);
            return null;
        }
        return graph;
    }

    /// <summary>Reads a graph and checks it part by part, so that every fault is reported at its place.</summary>
    private sealed class GraphReader(AssetContext ctx)
    {
        /// <summary>
        /// Holds parameters whose name is valid and new and whose type could be read, with the
        /// place of the definition for the duplicate message. Conditions and states are checked
        /// against it.
        /// </summary>
        private readonly Dictionary<string, (AnimatorParameterType Type, string Where)> _parameters = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> _states = new(StringComparer.Ordinal);
        /// <summary>
        /// Collects pose weight parameters as well as speed parameters, since both must name a
        /// float parameter. Each entry keeps its place, so CheckSpeedParameters can report it after
        /// the states are read.
        /// </summary>
        private readonly List<(string Name, string Where)> _speedParameters = new();
        /// <summary>
        /// Starts true and is only ever turned false: ctx.Expected returns false, so assigning its
        /// result clears the flag. The graph is returned only if it is still true.
        /// </summary>
        public bool Ok = true;

        /// <summary>
        /// Calls read for the objects in the array under key, with a place such as states[2]. A
        /// missing list is accepted unless required; the messages for a required one speak of
        /// states, the only list read that way.
        /// </summary>
        public void List(JsonElement json, string key, bool required, Action<JsonElement, string> read)
        {
            if (!json.TryGetProperty(key, out var list))
            {
                if (required) Fail($"missing \"{key}\": a graph needs at least one state", ctx.Where);
                return;
            }
            if (list.ValueKind != JsonValueKind.Array)
            {
                Ok = ctx.Expected($"a list of {key}", list, ctx.At(key));
                return;
            }
            if (required && list.GetArrayLength() == 0) Fail("a graph needs at least one state", ctx.At(key));
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // The index advances for entries that are not objects too, so the places match
                // positions in the array.
                var where = ctx.At($"{key}[{i++}]");
                if (e.ValueKind != JsonValueKind.Object) Ok = ctx.Expected("an object", e, where);
                else read(e, where);
            }
        }

        public void Parameter(AnimatorGraph graph, JsonElement e, string where)
        {
            Keys(e, "a parameter", where, _parameterKeys);
            var p = new AnimatorParameterDefinition();
            string? name = null;
            if (Required(e, "name", where, out var ne) && Name(ne, ctx.At("name", where), out var given))
            {
                p.Name = given;
                // The local name is set only for the first definition, so a repeated one cannot
                // replace its type in the table below.
                if (Unique(_parameters.ContainsKey(given), "parameter", given, ctx.At("name", where), _parameters.TryGetValue(given, out var first) ? first.Where : "")) name = given;
            }
            if (Required(e, "type", where, out var te) && Read(te, ctx.At("type", where), out AnimatorParameterType type))
            {
                p.Type = type;
                if (name != null) _parameters[name] = (type, where);
                if (e.TryGetProperty("default", out var de)) p.Default = Default(type, de, ctx.At("default", where));
            }
            // Added even when parts of it were bad; Ok is false in that case, and the graph is not
            // returned. States and transitions are handled the same way.
            graph.Parameters.Add(p);
        }

        /// <summary>
        /// A default is stored as a float whatever the type: true becomes 1, false 0, and the int 3
        /// becomes 3. A value of the wrong type is reported by Read and gives 0.
        /// </summary>
        private float Default(AnimatorParameterType type, JsonElement e, string where)
        {
            switch (type)
            {
                case AnimatorParameterType.Bool:
                    return Read(e, where, out bool b) && b ? 1f : 0f;
                case AnimatorParameterType.Int:
                    return Read(e, where, out int i) ? i : 0f;
                default:
                    return Read(e, where, out float f) ? f : 0f;
            }
        }

        public void State(AnimatorGraph graph, JsonElement e, string where)
        {
            Keys(e, "a state", where, _stateKeys);
            var s = new AnimatorStateDefinition();
            if (Required(e, "name", where, out var ne) && Name(ne, ctx.At("name", where), out var name))
            {
                s.Name = name;
                // A state with the reserved name could not be told apart from the wildcard in a
                // transition's "from". Refusing it also keeps it out of the table, so CheckState
                // rejects it as a target.
                if (name == AnimatorGraph.AnyState) Fail($"\"{AnimatorGraph.AnyState}\" stands for any state in transitions and cannot name a state", ctx.At("name", where));
                else if (Unique(_states.ContainsKey(name), "state", name, ctx.At("name", where), _states.GetValueOrDefault(name, ""))) _states[name] = where;
            }
            if (e.TryGetProperty("length", out var le) && Read(le, ctx.At("length", where), out float length))
            {
                if (length < 0f) Ok = ctx.Expected("0 or more seconds", le, ctx.At("length", where));
                s.Length = length;
            }
            if (e.TryGetProperty("loop", out var lo) && Read(lo, ctx.At("loop", where), out bool loop)) s.Loop = loop;
            if (e.TryGetProperty("speed", out var se) && Read(se, ctx.At("speed", where), out float speed)) s.Speed = speed;
            // Null counts as not given, so a state can state plainly that it has no speed
            // parameter.
            if (e.TryGetProperty("speedParameter", out var sp) && sp.ValueKind != JsonValueKind.Null && Name(sp, ctx.At("speedParameter", where), out var spName))
            {
                s.SpeedParameter = spName;
                _speedParameters.Add((spName, ctx.At("speedParameter", where)));
            }
            if (e.TryGetProperty("poseWeightParameter", out var pw) && pw.ValueKind != JsonValueKind.Null && Name(pw, ctx.At("poseWeightParameter", where), out var pwName))
            {
                s.PoseWeightParameter = pwName;
                _speedParameters.Add((pwName, ctx.At("poseWeightParameter", where)));
            }
            if (e.TryGetProperty("pose", out var pose)) Pose(s, pose, ctx.At("pose", where));
            graph.States.Add(s);
        }

        /// <summary>
        /// Reads the tracks of one state, each a part with its list of keys. A bad track or key is
        /// reported and the others are still read.
        /// </summary>
        private void Pose(AnimatorStateDefinition state, JsonElement pose, string where)
        {
            if (pose.ValueKind != JsonValueKind.Array)
            {
                Ok = ctx.Expected("a list of pose tracks [{\"part\": ..., \"keys\": [...]}]", pose, where);
                return;
            }
            var i = 0;
            foreach (var te in pose.EnumerateArray())
            {
                var tw = ctx.At($"[{i++}]", where);
                if (te.ValueKind != JsonValueKind.Object)
                {
                    Ok = ctx.Expected("a pose track {\"part\": ..., \"keys\": [...]}", te, tw);
                    continue;
                }
                Keys(te, "a pose track", tw, _trackKeys);
                var track = new AnimatorPoseTrack();
                if (Required(te, "part", tw, out var pe) && Name(pe, ctx.At("part", tw), out var part))
                {
                    // The current track joins state.Pose only at the end of the loop body, so this
                    // compares it with earlier tracks and not with itself.
                    foreach (var other in state.Pose)
                        if (other.Part == part) Fail($"the part \"{part}\" is posed twice in this state", ctx.At("part", tw));
                    track.Part = part;
                }
                if (Required(te, "keys", tw, out var ke))
                {
                    var kw = ctx.At("keys", tw);
                    if (ke.ValueKind != JsonValueKind.Array || ke.GetArrayLength() == 0)
                        Ok = ctx.Expected("a list of one or more keys [{\"time\": 0..1, \"rotation\": [x, y, z]}]", ke, kw);
                    else
                    {
                        var k = 0;
                        // Holds the time of the latest key that gave a readable one, for the order
                        // check below.
                        var last = 0f;
                        foreach (var key in ke.EnumerateArray())
                        {
                            var kwi = ctx.At($"[{k}]", kw);
                            if (key.ValueKind != JsonValueKind.Object)
                            {
                                Ok = ctx.Expected("a key {\"time\": 0..1, \"rotation\": [x, y, z], \"position\": [x, y, z]}", key, kwi);
                                // Counts the skipped entry, so the places of later keys still
                                // match the array.
                                k++;
                                continue;
                            }
                            Keys(key, "a pose key", kwi, _poseKeyKeys);
                            var pk = new AnimatorPoseKey();
                            if (key.TryGetProperty("time", out var time) && Read(time, ctx.At("time", kwi), out float t))
                            {
                                // Times must lie in 0 to 1 and may not decrease, though equal
                                // times pass. For 0, 0.5, 0.25 the third is reported as coming
                                // after 0.5.
                                if (t < 0f || t > 1f) Ok = ctx.Expected("a share of the cycle from 0 to 1", time, ctx.At("time", kwi));
                                else if (k > 0 && t < last) Fail($"key times go in order: {t} comes after {last}", ctx.At("time", kwi));
                                pk.Time = t;
                                // Follows a rejected time too, so the next key is compared with
                                // its direct neighbour: after 0.5 and 0.25, a key at 0.3 adds no
                                // second error.
                                last = t;
                            }
                            if (key.TryGetProperty("rotation", out var re) && Read(re, ctx.At("rotation", kwi), out System.Numerics.Vector3 r)) pk.Rotation = r;
                            if (key.TryGetProperty("position", out var po) && Read(po, ctx.At("position", kwi), out System.Numerics.Vector3 pp)) pk.Position = pp;
                            track.Keys.Add(pk);
                            k++;
                        }
                    }
                }
                state.Pose.Add(track);
            }
        }

        public void CheckSpeedParameters(AnimatorGraph graph)
        {
            // Needs the full parameter table. An unknown name gets a hint made from the known
            // names, and a known one must have the float type.
            foreach (var (name, where) in _speedParameters)
            {
                if (!_parameters.TryGetValue(name, out var p)) Fail($"no parameter is named \"{name}\"{NearMatches.Hint(name, _parameters.Keys)}", where);
                else if (p.Type != AnimatorParameterType.Float) Fail($"\"{name}\" is a {Kind(p.Type)} parameter; a state's speed and pose weight need a float parameter", where);
            }
        }

        public void Transition(AnimatorGraph graph, JsonElement e, string where)
        {
            Keys(e, "a transition", where, _transitionKeys);
            var t = new AnimatorTransitionDefinition();
            if (Required(e, "from", where, out var fe) && Name(fe, ctx.At("from", where), out var from))
            {
                t.From = from;
                // The wildcard is allowed only as a source. A failed lookup on this side adds a
                // reminder of it to the message, which the true argument asks for.
                if (from != AnimatorGraph.AnyState) CheckState(from, ctx.At("from", where), true);
            }
            if (Required(e, "to", where, out var te) && Name(te, ctx.At("to", where), out var to))
            {
                t.To = to;
                CheckState(to, ctx.At("to", where), false);
            }
            // Null means no exit time, which differs from 0: an exit time of 0 counts as a reason
            // to fire in the check below. Values above 1 are accepted.
            if (e.TryGetProperty("exitTime", out var xe) && xe.ValueKind != JsonValueKind.Null && Read(xe, ctx.At("exitTime", where), out float exit))
            {
                if (exit < 0f) Ok = ctx.Expected("0 or more (a share of the source state's length)", xe, ctx.At("exitTime", where));
                t.ExitTime = exit;
            }
            if (e.TryGetProperty("duration", out var de) && Read(de, ctx.At("duration", where), out float duration))
            {
                if (duration < 0f) Ok = ctx.Expected("0 or more seconds", de, ctx.At("duration", where));
                t.Duration = duration;
            }
            if (e.TryGetProperty("canTransitionToSelf", out var ce) && Read(ce, ctx.At("canTransitionToSelf", where), out bool self)) t.CanTransitionToSelf = self;
            if (e.TryGetProperty("conditions", out var conds))
            {
                if (conds.ValueKind != JsonValueKind.Array) Ok = ctx.Expected("a list of conditions", conds, ctx.At("conditions", where));
                else
                {
                    var k = 0;
                    foreach (var c in conds.EnumerateArray())
                    {
                        var cw = ctx.At($"conditions[{k++}]", where);
                        if (c.ValueKind != JsonValueKind.Object) Ok = ctx.Expected("a condition {\"parameter\": ..., \"mode\": ...}", c, cw);
                        else t.Conditions.Add(Condition(c, cw));
                    }
                }
            }
            // An empty condition list counts as no conditions. A condition with bad parts is still
            // in the list, so it does not cause this second message.
            if (t.Conditions.Count == 0 && t.ExitTime == null)
                Fail("it has neither conditions nor an exit time, so it never fires", where);
            graph.Transitions.Add(t);
        }

        private AnimatorCondition Condition(JsonElement e, string where)
        {
            Keys(e, "a condition", where, _conditionKeys);
            var c = new AnimatorCondition();
            // Stays null when the parameter is missing or unknown. The checks of mode and
            // threshold against the type are then skipped, so one wrong name does not lead to
            // further errors.
            AnimatorParameterType? type = null;
            if (Required(e, "parameter", where, out var pe) && Name(pe, ctx.At("parameter", where), out var name))
            {
                c.Parameter = name;
                if (_parameters.TryGetValue(name, out var p)) type = p.Type;
                else Fail($"no parameter is named \"{name}\"{NearMatches.Hint(name, _parameters.Keys)}", ctx.At("parameter", where));
            }
            if (Required(e, "mode", where, out var me) && Read(me, ctx.At("mode", where), out AnimatorConditionMode mode))
            {
                c.Mode = mode;
                if (type is { } pt && !Fits(pt, mode))
                    Fail($"{mode} does not apply to {Kind(pt)} parameter \"{c.Parameter}\" (use {Modes(pt)})", ctx.At("mode", where));
            }
            if (e.TryGetProperty("threshold", out var th) && Read(th, ctx.At("threshold", where), out float threshold))
            {
                c.Threshold = threshold;
                // For an int parameter 2.0 passes and 2.5 is rejected, since rounding changes it.
                if (type == AnimatorParameterType.Int && threshold != MathF.Round(threshold))
                    Ok = ctx.Expected($"a whole number (\"{c.Parameter}\" is an int parameter)", th, ctx.At("threshold", where));
            }
            return c;
        }

        /// <summary>
        /// Equality is accepted for int parameters but not for float ones. Modes spells out the
        /// same table for the error message, so the two have to change together.
        /// </summary>
        private static bool Fits(AnimatorParameterType type, AnimatorConditionMode mode) => type switch
        {
            AnimatorParameterType.Bool => mode is AnimatorConditionMode.IsTrue or AnimatorConditionMode.IsFalse,
            AnimatorParameterType.Int => mode is AnimatorConditionMode.Equals or AnimatorConditionMode.NotEquals or AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
            _ => mode is AnimatorConditionMode.Greater or AnimatorConditionMode.Less,
        };

        private static string Modes(AnimatorParameterType type) => type switch
        {
            AnimatorParameterType.Bool => "IsTrue or IsFalse",
            AnimatorParameterType.Int => "Equals, NotEquals, Greater or Less",
            _ => "Greater or Less",
        };

        private static string Kind(AnimatorParameterType type) => type.ToString().ToLowerInvariant();

        /// <summary>
        /// Meaningful only after the states list has been read. An unknown name is reported with a
        /// hint drawn from the known ones.
        /// </summary>
        public void CheckState(string name, string where, bool fromSide)
        {
            if (_states.ContainsKey(name)) return;
            Fail($"no state is named \"{name}\"{NearMatches.Hint(name, _states.Keys)}" + (fromSide ? $" (\"{AnimatorGraph.AnyState}\" means any state)" : ""), where);
        }

        private void Keys(JsonElement e, string what, string where, string[] allowed)
        {
            if (!ctx.CheckKeys(e, what, where, allowed)) Ok = false;
        }

        /// <summary>
        /// Tests only that the key is there. A null value counts as present and is left for the
        /// reader that follows to reject.
        /// </summary>
        private bool Required(JsonElement e, string key, string where, out JsonElement value)
        {
            if (e.TryGetProperty(key, out value)) return true;
            return Fail($"missing \"{key}\"", where);
        }

        /// <summary>
        /// Wraps the outer ReadName, which reports the problem itself, so only the flag has to be
        /// cleared here. Read does the same for TryRead.
        /// </summary>
        public bool Name(JsonElement e, string where, out string name)
        {
            if (ReadName(ctx, e, where, out name)) return true;
            Ok = false;
            return false;
        }

        private bool Read<T>(JsonElement e, string where, out T value)
        {
            if (ctx.TryRead(e, where, out value)) return true;
            Ok = false;
            return false;
        }

        /// <summary>
        /// The caller looks up taken and first before the call, and adds the name to its table only
        /// when this returns true.
        /// </summary>
        private bool Unique(bool taken, string what, string name, string where, string first)
        {
            if (!taken) return true;
            return Fail($"the {what} \"{name}\" is defined twice (first at {first})", where);
        }

        /// <summary>
        /// Returns false in every case, so that a check can report, clear Ok and return its failure
        /// in one statement.
        /// </summary>
        private bool Fail(string message, string where)
        {
            ctx.Error(message, where);
            Ok = false;
            return false;
        }
    }

    // ---- Rect transforms -------------------------------------------------------------------

    /// <summary>Lays out a RectTransform: anchors, pivot, anchored position, and a size (whatever the anchors) or a size delta.</summary>
    private static void ReadRectLayout(AssetContext ctx, Transform transform, JsonElement fields)
    {
        var rt = (RectTransform)transform;
        var ok = ctx.CheckKeys(fields, "a RectTransform's layout", null, _rectKeys);
        // Gives the transform's current value for a key left out, so content only needs to write
        // what it changes. A bad value clears ok and reading goes on, to report the other keys
        // too.
        Vector2 Get(string key, Vector2 current)
        {
            if (!fields.TryGetProperty(key, out var e)) return current;
            if (ctx.TryRead(e, ctx.At(key), out Vector2 v)) return v;
            ok = false;
            return current;
        }
        var anchorMin = Get("anchorMin", rt.AnchorMin);
        var anchorMax = Get("anchorMax", rt.AnchorMax);
        var pivot = Get("pivot", rt.Pivot);
        var anchored = Get("anchoredPosition", rt.AnchoredPosition);
        var sizeDelta = Get("sizeDelta", rt.SizeDelta);
        var hasSize = fields.TryGetProperty("size", out _);
        // The zero is only a filler for a missing "size"; it is not applied unless hasSize is
        // true.
        var size = Get("size", Vector2.Zero);
        if (hasSize && fields.TryGetProperty("sizeDelta", out _))
        {
            ctx.Error("give \"size\" or \"sizeDelta\", not both", ctx.At("size"));
            ok = false;
        }
        // Nothing has been written to the transform up to here, so a layout with any problem
        // leaves it as it was.
        if (!ok) return;
        // The size is set after the layout, so that it is applied with the new anchors in place.
        // When "size" is given, sizeDelta here is still the transform's current one.
        rt.SetLayout(anchorMin, anchorMax, pivot, anchored, sizeDelta);
        if (hasSize) rt.SetSize(size);
    }

    /// <summary>
    /// ArgumentException adds the parameter name to its message, as in "too small (Parameter
    /// 'radius')". This keeps "too small", since the error's place already tells which value is
    /// meant. A message without the suffix, or with nothing before it, is returned whole.
    /// </summary>
    private static string Trim(ArgumentException ex)
    {
        var message = ex.Message;
        var cut = message.IndexOf(" (Parameter '", StringComparison.Ordinal);
        return cut > 0 ? message[..cut] : message;
    }
}
