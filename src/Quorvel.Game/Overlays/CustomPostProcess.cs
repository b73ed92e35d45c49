using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.Graphics;

namespace Vornhold;

/// <summary>
/// A full-screen pass on a camera: once the camera has drawn its picture, the picture is drawn
/// again through <see cref="Material"/> (any shader with its values). Several passes on one camera
/// run as a chain in component order. Without a material the picture goes through unchanged, so a
/// pass left without one never blanks the screen.
/// </summary>
[RequiresComponent(typeof(Camera))]
public class CustomPostProcess : Component, ICameraRenderedHandler
{
#pragma warning disable CS0649 // set by the level data
    private Material? _material;
#pragma warning restore CS0649

    public Material? Material
    {
        get => _material;
        set => _material = value;
    }

    public void OnCameraRendered(RenderImage source, RenderImage destination) =>
        RenderImage.Blit(source, destination, _material);
}
