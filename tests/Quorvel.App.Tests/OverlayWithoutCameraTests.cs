/*
 * Runs the app in a real window on a scene that holds a canvas and a red panel but no camera, then
 * judges the result by two pixels of the screenshot.
 */
using Quorvel.Rendering;

namespace Quorvel.App.Tests;

/// <summary>A window whose scene has no camera at all (a boot scene between levels, say) still draws its interface.</summary>
public sealed class OverlayWithoutCameraTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "overlay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A missing folder raises DirectoryNotFoundException, which is an IOException, so neither
        // that nor a file still in use fails the test here.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [WindowFact]
    public void A_frame_with_no_camera_still_draws_the_overlay()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "settings.json"), """{ "bootScene": "scenes/overlay.scene.json" }""");
        // The anchors run from 0.25 to 0.75 on both axes, so the panel should cover the middle of
        // the window and leave the corners bare.
        File.WriteAllText(Path.Combine(content, "scenes", "overlay.scene.json"), """
            { "objects": [
              { "name": "Overlay", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas", "fields": { "SortOrder": 100 } } ],
                "children": [
                  { "name": "Panel", "transform": { "kind": "RectTransform", "fields": { "anchorMin": [0.25, 0.25], "anchorMax": [0.75, 0.75] } },
                    "components": [ { "type": "Image", "fields": { "Color": "#E02020" } } ] } ] } ] }
            """);
        var shot = Path.Combine(_dir, "shot.png");
        // With no --scene argument, the scene has to come from bootScene in settings.json.
        var (code, output, error) = AppProcess.Run(needsWindow: true,
            new Dictionary<string, string> { [ContentFolder.EnvironmentVariable] = content },
            "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--frames", "3");
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");

        var picture = new Picture(shot);
        var centre = picture[picture.Width / 2, picture.Height / 2];
        // #E02020 is (224, 32, 32), so these limits leave some room on each channel.
        Assert.True(centre.R > 200 && centre.G < 60 && centre.B < 60, $"the panel's red is not at the centre: {centre.R},{centre.G},{centre.B}");
        // A wholly red window would pass the centre check too; this pixel rules that out.
        var corner = picture[5, 5];
        Assert.False(corner.R > 200 && corner.G < 60, "the panel covers the whole window");
    }
}
