/*
 * Turns a JSON element into a value of a type known only at run time. ReadValue picks the reader
 * by type, and collections, dictionaries and records call it again for their parts, with a site
 * that names the place in the file. A reader that fails reports through the loader and returns
 * false, while containers go on past a bad part to report further problems. Records pass through
 * ReadRecord, with Construct where there is no parameterless constructor, and then ApplyMembers.
 * Where a step returns no verdict, the loader's error count before and after it tells whether it
 * failed.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quorvel.Engine.Mathematics;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Content;

/// <summary>
/// Reads field values from JSON by the field's type: numbers, strings, enumerations, vectors and colours,
/// layer masks, lists, dictionaries and plain records, and applies an object of field values to a target.
/// References of every kind go to the <see cref="ReferenceResolver"/>.
/// </summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Decimal holds the limits of long and ulong exactly, which double cannot. The keys also serve
    /// as the list of whole-number types, for dictionary keys and for messages.
    /// </summary>
    private static readonly Dictionary<Type, (decimal Min, decimal Max)> _wholeRanges = new()
    {
        [typeof(byte)] = (byte.MinValue, byte.MaxValue),
        [typeof(sbyte)] = (sbyte.MinValue, sbyte.MaxValue),
        [typeof(short)] = (short.MinValue, short.MaxValue),
        [typeof(ushort)] = (ushort.MinValue, ushort.MaxValue),
        [typeof(int)] = (int.MinValue, int.MaxValue),
        [typeof(uint)] = (uint.MinValue, uint.MaxValue),
        [typeof(long)] = (long.MinValue, long.MaxValue),
        [typeof(ulong)] = (ulong.MinValue, ulong.MaxValue),
    };

    /// <summary>
    /// The interfaces for which ReadCollection makes a List, since List implements them.
    /// </summary>
    private static readonly HashSet<Type> _collectionInterfaces =
    [
        typeof(IEnumerable<>), typeof(ICollection<>), typeof(IList<>), typeof(IReadOnlyCollection<>), typeof(IReadOnlyList<>),
    ];

    // Keys are shown in messages as written ("+5", not "\u002B5").
    private static readonly JsonSerializerOptions _keyText = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly ContentLoader _loader;

    public ValueReader(ContentLoader loader) => _loader = loader;

    private ContentDatabase Database => _loader.Database;
    private World World => _loader.World;

    /// <summary>
    /// Callers return this result as their own or store it in ok, so they depend on it being false.
    /// </summary>
    private bool Fail(in ValueSite site, string message) => _loader.Fail(site, message);

    private bool Expected(in ValueSite site, string what, JsonElement got) => _loader.Expected(site, what, got);

    private void CheckKeys(JsonElement obj, string[] allowed, string file, string where, string what) => _loader.CheckKeys(obj, allowed, file, where, what);

    /// <summary>Reads one value of <paramref name="type"/>; on failure reports why and returns false.</summary>
    public bool ReadValue(Type type, JsonElement e, object? current, in ValueSite site, out object? value)
    {
        value = null;
        // A reader registered for the type goes before the built-in rules, even the one for null,
        // so it is handed a JSON null too.
        if (Database.TryGetValueReader(type, out var reader)) return ReadCustom(reader, e, site, out value);
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying != null)
        {
            // For a nullable type null is a good value: the result is true with value null.
            if (e.ValueKind == JsonValueKind.Null) return true;
            type = underlying;
            // Dropped so that a nullable struct is built afresh; fields the JSON leaves out then
            // do not come from the old value.
            current = null;
            // Asked again with the inner type, so a reader registered for T serves T? as well.
            if (Database.TryGetValueReader(type, out reader)) return ReadCustom(reader, e, site, out value);
        }
        // Tested before the null rule below, so a JSON null arrives as an element of kind Null and
        // not as a null object.
        if (type == typeof(JsonElement))
        {
            // Left to the field's owner to read, for values checked one by one (each layer of the settings).
            value = e.Clone();
            return true;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null suits a reference type such as a string or a list; a value type cannot hold it
            // and reports what it expected.
            if (!type.IsValueType) return true;
            return Expected(site, Expectation(type), e);
        }

        if (type == typeof(string)) return ReadString(e, site, out value);
        if (type == typeof(bool))
        {
            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Expected(site, "true or false", e);
            value = e.GetBoolean();
            return true;
        }
        if (_wholeRanges.TryGetValue(type, out var range)) return ReadWhole(type, range, e, site, out value);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return ReadReal(type, e, site, out value);
        if (type.IsEnum) return ReadEnum(type, e, site, out value);
        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)) return ReadVector(type, e, site, out value);
        if (type == typeof(LayerMask)) return ReadMask(e, site, out value);
        if (type == typeof(SceneReference))
        {
            if (!_loader.References.ReadScenePath(e, site, out var path)) return false;
            value = new SceneReference(path!);
            return true;
        }
        if (type == typeof(Sprite)) return _loader.References.ReadSprite(e, site, out value);
        if (type == typeof(Template)) return _loader.References.ReadTemplate(e, site, out value);
        // Has to come before the collection test: a dictionary is also an ICollection of key-value
        // pairs and would be read as a list of them.
        if (DictionaryTypes(type) is { } kv) return ReadDictionary(type, kv.Key, kv.Value, e, site, out value);
        if (ElementType(type) is { } element) return ReadCollection(type, element, e, site, out value);
        if (_loader.References.IsReferenceType(type)) return _loader.References.ReadReference(type, e, site, out value);
        // Turns away what ReadRecord could not build; types that get past this are treated as
        // records.
        if (type == typeof(object) || type.IsAbstract || type.IsInterface || typeof(Delegate).IsAssignableFrom(type) || type.IsPointer)
            return Fail(site, $"fields of type {TypeName(type)} cannot be given in content");
        // The single reader that is given the current value, because a record may be filled in
        // place.
        return ReadRecord(type, e, current, site, out value);
    }

    private bool ReadCustom(Func<AssetContext, JsonElement, object?> reader, JsonElement e, in ValueSite site, out object? value)
    {
        // The custom reader returns a value and no verdict, so problems it reported through its
        // context show up as a higher count. On false, value may still be set; callers must go by
        // the result.
        var before = _loader.ErrorCount;
        try
        {
            value = reader(new AssetContext(_loader, site.File, site.Where, site.Scope), e);
        }
        catch (Exception ex)
        {
            value = null;
            return Fail(site, $"reading it failed: {ex.GetType().Name}: {ex.Message}");
        }
        return _loader.ErrorCount == before;
    }

    private bool ReadString(JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        if (e.ValueKind == JsonValueKind.String)
        {
            value = e.GetString();
            return true;
        }
        // An object with a "scene" member gives a string field the path of that scene, so a scene
        // can be named there by reference too.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("scene", out _))
        {
            if (!_loader.References.ReadScenePath(e, site, out var path)) return false;
            value = path;
            return true;
        }
        return Expected(site, "a string", e);
    }

    /// <summary>
    /// Reads through decimal and checks range before fraction. For a byte, 300 is refused with the
    /// range 0 to 255; for an int, 2.5 is refused as not whole, while 3.0 is accepted as 3.
    /// </summary>
    private bool ReadWhole(Type type, (decimal Min, decimal Max) range, JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        var what = type == typeof(int) ? "a whole number" : $"a whole number from {range.Min} to {range.Max}";
        if (e.ValueKind != JsonValueKind.Number) return Expected(site, what, e);
        // TryGetDecimal fails for numbers beyond decimal itself, which therefore count as out of
        // range too.
        if (!e.TryGetDecimal(out var d) || d < range.Min || d > range.Max)
            return Expected(site, $"a whole number from {range.Min} to {range.Max}", e);
        if (d != decimal.Truncate(d)) return Expected(site, what, e);
        // Range and fraction are already checked, so this conversion neither overflows nor rounds.
        value = Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        return true;
    }

    private bool ReadReal(Type type, JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Number) return Expected(site, "a number", e);
        if (type == typeof(decimal))
        {
            // Read straight as decimal, because a detour through double would lose digits.
            if (!e.TryGetDecimal(out var m)) return Expected(site, "a number in decimal range", e);
            value = m;
            return true;
        }
        var d = e.GetDouble();
        // A number too large for double, such as 1e999, can come back as infinity instead of
        // failing.
        if (double.IsInfinity(d)) return Expected(site, "a finite number", e);
        if (type == typeof(float))
        {
            // The cast would turn 1e39 into infinity without an error, as float ends near 3.4e38.
            if (Math.Abs(d) > float.MaxValue) return Expected(site, "a number within float range", e);
            value = (float)d;
        }
        else value = d;
        return true;
    }

    private bool ReadEnum(Type type, JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        var flags = type.IsDefined(typeof(FlagsAttribute));
        // A flags enumeration may be given as a list whose members are combined: names worth 1 and
        // 4 give 5, and an empty list gives 0. Items go through this same method, so a bad one is
        // reported under its own index.
        if (flags && e.ValueKind == JsonValueKind.Array)
        {
            ulong bits = 0;
            var ok = true;
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                if (ReadEnum(type, item, site.At($"{site.Where}[{i++}]"), out var one)) bits |= Convert.ToUInt64(one, CultureInfo.InvariantCulture);
                else ok = false;
            }
            if (!ok) return false;
            value = Enum.ToObject(type, bits);
            return true;
        }
        var what = $"one of {string.Join(", ", names)}" + (flags ? " (or a list of them)" : "");
        if (e.ValueKind != JsonValueKind.String) return Expected(site, what, e);
        var name = e.GetString()!;
        // Checked by exact name first, because Enum.Parse would also take number text such as "3"
        // or a comma-separated list.
        if (Array.IndexOf(names, name) < 0)
            return Fail(site, $"expected {what}, got {NearMatches.Describe(e)}");
        value = Enum.Parse(type, name);
        return true;
    }

    private bool ReadVector(Type type, JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        // Text is accepted for Vector4 alone, as a colour; for the other types it fails the array
        // test below.
        if (type == typeof(Vector4) && e.ValueKind == JsonValueKind.String)
        {
            if (ContentColors.TryParse(e.GetString()!, out var colour))
            {
                value = colour;
                return true;
            }
            return Expected(site, "a colour \"#RRGGBB\" or \"#RRGGBBAA\"", e);
        }
        var what = type == typeof(Vector2) ? "[x, y]"
            : type == typeof(Vector3) ? "[x, y, z]"
            : type == typeof(Vector4) ? "[x, y, z, w] or a colour (\"#RRGGBB\", \"#RRGGBBAA\", [r, g, b] or [r, g, b, a])"
            : "Euler degrees [x, y, z] or a quaternion [x, y, z, w]";
        if (e.ValueKind != JsonValueKind.Array) return Expected(site, what, e);
        var n = e.GetArrayLength();
        var wanted = type == typeof(Vector2) ? 2 : type == typeof(Vector3) ? 3 : 4;
        // Three numbers are enough for a quaternion, as Euler degrees, and for a Vector4, whose
        // fourth part is filled in below.
        var countOk = n == wanted || ((type == typeof(Quaternion) || type == typeof(Vector4)) && n == 3);
        if (!countOk) return Expected(site, what, e);
        // The count test above allows at most four items, so the loop cannot write past the end.
        Span<float> f = stackalloc float[4];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number) return Expected(site, what, e);
            var d = item.GetDouble();
            // Keeps the cast below from producing infinity.
            if (Math.Abs(d) > float.MaxValue) return Expected(site, what, e);
            f[i++] = (float)d;
        }
        // With n == 3 a Vector4 gets 1 as its last part, so [1, 0.5, 0] becomes (1, 0.5, 0, 1), an
        // opaque colour.
        if (type == typeof(Vector2)) value = new Vector2(f[0], f[1]);
        else if (type == typeof(Vector3)) value = new Vector3(f[0], f[1], f[2]);
        else if (type == typeof(Vector4)) value = new Vector4(f[0], f[1], f[2], n == 3 ? 1f : f[3]);
        else if (n == 3) value = EulerAngles.ToQuaternion(f[0], f[1], f[2]);
        else
        {
            var q = new Quaternion(f[0], f[1], f[2], f[3]);
            // Normalizing divides by the length, so one near zero has to be stopped first. The
            // limit is on the squared length, which makes it a length of 0.000001. [0, 0, 0, 2]
            // passes and becomes [0, 0, 0, 1].
            if (q.LengthSquared() < 1e-12f) return Expected(site, "a quaternion of non-zero length", e);
            value = Quaternion.Normalize(q);
        }
        return true;
    }

    private bool ReadMask(JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        // These two words are the whole of the text form; a single layer name has to be written as
        // a list of one.
        if (e.ValueKind == JsonValueKind.String && e.GetString() is "Everything" or "Nothing")
        {
            value = e.GetString() == "Everything" ? LayerMask.Everything : LayerMask.Nothing;
            return true;
        }
        if (e.ValueKind != JsonValueKind.Array) return Expected(site, "a list of layer names", e);
        var bits = 0;
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Layer n sets bit n, so layers 0 and 3 give 1 | 8 = 9. A repeated name changes
            // nothing, and an empty list gives no bits.
            if (ReadLayer(item, site.At($"{site.Where}[{i++}]"), out var layer)) bits |= 1 << layer;
            else ok = false;
        }
        if (!ok) return false;
        value = new LayerMask(bits);
        return true;
    }

    /// <summary>
    /// On failure index is 0 or negative, and 0 is a real layer, so callers must go by the returned
    /// bool.
    /// </summary>
    public bool ReadLayer(JsonElement e, in ValueSite site, out int index)
    {
        index = 0;
        if (e.ValueKind != JsonValueKind.String) return Expected(site, "a layer name", e);
        var name = e.GetString()!;
        index = World.Layers.IndexOf(name);
        if (index >= 0) return true;
        var names = LayerNames();
        return Fail(site, $"no layer is named {ContentNames.Shown(name)}{NearMatches.Hint(name, names)} (layers: {string.Join(", ", names)})");
    }

    /// <summary>
    /// Goes through the slots in index order and leaves out those without a name; the result serves
    /// messages and hints.
    /// </summary>
    public List<string> LayerNames()
    {
        var names = new List<string>();
        for (var i = 0; i < LayerRegistry.Count; i++)
            if (World.Layers.NameOf(i) is { } n) names.Add(n);
        return names;
    }

    /// <summary>
    /// Returns the key and value types, or null when the type cannot be read as a dictionary. The
    /// two dictionary interfaces are matched directly, since GetInterfaces does not list the type
    /// itself; a concrete class is matched by the IDictionary it implements.
    /// </summary>
    public static KeyValuePair<Type, Type>? DictionaryTypes(Type type)
    {
        if (type == typeof(string)) return null;
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var d && (d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)))
            return new(type.GetGenericArguments()[0], type.GetGenericArguments()[1]);
        // Other interfaces and abstract classes cannot be created, so they do not count.
        if (type.IsInterface || type.IsAbstract) return null;
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
                return new(i.GetGenericArguments()[0], i.GetGenericArguments()[1]);
        return null;
    }

    /// <summary>
    /// Returns the item type, or null when the type is not read as a list. HashSet&lt;int&gt; gives
    /// int through ICollection; Queue&lt;int&gt; gives null, as it does not implement the generic
    /// ICollection.
    /// </summary>
    public static Type? ElementType(Type type)
    {
        if (type == typeof(string)) return null;
        // ReadCollection builds arrays of one dimension, so those with more have no element type
        // here.
        if (type.IsArray) return type.GetArrayRank() == 1 ? type.GetElementType() : null;
        if (type.IsGenericType && _collectionInterfaces.Contains(type.GetGenericTypeDefinition())) return type.GetGenericArguments()[0];
        if (type.IsInterface || type.IsAbstract) return null;
        foreach (var i in type.GetInterfaces())
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)) return i.GetGenericArguments()[0];
        return null;
    }

    private bool ReadCollection(Type type, Type element, JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Array) return Expected(site, $"a list of {TypeName(element)}", e);
        var items = new List<object?>();
        var ok = true;
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Items are read without a current value: the list is built anew and not merged with
            // the one in the field.
            if (ReadValue(element, item, null, site.At($"{site.Where}[{i}]"), out var v)) items.Add(v);
            else ok = false;
            // Counted for failed items too, so that the index in a message matches the place in
            // the file.
            i++;
        }
        if (!ok) return false;
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (var k = 0; k < items.Count; k++) array.SetValue(items[k], k);
            value = array;
            return true;
        }
        var concrete = type.IsInterface ? typeof(List<>).MakeGenericType(element) : type;
        object collection;
        // Non-public parameterless constructors are allowed; one that is missing or throws becomes
        // a reported error.
        try { collection = Activator.CreateInstance(concrete, nonPublic: true)!; }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
        {
            return Fail(site, $"cannot make a {TypeName(type)}: {ObjectBuilder.ConstructorProblem(ex)}");
        }
        if (collection is IList list)
            foreach (var item in items) list.Add(item);
        else
        {
            // A set, for one, is not an IList, so its items go in through ICollection's Add, found
            // by reflection. A HashSet drops a repeated item there without an error.
            var add = typeof(ICollection<>).MakeGenericType(element).GetMethod("Add")!;
            foreach (var item in items) add.Invoke(collection, [item]);
        }
        value = collection;
        return true;
    }

    private bool ReadDictionary(Type type, Type keyType, Type valueType, JsonElement e, in ValueSite site, out object? value)
    {
        value = null;
        // A field typed as an interface gets an OrderedMap; otherwise the field's own class is
        // created.
        var concrete = type.IsInterface ? typeof(OrderedMap<,>).MakeGenericType(keyType, valueType) : type;
        object map;
        try { map = Activator.CreateInstance(concrete, nonPublic: true)!; }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
        {
            return Fail(site, $"cannot make a {TypeName(type)}: {ObjectBuilder.ConstructorProblem(ex)}");
        }
        var dictionary = typeof(IDictionary<,>).MakeGenericType(keyType, valueType);
        // Key and value types are known only at run time, so the map is filled by reflection
        // through its IDictionary interface.
        var add = dictionary.GetMethod("Add", [keyType, valueType])!;
        var contains = dictionary.GetMethod("ContainsKey")!;
        var ok = true;

        // Adds one entry or clears the shared ok. Repeats are judged on the converted key, not its
        // text: with int keys, "5" and "5.0" are both 5, so the second is reported.
        void Put(object? key, object? v, string keyText, in ValueSite at)
        {
            if (key == null)
            {
                ok = Fail(at, "a key cannot be null");
                return;
            }
            if ((bool)contains.Invoke(map, [key])!)
            {
                ok = Fail(at, $"the key {keyText} is given twice");
                return;
            }
            add.Invoke(map, [key, v]);
        }

        if (e.ValueKind == JsonValueKind.Object)
        {
            // Object member names are text, which can stand for a string, an enumeration name or a
            // whole number; other key types need the list form.
            if (!(keyType == typeof(string) || keyType.IsEnum || _wholeRanges.ContainsKey(keyType)))
                return Expected(site, $"a list of {{\"key\": ..., \"value\": ...}} entries (keys of type {TypeName(keyType)} cannot be object member names)", e);
            foreach (var prop in e.EnumerateObject())
            {
                var at = site.At($"{site.Where}[\"{prop.Name}\"]");
                var keyOk = ReadKeyName(keyType, prop.Name, at, out var key);
                // The key has been read by now and the value is read regardless, so an entry with
                // both wrong gives both reports.
                if (!ReadValue(valueType, prop.Value, null, at, out var v) || !keyOk)
                {
                    ok = false;
                    continue;
                }
                Put(key, v, $"\"{prop.Name}\"", at);
            }
        }
        else if (e.ValueKind == JsonValueKind.Array)
        {
            var i = 0;
            foreach (var entry in e.EnumerateArray())
            {
                var at = site.At($"{site.Where}[{i++}]");
                JsonElement k, v;
                // An entry may be an object with "key" and "value", whose other members go to
                // CheckKeys, or an array of exactly two items.
                if (entry.ValueKind == JsonValueKind.Object && entry.TryGetProperty("key", out k) && entry.TryGetProperty("value", out v))
                    CheckKeys(entry, ["key", "value"], site.File, at.Where, "a dictionary entry");
                else if (entry.ValueKind == JsonValueKind.Array && entry.GetArrayLength() == 2)
                {
                    k = entry[0];
                    v = entry[1];
                }
                else
                {
                    ok = Expected(at, "an entry {\"key\": ..., \"value\": ...} or [key, value]", entry);
                    continue;
                }
                var keyOk = ReadValue(keyType, k, null, at.At(at.Where + ".key"), out var key);
                if (!ReadValue(valueType, v, null, at.At(at.Where + ".value"), out var val) || !keyOk)
                {
                    ok = false;
                    continue;
                }
                Put(key, val, NearMatches.Describe(k), at);
            }
        }
        else return Expected(site, "a dictionary: an object of entries or a list of {\"key\": ..., \"value\": ...}", e);
        // One bad entry discards the whole map; the others were read to find their problems as
        // well.
        if (!ok) return false;
        value = map;
        return true;
    }

    /// <summary>
    /// Wraps a member name as JSON so that ReadValue can apply its usual rules. For int keys "5"
    /// becomes the number 5, while "abc" stays text and fails with the usual message about whole
    /// numbers.
    /// </summary>
    private bool ReadKeyName(Type keyType, string name, in ValueSite site, out object? key)
    {
        var text = keyType == typeof(string) || keyType.IsEnum || !IsNumberText(name) ? JsonSerializer.Serialize(name, _keyText) : name;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text); }
        catch (JsonException) { doc = JsonDocument.Parse(JsonSerializer.Serialize(name, _keyText)); } // "+5", "05", "NaN": not JSON numbers, so read as the text they are
        // Cloned because the document is disposed on return, and an element tied to it would then
        // be unusable.
        using (doc) return ReadValue(keyType, doc.RootElement.Clone(), null, site, out key);
    }

    public static bool IsNumberText(string s) => double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private bool ReadRecord(Type type, JsonElement e, object? current, in ValueSite site, out object? value)
    {
        value = null;
        if (e.ValueKind != JsonValueKind.Object) return Expected(site, $"an object with the fields of {TypeName(type)}", e);
        // Holds the keys the constructor has taken, which ApplyMembers must then skip; it stays
        // null when no such constructor was used.
        HashSet<string>? used = null;
        object instance;
        // For a class this is the very object in the field, so members that read well are written
        // to it even if another one fails.
        if (current != null && current.GetType() == type) instance = current; // keeps the code's defaults; structs arrive as a fresh box
        else if (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
        {
            try { instance = Activator.CreateInstance(type, nonPublic: true)!; }
            catch (TargetInvocationException ex) { return Fail(site, $"cannot make a {TypeName(type)}: {ObjectBuilder.ConstructorProblem(ex)}"); }
        }
        else if (!Construct(type, e, site, out instance!, out used)) return false;
        // ApplyMembers returns nothing, so a rise in this count is the sign that a member failed.
        var before = _loader.ErrorCount;
        ApplyMembers(instance, typeof(object), e, site, TypeName(type), used);
        if (_loader.ErrorCount != before) return false;
        value = instance;
        return true;
    }

    /// <summary>Makes a record through its constructor (positional records), matching parameters to keys by name.</summary>
    private bool Construct(Type type, JsonElement e, in ValueSite site, out object? instance, out HashSet<string>? used)
    {
        instance = null;
        used = new HashSet<string>(StringComparer.Ordinal);
        ConstructorInfo? ctor = null;
        // Picks the public constructor with the most parameters; on a tie the first one found
        // stays.
        foreach (var c in type.GetConstructors())
            if (ctor == null || c.GetParameters().Length > ctor.GetParameters().Length) ctor = c;
        if (ctor == null) return Fail(site, $"cannot make a {TypeName(type)}: it has no public constructor");
        var parameters = ctor.GetParameters();
        var args = new object?[parameters.Length];
        var ok = true;
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            // Case is ignored so that "width" fits a parameter named Width.
            JsonProperty? match = null;
            foreach (var prop in e.EnumerateObject())
                if (string.Equals(prop.Name, p.Name, StringComparison.OrdinalIgnoreCase)) { match = prop; break; }
            if (match is { } m)
            {
                // Stored as the file spells it, because ApplyMembers compares these names with
                // case.
                used.Add(m.Name);
                if (ReadValue(p.ParameterType, m.Value, null, site.At(site.Where + "." + m.Name), out var v)) args[i] = v;
                else ok = false;
            }
            else if (p.HasDefaultValue) args[i] = p.DefaultValue;
            else ok = Fail(site, $"missing \"{p.Name}\" (needed to make a {TypeName(type)})");
        }
        // Waits until the parameters have all been tried, so several missing or bad ones are
        // reported together.
        if (!ok) return false;
        try
        {
            instance = ctor.Invoke(args);
            return true;
        }
        catch (TargetInvocationException ex)
        {
            return Fail(site, $"cannot make a {TypeName(type)}: {ObjectBuilder.ConstructorProblem(ex)}");
        }
    }

    /// <summary>
    /// Sets the members named in the JSON and leaves the others as they are. Failures are reported
    /// one by one and do not stop the rest; callers see them in the loader's error count. Names in
    /// skip are passed over, and unknown replaces the usual text for a name that matches no member.
    /// </summary>
    public void ApplyMembers(object target, Type stopAt, JsonElement fields, ValueSite site, string owner, HashSet<string>? skip, string? unknown = null)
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
            var fsite = site.At(ContentLoader.FieldWhere(site.Where, prop.Name));
            // Enumerating a JSON object yields repeated names again, so they are caught here and
            // the first value stays.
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
            // A getter that throws counts as having no current value, so the new value can still
            // be read and set.
            try { current = member.Get(target); }
            catch (TargetInvocationException) { current = null; }
            if (!ReadValue(member.Type, prop.Value, current, fsite, out var value))
            {
                // Records the object and key as unread, so that a member left at its old value can
                // be told from one that was set.
                _loader.MarkUnread((target, prop.Name));
                continue;
            }
            try
            {
                member.Set(target, value);
            }
            catch (Exception ex) when (ex is TargetInvocationException or ArgumentException)
            {
                _loader.MarkUnread((target, prop.Name));
                // Reflection wraps what a setter throws; unwrapping it puts the setter's own error
                // in the message.
                var inner = ex is TargetInvocationException { InnerException: { } i } ? i : ex;
                Fail(fsite, $"setting it threw {inner.GetType().Name}: {inner.Message}");
            }
        }
    }

    /// <summary>
    /// Writes a type much as C# does, with nested arguments: a dictionary from string to int lists
    /// shows as Dictionary&lt;String, List&lt;Int32&gt;&gt;. The arity mark after the backtick is
    /// cut off.
    /// </summary>
    internal static string TypeName(Type type)
    {
        if (type.IsArray) return TypeName(type.GetElementType()!) + "[]";
        if (!type.IsGenericType) return type.Name;
        var name = type.Name;
        var tick = name.IndexOf('`');
        if (tick >= 0) name = name[..tick];
        return $"{name}<{string.Join(", ", type.GetGenericArguments().Select(TypeName))}>";
    }

    /// <summary>
    /// Words the error for a null given to a value type, so that it matches what the reader of that
    /// type would ask for.
    /// </summary>
    private static string Expectation(Type type) =>
        _wholeRanges.ContainsKey(type) ? "a whole number"
        : type == typeof(float) || type == typeof(double) ? "a number"
        : type == typeof(bool) ? "true or false"
        : type.IsEnum ? $"one of {string.Join(", ", Enum.GetNames(type))}"
        : $"a {TypeName(type)}";
}
