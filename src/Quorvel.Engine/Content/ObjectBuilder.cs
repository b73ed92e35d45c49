/*
 * Turns parsed JSON entries into scene objects or prototypes, reporting problems to the shared
 * loader and carrying on with what can still be built. BuildEntry sends an entry to BuildObject
 * or, when it has a "template" key, to Place, which builds the template's root through BuildObject
 * and then applies component overrides. BuildObject calls BuildEntry for children, so placements
 * can nest. Field values are only queued, along with the site to blame, because a reference may
 * name an id that is registered later in the build. The loader's Placing stack spans nested
 * placements, so its pushes and pops must stay paired.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Content;

/// <summary>
/// Builds the objects of a load from their entries: names, flags, poses, layers, transforms, template
/// placements and their overrides, components and their ids; the fields wait for the loader's second pass.
/// </summary>
internal sealed class ObjectBuilder
{
    private static readonly string[] _objectKeys = ["id", "name", "active", "layer", "position", "rotation", "scale", "transform", "components", "children"];
    /// <summary>
    /// There is no "transform" or "children" here: a placement takes both from its template.
    /// </summary>
    private static readonly string[] _placementKeys = ["template", "id", "name", "active", "layer", "position", "rotation", "scale", "components"];
    private static readonly string[] _componentKeys = ["type", "id", "enabled", "fields"];
    /// <summary>
    /// An override has no "id" or "enabled" because it only sets fields on a component the template
    /// already has.
    /// </summary>
    private static readonly string[] _overrideKeys = ["type", "index", "fields"];

    private readonly ContentLoader _loader;

    public ObjectBuilder(ContentLoader loader) => _loader = loader;

    private ContentDatabase Database => _loader.Database;
    private World World => _loader.World;

    private bool Fail(in ValueSite site, string message) => _loader.Fail(site, message);

    private bool Expected(in ValueSite site, string what, JsonElement got) => _loader.Expected(site, what, got);

    private void Error(string file, string where, string message) => _loader.Error(file, where, message);

    private void CheckKeys(JsonElement obj, string[] allowed, string file, string where, string what) => _loader.CheckKeys(obj, allowed, file, where, what);

    /// <summary>
    /// The scope and file are those the entry is written in; the index only labels an entry without
    /// a usable name. Null means nothing was built, and the loop over children ignores that and
    /// goes on to the next sibling.
    /// </summary>
    public SceneObject? BuildEntry(JsonElement e, Transform? parent, Scene? scene, bool prototype, IdScope scope, string file, string parentWhere, int index)
    {
        // TryGetProperty throws on anything but a JSON object, so the kind is settled first.
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(file, ContentLoader.Join(parentWhere, $"<object {index}>"), $"expected an object entry, got {NearMatches.Describe(e)}");
            return null;
        }
        return e.TryGetProperty("template", out var template)
            ? Place(e, template, parent, scene, prototype, scope, file, parentWhere, index)
            : BuildObject(e, null, parent, scene, prototype, scope, file, parentWhere, index);
    }

    /// <summary>
    /// Two scopes are in play. The template's own ids go into a new IdScope, so placing one
    /// template twice causes no duplicate ids, while the placement's id and the references in its
    /// overrides belong to the placing file's scope.
    /// </summary>
    private SceneObject? Place(JsonElement e, JsonElement templatePath, Transform? parent, Scene? scene, bool prototype,
        IdScope scope, string file, string parentWhere, int index)
    {
        // This label is only for messages; BuildObject decides whether the placement's name can be
        // used.
        var label = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : $"<object {index}>";
        var where = ContentLoader.Join(parentWhere, label);
        CheckKeys(e, _placementKeys, file, where, "a template placement");
        if (templatePath.ValueKind != JsonValueKind.String)
        {
            Error(file, where, $"template: expected a template path, got {NearMatches.Describe(templatePath)}");
            return null;
        }
        var root = _loader.Open(templatePath.GetString(), ContentDatabase.TemplateSuffix, "template", new ValueSite(file, scope, where + ".template"), out var normal);
        if (root == null) return null;
        // Placing lists the templates being built, outermost first. If a places b and b places a
        // again, the stack is [a, b] and the message shows "a → b → a". Without this check the
        // recursion would not end.
        if (_loader.Placing.Contains(normal))
        {
            Error(file, where, $"template placement loop: {string.Join(" → ", _loader.Placing)} → {normal}");
            return null;
        }
        _loader.Placing.Add(normal);
        // File and scope switch to the template here, and paths in messages restart from its root.
        // The last two arguments let BuildObject blame the placing file for values that the
        // placement sets.
        var obj = BuildObject(root.Value, e, parent, scene, prototype, new IdScope(normal), normal, "", 0, file, where);
        _loader.Placing.RemoveAt(_loader.Placing.Count - 1);
        if (obj == null) return null;

        // The placed root becomes known by this id in the placing file, apart from any id it has
        // inside the template. ContentId is left as BuildObject set it.
        if (e.TryGetProperty("id", out var id)) AddId(id, obj, scope, file, where);
        // Overrides look up components on the root object, so they can only run once BuildObject
        // has added them.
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
        // Without an index the first match is meant; index 1 takes the second component that fits
        // the type, subclasses included. TryIndex reports a bad index itself, hence the silent
        // return.
        var index = 0;
        if (o.TryGetProperty("index", out var ie) && !_loader.References.TryIndex(ie, new ValueSite(file, scope, where), out index)) return;
        var component = ReferenceResolver.NthComponent(obj, type!, index);
        if (component == null)
        {
            Error(file, where, $"the placed template has no {ReferenceResolver.NthText(type!, index)} on its root object");
            return;
        }
        // The site carries the placing file's scope, so a "ref" in the override's fields is looked
        // up among that file's ids and not the template's.
        var site = new ValueSite(file, scope, $"{where} ({component.GetType().Name})");
        // What the placement sets is checked where the placement is written.
        _loader.Track(component, typeof(Component), site);
        // These fields are queued after the ones the template gives the same component, because
        // the template root was built first.
        if (o.TryGetProperty("fields", out var fields))
            _loader.AddPending(new ContentLoader.Pending(component, typeof(Component), fields, site, component.GetType().Name));
    }

    /// <summary>
    /// Builds one object and everything below it. The placement is the entry that places this
    /// template root, or none for an ordinary object, and its values are laid over those of the
    /// entry. The object must exist before its pose, id, components and children, since all of them
    /// attach to it.
    /// </summary>
    private SceneObject? BuildObject(JsonElement e, JsonElement? placement, Transform? parent, Scene? scene, bool prototype,
        IdScope scope, string file, string parentWhere, int index, string? placingFile = null, string? placingWhere = null)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            Error(file, ContentLoader.Join(parentWhere, $"<object {index}>"), $"expected an object entry, got {NearMatches.Describe(e)}");
            return null;
        }
        string name;
        // A missing or bad name is reported but does not stop the build, so the rest of the entry
        // is still checked in the same load.
        if (e.TryGetProperty("name", out var ne) && NameProblem(ne) == null) name = ne.GetString()!;
        else
        {
            name = $"<object {index}>";
            // The element stays undefined when the key is absent, which tells a missing name from
            // an unusable one.
            Error(file, ContentLoader.Join(parentWhere, name), ne.ValueKind == JsonValueKind.Undefined ? "missing \"name\"" : "name: " + NameProblem(ne));
        }
        var where = ContentLoader.Join(parentWhere, name);
        CheckKeys(e, _objectKeys, file, where, "an object");
        var site = new ValueSite(file, scope, where);
        // Errors in values set by the placement point at the placing file; for an ordinary object
        // this equals the site above.
        var placeSite = new ValueSite(placingFile ?? file, scope, placingWhere ?? where);

        var active = ReadFlag(e, "active", true, site);
        if (placement is { } p)
        {
            // The template's flag is the fallback: a template with false stays inactive if the
            // placement is silent, and becomes active if it says true.
            active = ReadFlag(p, "active", active, placeSite);
            if (p.TryGetProperty("name", out var pn))
            {
                // A bad name in the placement is reported and the template's name stays in use.
                if (NameProblem(pn) is { } problem) Error(placeSite.File, placeSite.Where, "name: " + problem);
                else name = pn.GetString()!;
            }
        }

        ContentDatabase.TransformKind? transformKind = null;
        JsonElement transformFields = default;
        if (e.TryGetProperty("transform", out var te)) transformKind = ReadTransformKind(te, site, out transformFields);
        Func<SceneObject, Transform>? makeTransform = null;
        // The factory is handed to the World and run for the new object, so the object has the
        // registered kind of transform before poses and fields are applied.
        if (transformKind?.Create is { } create)
            makeTransform = o =>
            {
                // A registered kind is game code; what it throws is this object's problem, and it keeps a plain transform.
                try { return create(o); }
                catch (Exception ex) when (ex is not OutOfMemoryException)
                {
                    Fail(site.At(site.Where + ".transform"), $"making the transform failed: {ex.Message}");
                    // Clearing the captured variable keeps the fields meant for the failed kind
                    // from being queued for the plain transform below.
                    transformFields = default;
                    return new Transform(o);
                }
            };

        var obj = prototype
            ? World.CreatePrototype(name, parent, makeTransform)
            : World.CreateObject(name, parent, scene, active, makeTransform);
        // CreatePrototype takes no active flag, unlike CreateObject, so an inactive prototype is
        // switched off afterwards.
        if (prototype && !active) obj.SetActive(false);

        // ContentId is set only if the id was accepted; a duplicate or malformed id leaves it
        // untouched.
        if (e.TryGetProperty("id", out var id) && AddId(id, obj, scope, file, where)) obj.ContentId = id.GetString();
        ReadPose(obj, e, site);
        // The placement's pose goes second so that it wins, key by key. With position [1, 0, 0]
        // and scale 2 in the template and only position [5, 0, 0] in the placement, the object
        // ends at 5 with scale 2.
        if (placement is { } pl) ReadPose(obj, pl, placeSite);
        // An undefined element means that no fields were written or that making the transform
        // failed.
        if (transformFields.ValueKind != JsonValueKind.Undefined)
            _loader.AddPending(new ContentLoader.Pending(obj.Transform, typeof(Transform), transformFields, site.At(where + " (" + obj.Transform.GetType().Name + ")"),
                obj.Transform.GetType().Name, transformKind?.ReadFields));

        if (e.TryGetProperty("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) Error(file, where, $"components: expected a list, got {NearMatches.Describe(components)}");
            else
            {
                var i = 0;
                // The counter also advances past entries that fail, so an index in a message
                // matches the position in the authored list.
                foreach (var c in components.EnumerateArray()) BuildComponent(obj, c, i++, scope, file, where);
            }
        }
        // Companions are checked after the whole list is built, so a component may be written
        // before the one it needs.
        CheckCompanions(obj, file, where);

        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) Error(file, where, $"children: expected a list, got {NearMatches.Describe(children)}");
            else
            {
                var i = 0;
                // Children share this object's scope and file; a child that is a placement opens
                // its own scope in Place.
                foreach (var c in children.EnumerateArray()) BuildEntry(c, obj.Transform, scene, prototype, scope, file, where, i++);
            }
        }
        return obj;
    }

    /// <summary>Why an object's name cannot be used, or none.</summary>
    private static string? NameProblem(JsonElement name) => name.ValueKind == JsonValueKind.String
        ? ContentNames.Problem(name.GetString()!, "a name")
        : $"expected a non-empty string, got {NearMatches.Describe(name)}";

    /// <summary>
    /// Returns true only if the id was registered. The first use of an id keeps it; a later one is
    /// reported with the place of the first and dropped, though its object or component still
    /// exists.
    /// </summary>
    private bool AddId(JsonElement id, object target, IdScope scope, string file, string where)
    {
        if (id.ValueKind != JsonValueKind.String)
        {
            Error(file, where, $"id: expected a non-empty string, got {NearMatches.Describe(id)}");
            return false;
        }
        if (ContentNames.Problem(id.GetString()!, "an id") is { } problem)
        {
            Error(file, where, "id: " + problem);
            return false;
        }
        var first = scope.TryAdd(id.GetString()!, target, where);
        if (first == null) return true;
        Error(file, where, $"the id \"{id.GetString()}\" is already used by {first}");
        return false;
    }

    /// <summary>
    /// An absent key gives the fallback quietly; a value of the wrong kind gives it too, but with
    /// an error. Text such as "true" in quotes counts as wrong.
    /// </summary>
    private bool ReadFlag(JsonElement e, string key, bool fallback, in ValueSite site)
    {
        if (!e.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        Expected(site.At(site.Where + "." + key), "true or false", v);
        return fallback;
    }

    /// <summary>
    /// Returns none when no kind applies, and the object then gets the World's default transform.
    /// The fields are handed out separately, so a "transform" with only "fields" still sets them on
    /// that default one.
    /// </summary>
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
        // The hint compares the name with the registered kinds; with none registered, the message
        // says so instead of leaving the reader to look for a typo.
        Fail(tsite, $"unknown transform kind \"{k.GetString()}\"{NearMatches.Hint(k.GetString()!, known)}" +
                    (known.Count == 0 ? " (no transform kinds are registered)" : ""));
        return null;
    }

    /// <summary>
    /// Sets only what is present and readable, leaving the rest of the pose as it was. BuildObject
    /// relies on this when it calls the method twice, for the template and then for the placement.
    /// </summary>
    private void ReadPose(SceneObject obj, JsonElement e, in ValueSite site)
    {
        if (e.TryGetProperty("layer", out var layer) && _loader.Values.ReadLayer(layer, site.At(site.Where + ".layer"), out var index)) obj.Layer = index;
        if (e.TryGetProperty("position", out var pos) && _loader.Values.ReadValue(typeof(Vector3), pos, null, site.At(site.Where + ".position"), out var p))
            obj.Transform.LocalPosition = (Vector3)p!;
        if (e.TryGetProperty("rotation", out var rot) && _loader.Values.ReadValue(typeof(Quaternion), rot, null, site.At(site.Where + ".rotation"), out var r))
            obj.Transform.LocalRotation = (Quaternion)r!;
        if (e.TryGetProperty("scale", out var scale))
        {
            var ssite = site.At(site.Where + ".scale");
            // A single number scales evenly: 2 becomes (2, 2, 2). An array goes through the value
            // reader, which reports its own errors, so the last branch only covers the other
            // kinds.
            if (scale.ValueKind == JsonValueKind.Number) obj.Transform.LocalScale = new Vector3(scale.GetSingle());
            else if (scale.ValueKind == JsonValueKind.Array && _loader.Values.ReadValue(typeof(Vector3), scale, null, ssite, out var s)) obj.Transform.LocalScale = (Vector3)s!;
            else if (scale.ValueKind != JsonValueKind.Array) Expected(ssite, "a number or [x, y, z]", scale);
        }
    }

    /// <summary>
    /// A component that cannot be made is reported and skipped, and the object keeps its others.
    /// The index is only used in messages written before the type is known.
    /// </summary>
    private void BuildComponent(SceneObject obj, JsonElement c, int index, IdScope scope, string file, string objWhere)
    {
        if (c.ValueKind != JsonValueKind.Object)
        {
            Error(file, objWhere, $"components[{index}]: expected {{\"type\": ..., \"fields\": {{...}}}}, got {NearMatches.Describe(c)}");
            return;
        }
        if (!c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            // The key check normally waits for the type, so that its messages can name the
            // component. The two early exits run it themselves with the object's label.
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
            // Non-public constructors are accepted, so a component class can keep its
            // parameterless constructor private.
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex) when (ex is TargetInvocationException or MissingMethodException)
        {
            Error(file, where, ConstructorProblem(ex));
            return;
        }
        component.Enabled = ReadFlag(c, "enabled", true, new ValueSite(file, scope, where));
        obj.AddComponent(component);
        // Defaults from the settings go in before the authored fields are queued, so a field
        // written in the file is applied over its default.
        Database.ApplySettingsDefaults(component);
        _loader.Track(component, typeof(Component), new ValueSite(file, scope, where));
        if (c.TryGetProperty("id", out var id)) AddId(id, component, scope, file, where);
        if (c.TryGetProperty("fields", out var fields))
            _loader.AddPending(new ContentLoader.Pending(component, typeof(Component), fields, new ValueSite(file, scope, where), type.Name));
        // Rich text holders are also handed to the loader together with their site.
        if (component is IRichTextHolder label) _loader.AddLabel((label, new ValueSite(file, scope, where)));
    }

    /// <summary>
    /// Shared by all builders and kept between loads, as a class's attributes do not change at run
    /// time; the concurrent dictionary allows loads on several threads.
    /// </summary>
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Type[]> _requirements = new();

    private static Type[] Requirements(Type type) =>
        _requirements.GetOrAdd(type, static t => t.GetCustomAttributes<RequiresComponentAttribute>(true).Select(a => a.Type).ToArray());

    /// <summary>
    /// Reflection wraps what a constructor throws, so the inner exception is the one worth showing.
    /// Without an inner one, the class is taken to lack a parameterless constructor.
    /// </summary>
    public static string ConstructorProblem(Exception ex) => ex is TargetInvocationException { InnerException: { } inner }
        ? $"its constructor threw {inner.GetType().Name}: {inner.Message}"
        : "it has no constructor without parameters";

    /// <summary>
    /// Reports missing companions but removes nothing, so the object stays as built.
    /// </summary>
    private void CheckCompanions(SceneObject obj, string file, string where)
    {
        // Each needed class is looked for once per object: an object may carry thousands of components.
        Dictionary<Type, bool>? present = null;
        foreach (var c in obj.Components)
            foreach (var need in Requirements(c.GetType()))
            {
                present ??= new Dictionary<Type, bool>();
                // Misses are remembered as well as hits: if 1000 components need the same absent
                // class, the list is searched once, yet each of the 1000 gets its own error.
                if (!present.TryGetValue(need, out var found))
                {
                    // A transform kind (a RectTransform) counts as a companion too.
                    found = need.IsInstanceOfType(obj.Transform);
                    foreach (var other in obj.Components)
                        if (need.IsInstanceOfType(other)) { found = true; break; }
                    present[need] = found;
                }
                if (!found) Error(file, $"{where} ({c.GetType().Name})", $"needs a {ValueReader.TypeName(need)} on the same object");
            }
        // Interface elements lay themselves out in a rectangle; without one they fail when first drawn.
        foreach (var c in obj.Components)
            if (c is Canvas or Graphic && obj.Transform is not RectTransform)
                Error(file, $"{where} ({c.GetType().Name})", "needs a RectTransform: give the object \"transform\": {\"kind\": \"RectTransform\"}");
    }
}
