namespace Quorvel.Engine.Graphics;

/// <summary>
/// A full-screen pass: draws the camera's finished image through <see cref="Material"/>. Without a
/// material the image passes through unchanged.
/// </summary>
public sealed class FullScreenPass : Component, ICameraRenderedHandler
{
    private Material? _material;

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public void OnCameraRendered(RenderImage source, RenderImage destination) =>
        RenderImage.Blit(source, destination, _material);
}
