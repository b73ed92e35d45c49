/*
 * Finds the .NET type that a name in content stands for. The constructor sorts the types of the
 * given assemblies into three tables: concrete components, concrete data assets, and a lookup
 * table of components and interfaces. Add files a type under its short and its full name, and
 * Resolve, shared by the three public methods, tells a unique name from an ambiguous or unknown
 * one. After construction the tables are only read.
 */
using System.Reflection;

namespace Quorvel.Engine.Content;

/// <summary>The types content may name: components, data assets and interfaces of registered assemblies.</summary>
internal sealed class TypeIndex
{
    /// <summary>
    /// The value is a list because types in different namespaces can share a short name.
    /// </summary>
    private readonly Dictionary<string, List<Type>> _components = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> _lookups = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _componentNames = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _assetNames = new(StringComparer.Ordinal);
    private readonly SortedSet<string> _lookupNames = new(StringComparer.Ordinal);

    public TypeIndex(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies)
            foreach (var type in TypesOf(assembly))
            {
                // An open generic type cannot be instantiated without its type arguments.
                if (type.IsGenericTypeDefinition) continue;
                var isComponent = typeof(Component).IsAssignableFrom(type);
                if (isComponent && !type.IsAbstract) Add(_components, _componentNames, type);
                if (typeof(DataAsset).IsAssignableFrom(type) && !type.IsAbstract) Add(_assets, _assetNames, type);
                // Abstract components get in here alone: they cannot be created, but an object can
                // be searched for them.
                if (isComponent || type.IsInterface) Add(_lookups, _lookupNames, type);
            }
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            // When some types fail to load, the exception still carries the others, with null in
            // place of the failed ones.
            return ex.Types.Where(t => t != null)!;
        }
    }

    /// <summary>
    /// A nested type Game.Enemy+Brain is filed as "Brain" and "Game.Enemy.Brain"; the hint names
    /// take the short form.
    /// </summary>
    private static void Add(Dictionary<string, List<Type>> map, SortedSet<string> names, Type type)
    {
        names.Add(type.Name);
        foreach (var key in new[] { type.Name, type.FullName?.Replace('+', '.') })
        {
            if (key == null) continue;
            if (!map.TryGetValue(key, out var list)) map[key] = list = new List<Type>();
            // Outside a namespace both keys are equal, and without this test the type would be
            // listed twice and look ambiguous.
            if (!list.Contains(type)) list.Add(type);
        }
    }

    public bool ResolveComponent(string name, out Type? type, out string error) =>
        Resolve(_components, _componentNames, "component type", name, out type, out error);

    public bool ResolveAsset(string name, out Type? type, out string error) =>
        Resolve(_assets, _assetNames, "data asset type", name, out type, out error);

    /// <summary>A component class (abstract too) or an interface, for finding components on an object.</summary>
    public bool ResolveLookup(string name, out Type? type, out string error) =>
        Resolve(_lookups, _lookupNames, "component class or interface", name, out type, out error);

    /// <summary>
    /// With Game.Door and Props.Door indexed, "Door" fails as ambiguous while "Game.Door" resolves.
    /// On failure type is null and error says why; on success error is empty.
    /// </summary>
    private static bool Resolve(Dictionary<string, List<Type>> map, SortedSet<string> names, string what, string name, out Type? type, out string error)
    {
        type = null;
        error = "";
        if (map.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                type = list[0];
                return true;
            }
            // Sorted so that the message does not depend on the order of the assemblies.
            var full = list.Select(t => t.FullName!.Replace('+', '.')).OrderBy(n => n, StringComparer.Ordinal);
            error = $"{what} name \"{name}\" is ambiguous: {string.Join(", ", full)} (use the full name)";
            return false;
        }
        error = $"unknown {what} \"{name}\"{NearMatches.Hint(name, names)}";
        return false;
    }
}
