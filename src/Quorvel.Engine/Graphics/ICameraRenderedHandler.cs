namespace Quorvel.Engine.Graphics;

/// <summary>
/// A component on a camera's object that is called after the camera has rendered its image, with the
/// source (what the camera drew) and the destination (what the screen shows). It writes the
/// destination with <see cref="RenderImage.Blit"/>; when nothing does, the image passes through.
/// </summary>
public interface ICameraRenderedHandler
{
    void OnCameraRendered(RenderImage source, RenderImage destination);
}
