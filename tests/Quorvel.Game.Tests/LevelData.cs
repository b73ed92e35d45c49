using System.Reflection;

namespace Quorvel.Game.Tests;

/// <summary>What level data does to components, for fixtures that build them in code.</summary>
public static class LevelData
{
    /// <summary>Sets a field the way level data does: by its name in the code, private or not, declared on the type or a base.</summary>
    public static void SetField(object target, string name, object? value)
    {
        for (var type = target.GetType(); type != null; type = type.BaseType)
        {
            var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (field == null) continue;
            field.SetValue(target, value);
            return;
        }
        throw new ArgumentException($"{target.GetType().Name} has no field '{name}'.", nameof(name));
    }
}
