/*
 * Packs layer numbers into an int, bit n standing for layer n.
 */
namespace Quorvel.Engine;

/// <summary>A set of layers as bits.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    /// <summary>
    /// C# takes an int shift count modulo 32, so unchecked layer 32 would test bit 0.
    /// </summary>
    public bool Contains(int layer) => layer is >= 0 and < LayerRegistry.Count && (Value & (1 << layer)) != 0;

    public static implicit operator int(LayerMask mask) => mask.Value;
    public static implicit operator LayerMask(int value) => new(value);
}
