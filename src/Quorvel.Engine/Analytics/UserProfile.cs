using System.Diagnostics.CodeAnalysis;

namespace Quorvel.Engine.Analytics;

/// <summary>
/// A user profile that the game makes once and updates across the run: number and string attributes,
/// string attributes applied only if the profile has no value for them yet, and an identifier. Sending
/// it reports its current state; a service may merge that with what it already knows of the profile.
/// Attribute names share one namespace, in the order they were first applied.
/// </summary>
public sealed class UserProfile
{
    private readonly List<ProfileAttribute> _attributes = new();
    private readonly Dictionary<string, int> _index = new(StringComparer.Ordinal);

    /// <summary>The profile's identifier (the game sets the device identifier); none until set.</summary>
    public string? Id { get; set; }

    /// <summary>The applied attributes in first-applied order.</summary>
    public IReadOnlyList<ProfileAttribute> Attributes => _attributes;

    /// <summary>Sets a number attribute, replacing any value the name had.</summary>
    public void SetNumber(string name, double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, $"Profile attribute '{name}' needs a finite number.");
        Put(new ProfileAttribute(CheckName(name), value, null, false));
    }

    /// <summary>Sets a string attribute, replacing any value the name had.</summary>
    public void SetString(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Put(new ProfileAttribute(CheckName(name), null, value, false));
    }

    /// <summary>
    /// Sets a string attribute only if the profile has no value for <paramref name="name"/> yet.
    /// Returns whether it was applied. A service keeping profiles across runs applies it the same way.
    /// </summary>
    public bool SetStringIfAbsent(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_index.ContainsKey(CheckName(name))) return false;
        Put(new ProfileAttribute(name, null, value, true));
        return true;
    }

    public bool TryGetNumber(string name, out double value)
    {
        var found = _index.TryGetValue(name, out var i) && _attributes[i].Number.HasValue;
        value = found ? _attributes[i].Number!.Value : 0;
        return found;
    }

    public bool TryGetString(string name, [NotNullWhen(true)] out string? value)
    {
        value = _index.TryGetValue(name, out var i) ? _attributes[i].Text : null;
        return value != null;
    }

    /// <summary>A copy of the current state, unaffected by later changes.</summary>
    public UserProfileSnapshot Snapshot() => new(Id, _attributes.ToArray());

    private void Put(ProfileAttribute attribute)
    {
        if (_index.TryGetValue(attribute.Name, out var i)) _attributes[i] = attribute;
        else
        {
            _index.Add(attribute.Name, _attributes.Count);
            _attributes.Add(attribute);
        }
    }

    private static string CheckName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name.Length == 0) throw new ArgumentException("A profile attribute needs a name.", nameof(name));
        return name;
    }
}
