/*
 * Walks an object's fields by reflection and reports the values that break their declarations. The
 * public Check starts a recursion with an empty path. For each field FieldsOf lists, CheckValue
 * tests the value, then records held directly or in a list are checked the same way under a longer
 * path such as "_waves[2]._delay". Problems go to the report callback without ending the walk, so
 * one pass can collect several. Two static caches keep the reflection results per type, while the
 * set of visited objects lives for one call.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Quorvel.Engine.Content;

/// <summary>
/// Applies the field declarations ([Required], [AtLeast], [Above], [InRange], [MinCount],
/// [NotEmpty], [NoneMissing]) and <see cref="ICheckedContent"/> to a loaded component, data asset
/// or settings object, and to the plain records its fields hold. A field's value is checked as it
/// stands once content has been applied, so a field the content left out is checked with the
/// code's default.
/// </summary>
internal static class FieldChecker
{
    /// <summary>
    /// Keyed by the type alone: the first call for a type settles its list, so a type must come
    /// with the same stopAt each time.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CheckedField[]> _fields = new();

    /// <summary>One field with declarations, or one holding records that have some.</summary>
    private sealed record CheckedField(FieldInfo Field, RequiredAttribute? Required, MinCountAttribute? MinCount,
        bool NoneMissing, AtLeastAttribute? AtLeast, AboveAttribute? Above, InRangeAttribute? InRange, bool Descend);

    /// <param name="target">The object to check.</param>
    /// <param name="stopAt">The base class whose fields (and its bases') are not content (Component, DataAsset).</param>
    /// <param name="skip">Fields whose content could not be read; their problem is already reported.</param>
    /// <param name="loaded">Every component and asset of the load, for whole-component checks.</param>
    /// <param name="report">Receives (path of the field from the target, message); the path is empty for the whole object.</param>
    public static void Check(object target, Type stopAt, Func<string, bool>? skip, IReadOnlyList<object> loaded, Action<string, string> report) =>
        Check(target, stopAt, "", skip, loaded, report, new HashSet<object>(ReferenceEqualityComparer.Instance));

    private static void Check(object target, Type stopAt, string prefix, Func<string, bool>? skip, IReadOnlyList<object> loaded,
        Action<string, string> report, HashSet<object> visited)
    {
        // Stops at an object already visited, so records that refer to each other end the
        // recursion and a shared one is checked once, under the first path that reached it.
        // Structs are boxed anew on each read and have no identity to remember.
        if (!target.GetType().IsValueType && !visited.Add(target)) return;
        foreach (var f in FieldsOf(target.GetType(), stopAt))
        {
            var name = ContentMember.NameOf(f.Field);
            // The skip test knows only the target's own field names, so it is asked at the top
            // level alone; a nested record's field of the same name is still checked.
            if (prefix.Length == 0 && skip != null && skip(name)) continue;
            var path = Join(prefix, name);
            void Fail(string at, string message) => report(at, message);
            CheckValue(f, f.Field.GetValue(target), path, Fail);
            if (!f.Descend) continue;
            var value = f.Field.GetValue(target);
            if (value is IEnumerable list and not string)
            {
                var i = 0;
                foreach (var item in list)
                {
                    // The item's runtime type decides which fields are read, so a subclass's own
                    // declarations count. The index also moves on over null entries, which keeps
                    // it the position in the list.
                    if (item != null && IsRecord(item.GetType())) Check(item, typeof(object), $"{path}[{i}]", null, loaded, report, visited);
                    i++;
                }
            }
            else if (value != null && IsRecord(value.GetType())) Check(value, typeof(object), path, null, loaded, report, visited);
        }
        // Runs after the fields, whether or not they passed, so CheckContent can meet values that
        // already failed a declaration.
        if (target is ICheckedContent checkedContent)
        {
            var checks = new ContentChecks(loaded, (field, message) => report(Join(prefix, field), message));
            // A check is game code: what it throws is that object's content error, not the load's end.
            try { checkedContent.CheckContent(checks); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                report(prefix, $"checking it failed: {ex.Message}");
            }
        }
    }

    private static void CheckValue(CheckedField f, object? value, string path, Action<string, string> fail)
    {
        if (f.Required != null && IsMissing(value))
            fail(path, f.Required.Purpose is { Length: > 0 } purpose ? $"is required: {purpose}" : "is required");
        if (f.MinCount != null)
        {
            var (count, unit) = Count(value);
            if (count < f.MinCount.Count)
                fail(path, $"expected at least {f.MinCount.Count} {(f.MinCount.Count == 1 ? unit.One : unit.Many)}, got {(count == 0 ? "none" : count.ToString(CultureInfo.InvariantCulture))}");
        }
        if (f.NoneMissing && value is IEnumerable entries and not string)
        {
            var i = 0;
            foreach (var entry in entries)
            {
                if (entry == null) fail($"{path}[{i}]", "is missing (every entry must be set)");
                i++;
            }
        }
        if (f.AtLeast == null && f.Above == null && f.InRange == null) return;
        if (value is IEnumerable numbers and not string)
        {
            var i = 0;
            foreach (var n in numbers) CheckNumber(f, n, $"{path}[{i++}]", fail);
        }
        else CheckNumber(f, value, path, fail);
    }

    private static void CheckNumber(CheckedField f, object? value, string path, Action<string, string> fail)
    {
        // Null entries, unset nullables and non-numbers pass here; Required and NoneMissing are
        // what demand a value.
        if (!TryNumber(value, out var n)) return;
        var shown = Convert.ToString(value, CultureInfo.InvariantCulture);
        // The comparisons are negated rather than turned round so that NaN fails: NaN >= 0 is
        // false, so !(n >= 0) reports it, where n < 0 would let it through.
        if (f.AtLeast is { } atLeast && !(n >= atLeast.Minimum))
            fail(path, $"expected {Text(atLeast.Minimum)} or more, got {shown}");
        if (f.Above is { } above && !(n > above.Minimum))
            fail(path, $"expected above {Text(above.Minimum)}, got {shown}");
        if (f.InRange is { } range && !(n >= range.Minimum && n <= range.Maximum))
            fail(path, $"expected {Text(range.Minimum)} to {Text(range.Maximum)}, got {shown}");
    }

    /// <summary>
    /// Only null and blank strings are missing: an empty list counts as set, and so does a number
    /// left at 0.
    /// </summary>
    private static bool IsMissing(object? value) => value switch
    {
        null => true,
        string s => string.IsNullOrWhiteSpace(s),
        _ => false,
    };

    /// <summary>
    /// The string case must come before IEnumerable, which a string also is. A null has no type
    /// left to tell, so it counts 0 entries even for a string field; a lone value of another kind
    /// counts 1.
    /// </summary>
    private static (int Count, (string One, string Many) Unit) Count(object? value) => value switch
    {
        null => (0, ("entry", "entries")),
        string s => (s.Length, ("character", "characters")),
        ICollection c => (c.Count, ("entry", "entries")),
        IEnumerable e => (CountOf(e), ("entry", "entries")),
        _ => (1, ("entry", "entries")),
    };

    private static int CountOf(IEnumerable e)
    {
        var n = 0;
        foreach (var _ in e) n++;
        return n;
    }

    /// <summary>
    /// A nullable with a value is boxed as its plain type, so an int? of 5 matches int. Enums,
    /// chars and bools match no case and go unchecked.
    /// </summary>
    private static bool TryNumber(object? value, out double n)
    {
        switch (value)
        {
            case float f: n = f; return true;
            case double d: n = d; return true;
            case decimal m: n = (double)m; return true;
            case int or long or short or sbyte or byte or ushort or uint or ulong:
                n = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                return true;
            default:
                n = 0;
                return false;
        }
    }

    private static string Text(double d) => d.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// An empty field stands for the whole object and gives the prefix alone. A field that starts
    /// with '[' is joined without a dot, so "_waves" and "[2]" give "_waves[2]".
    /// </summary>
    private static string Join(string prefix, string field) =>
        prefix.Length == 0 ? field : field.Length == 0 ? prefix : field.StartsWith('[') ? prefix + field : prefix + "." + field;

    private static CheckedField[] FieldsOf(Type type, Type stopAt) => _fields.GetOrAdd(type, static (t, stop) =>
    {
        var list = new List<CheckedField>();
        // GetFields leaves out the private fields of base classes, so the chain is walked class by
        // class; DeclaredOnly keeps inherited public and protected ones from being listed twice.
        for (var k = t; k != null && k != stop && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                var required = f.GetCustomAttribute<RequiredAttribute>();
                // Also finds NotEmpty, which derives from MinCount with a count of 1. A field may
                // carry only one of the two, as this lookup throws on two matches.
                var minCount = f.GetCustomAttribute<MinCountAttribute>();
                var noneMissing = f.IsDefined(typeof(NoneMissingAttribute));
                var atLeast = f.GetCustomAttribute<AtLeastAttribute>();
                var above = f.GetCustomAttribute<AboveAttribute>();
                var inRange = f.GetCustomAttribute<InRangeAttribute>();
                var descend = HoldsCheckedRecords(f.FieldType);
                if (required == null && minCount == null && !noneMissing && atLeast == null && above == null && inRange == null && !descend) continue;
                list.Add(new CheckedField(f, required, minCount, noneMissing, atLeast, above, inRange, descend));
            }
        // Base fields first, as they are declared.
        list.Reverse();
        return list.ToArray();
    }, stopAt);

    /// <summary>Plain records are checked inside: classes and structs that are not engine objects, assets, vectors or numbers.</summary>
    private static bool IsRecord(Type type) =>
        !(type.IsPrimitive || type.IsEnum || type == typeof(string) || type == typeof(decimal)
          || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion)
          || typeof(Component).IsAssignableFrom(type) || typeof(SceneObject).IsAssignableFrom(type) || typeof(Transform).IsAssignableFrom(type)
          || typeof(DataAsset).IsAssignableFrom(type) || typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)
          || type.Assembly == typeof(object).Assembly);

    private static readonly ConcurrentDictionary<Type, bool> _holds = new();

    private static bool HoldsCheckedRecords(Type fieldType)
    {
        // An array gives its element type and a one-argument generic collection its argument. A
        // generic Dictionary has two arguments, so it stays as it is and IsRecord refuses it as an
        // IEnumerable.
        var element = fieldType.IsArray ? fieldType.GetElementType()!
            : fieldType.IsGenericType && typeof(IEnumerable).IsAssignableFrom(fieldType) && fieldType.GetGenericArguments().Length == 1 ? fieldType.GetGenericArguments()[0]
            : fieldType;
        element = Nullable.GetUnderlyingType(element) ?? element;
        // The declared type decides whether Check descends: a field typed as an interface or
        // abstract class is not opened, whatever it holds.
        if (!IsRecord(element) || element.IsInterface || element.IsAbstract) return false;
        // Only this outermost answer is cached: a false from inside HasChecks may just mean that
        // the type was already on the walk.
        return _holds.GetOrAdd(element, static t => HasChecks(t, new HashSet<Type>()));
    }

    private static bool HasChecks(Type type, HashSet<Type> seen)
    {
        // A type met again adds nothing, as its first visit settles the matter; stopping here ends
        // the walk for types that contain themselves.
        if (!seen.Add(type)) return false;
        if (typeof(ICheckedContent).IsAssignableFrom(type)) return true;
        for (var k = type; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.IsDefined(typeof(RequiredAttribute)) || f.IsDefined(typeof(MinCountAttribute)) || f.IsDefined(typeof(NoneMissingAttribute))
                    || f.IsDefined(typeof(AtLeastAttribute)) || f.IsDefined(typeof(AboveAttribute)) || f.IsDefined(typeof(InRangeAttribute)))
                    return true;
                var ft = f.FieldType.IsArray ? f.FieldType.GetElementType()! : f.FieldType;
                if (IsRecord(ft) && HasChecks(ft, seen)) return true;
            }
        return false;
    }
}
