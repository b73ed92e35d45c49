using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Quorvel.Engine.Content;

/// <summary>A field or settable property that content can fill.</summary>
internal sealed class ContentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public ContentMember(FieldInfo field)
    {
        _field = field;
        Name = NameOf(field);
        Type = field.FieldType;
    }

    public ContentMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    /// <summary>The key content gives the field by: its <see cref="ContentNameAttribute"/>, else its own name.</summary>
    public static string NameOf(FieldInfo field) => field.GetCustomAttribute<ContentNameAttribute>()?.Name ?? field.Name;

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.CanRead ? _property.GetValue(target) : null;

    public void Set(object target, object? value)
    {
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The members content may set on a type: instance fields (public or private, not
/// [NonSerialized], no events or delegates, no compiler-made backing fields) and public
/// settable properties, on the type and its bases up to (not including) a stop type.
/// </summary>
internal static class ContentMembers
{
    private static readonly ConcurrentDictionary<(Type, Type), Dictionary<string, ContentMember>> _cache = new();

    public static Dictionary<string, ContentMember> Of(Type type, Type stopAt) => _cache.GetOrAdd((type, stopAt), static key =>
    {
        var (type, stopAt) = key;
        var map = new Dictionary<string, ContentMember>(StringComparer.Ordinal);
        for (var k = type; k != null && k != stopAt && k != typeof(object); k = k.BaseType)
        {
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(CompilerGeneratedAttribute)) || f.Name.StartsWith('<')) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                map.TryAdd(ContentMember.NameOf(f), new ContentMember(f));
            }
            foreach (var p in k.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length != 0) continue;
                if (typeof(Delegate).IsAssignableFrom(p.PropertyType)) continue;
                map.TryAdd(p.Name, new ContentMember(p));
            }
        }
        return map;
    });
}
