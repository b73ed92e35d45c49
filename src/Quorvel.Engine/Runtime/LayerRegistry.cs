namespace Quorvel.Engine;

/// <summary>The world's named layers (0 to 31). Layer 0 is "Default".</summary>
public sealed class LayerRegistry
{
    public const int Count = 32;
    private readonly string?[] _names = new string?[Count];

    public LayerRegistry()
    {
        _names[0] = "Default";
    }

    /// <summary>Names a layer slot (content settings do this at start-up).</summary>
    public void Define(int index, string name)
    {
        if (index < 0 || index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"Layers are numbered 0 to {Count - 1}.");
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var existing = IndexOf(name);
        if (existing >= 0 && existing != index) throw new ArgumentException($"Layer '{name}' is already layer {existing}.", nameof(name));
        _names[index] = name;
    }

    /// <summary>The layer's index, or -1 when no layer has that name.</summary>
    public int IndexOf(string name)
    {
        for (var i = 0; i < Count; i++) if (_names[i] == name) return i;
        return -1;
    }

    public string? NameOf(int index) => index is >= 0 and < Count ? _names[index] : null;

    /// <summary>A mask of the named layers; an unknown name is an error.</summary>
    public LayerMask Mask(params string[] names)
    {
        var bits = 0;
        foreach (var n in names)
        {
            var i = IndexOf(n);
            if (i < 0) throw new ArgumentException($"No layer is named '{n}'.", nameof(names));
            bits |= 1 << i;
        }
        return new LayerMask(bits);
    }
}
