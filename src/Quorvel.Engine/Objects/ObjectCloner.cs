/*
 * Clones a scene object with its children in two passes inside one world batch. CopyTree first
 * creates the objects and fresh components, recording each original and its copy in a map;
 * CopyFields then fills the components through CopyValue, which looks references up in that map.
 * The passes cannot be merged, because a field may point to a component that comes later in the
 * tree. One map serves the whole call, so it also keeps shared references shared and ends cycles.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine;

/// <summary>
/// Copies object trees. Components are made fresh (their constructors run) and then get every
/// field of the original, deep-copied: references into the copied tree are redirected to the
/// copy, references outside it are kept, collections and plain records are copied, assets are
/// shared. Fields marked [NonSerialized] and events keep the fresh instance's value.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConditionalWeakTable<Type, FieldInfo[]> _fields = new();

    public static SceneObject Clone(World world, SceneObject original, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        if (original.IsDestroyed) throw new ArgumentException($"Cannot copy destroyed object '{original.Name}'.", nameof(original));
        // Keys compare by reference, so two distinct records that count themselves equal still get
        // separate copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        world.BeginBatch();
        SceneObject copy;
        try
        {
            copy = CopyTree(world, original, parent, map, isRoot: true);
            if (position.HasValue) copy.Transform.Position = position.Value;
            if (rotation.HasValue) copy.Transform.Rotation = rotation.Value;
            // The pairs are listed first because CopyFields adds the records and collections it
            // copies to the map, and a dictionary must not gain entries while it is being
            // enumerated.
            var pairs = new List<(Component Source, Component Copy)>();
            foreach (var pair in map)
                if (pair.Key is Component src) pairs.Add((src, (Component)pair.Value));
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        }
        finally
        {
            // Runs even when a constructor or a field copy throws, so the batch is never left
            // open.
            world.EndBatch();
        }
        return copy;
    }

    /// <summary>
    /// Copies the component's whole object, children included, and returns the component at the
    /// original's position in the list.
    /// </summary>
    public static T CloneComponent<T>(World world, T original, Transform? parent, Vector3? position, Quaternion? rotation) where T : Component
    {
        var root = original.SceneObject;
        var copyRoot = Clone(world, root, parent, position, rotation);
        var index = IndexOf(root, original);
        return (T)copyRoot.Components[index];
    }

    private static int IndexOf(SceneObject o, Component c)
    {
        for (var i = 0; i < o.Components.Count; i++) if (o.Components[i] == c) return i;
        throw new InvalidOperationException($"{c} is not on '{o.Name}'.");
    }

    private static SceneObject CopyTree(World world, SceneObject src, Transform? parent, Dictionary<object, object> map, bool isRoot)
    {
        var dst = world.CreateObject(src.Name, parent, null, src.ActiveSelf, src.Transform.CreateFor);
        dst.Layer = src.Layer;
        dst.ContentId = src.ContentId;
        dst.Transform.CopyPoseFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps pointing
            // at the original.
            if (c.IsDestroyed) continue;
            var fresh = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Set before attaching: the Enabled setter notifies the lifecycle only for an attached
            // component, so here it just stores the flag.
            fresh.Enabled = c.Enabled;
            dst.AddComponent(fresh);
            map[c] = fresh;
        }
        foreach (var child in src.Transform.Children)
            CopyTree(world, child.SceneObject, dst.Transform, map, isRoot: false);
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, CopyValue(f.GetValue(src), map));
    }

    /// <summary>
    /// Walks from the class up to, but not into, Component, so the enabled flag, owner and
    /// lifecycle flags of the fresh instance are not overwritten. Each level is read with
    /// DeclaredOnly, since a derived type's reflection leaves out private fields of its bases.
    /// Delegate fields are skipped, which covers the backing fields of plain events.
    /// </summary>
    internal static FieldInfo[] FieldsOf(Type type) => _fields.GetValue(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component) && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NonSerializedAttribute>() != null) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                list.Add(f);
            }
        }
        return list.ToArray();
    });

    /// <summary>
    /// The order of the tests matters: immutable values first, then whatever the map already holds,
    /// then things kept by reference, and only then the kinds that are copied. A list held by two
    /// fields is copied for the first and found in the map for the second, so both copies share one
    /// new list.
    /// </summary>
    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        if (value == null) return null;
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum || value is string || value is decimal) return value;
        if (map.TryGetValue(value, out var mapped)) return mapped;
        switch (value)
        {
            case SceneObject or Component or Transform or Delegate:
                return value; // outside the copied tree: keep
            case Type or MemberInfo:
                return value;
        }
        if (type.GetCustomAttribute<SharedAssetAttribute>(true) != null || HasSharedInterface(type)) return value;
        if (type.IsValueType)
        {
            // Structs may hold references (a record of a component and a number): copy field by field.
            if (!HasReferenceFields(type)) return value;
            // The struct stays boxed while it is filled, because reflection writes into the box;
            // an unboxed value would be changed only in a temporary.
            var boxed = RuntimeHelpers.GetUninitializedObject(type);
            CopyObjectFields(value, boxed, map);
            return boxed;
        }
        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            // Registered before the elements are copied, so an element that leads back to this
            // array finds the copy instead of recursing without end. Lists, dictionaries and plain
            // records do the same.
            map[value] = copy;
            for (var i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (value is IList list && type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var copy = (IList)Activator.CreateInstance(type, list.Count)!;
            map[value] = copy;
            foreach (var item in list) copy.Add(CopyValue(item, map));
            return copy;
        }
        if (value is IDictionary dict && type.IsGenericType)
        {
            var copy = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = copy;
            foreach (DictionaryEntry e in dict) copy.Add(CopyValue(e.Key, map)!, CopyValue(e.Value, map));
            return copy;
        }
        if (value is ICloneableContent cloneable)
        {
            var copy = cloneable.CloneFor(v => CopyValue(v, map));
            map[value] = copy;
            return copy;
        }
        // Framework classes not handled above are not taken apart: the copy refers to the same
        // instance as the original.
        if (type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true) return value;
        // A plain record authored with the content: copy its fields.
        var obj = RuntimeHelpers.GetUninitializedObject(type);
        map[value] = obj;
        CopyObjectFields(value, obj, map);
        return obj;
    }

    /// <summary>
    /// Interfaces are searched separately because attribute inheritance follows base classes, not
    /// implemented interfaces.
    /// </summary>
    private static bool HasSharedInterface(Type type)
    {
        foreach (var i in type.GetInterfaces())
            if (i.GetCustomAttribute<SharedAssetAttribute>() != null) return true;
        return false;
    }

    /// <summary>
    /// Decides whether a struct can be returned as it is. Three floats give false; a component and
    /// an int give true, as does a struct nesting such a struct.
    /// </summary>
    private static bool HasReferenceFields(Type type)
    {
        foreach (var f in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != type && HasReferenceFields(f.FieldType)))
                return true;
        return false;
    }

    /// <summary>
    /// Fills an object whose constructor did not run, so every instance field is written, base
    /// class fields included. Delegates become null rather than carrying the original's listeners
    /// over.
    /// </summary>
    private static void CopyObjectFields(object src, object dst, Dictionary<object, object> map)
    {
        for (var k = src.GetType(); k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                f.SetValue(dst, typeof(Delegate).IsAssignableFrom(f.FieldType) ? null : CopyValue(f.GetValue(src), map));
    }
}
