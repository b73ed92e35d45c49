namespace Quorvel.Engine.Content;

/// <summary>Two layers whose bodies do not collide (the order does not matter).</summary>
public readonly record struct LayerPair(int First, int Second);
