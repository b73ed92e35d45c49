namespace Quorvel.Engine.Graphics;

/// <summary>One full-screen copy from an image to another through a material (none: unchanged).</summary>
public readonly record struct ImageBlit(RenderImage Source, RenderImage Destination, Material? Material);
