/*
 * Writes tiny content folders to a temporary place, runs the game on them in a real window, and
 * checks what it prints and one screenshot. Content makes the folder and its settings, the test
 * then adds its scene files, and Run starts the game and returns its output with the picture's
 * path.
 */
using Quorvel.Rendering;

namespace Quorvel.App.Tests;

/// <summary>
/// The window on small content of its own: a scene with no camera at all (a boot scene between
/// levels, say) still draws its interface, and the frame rate the game sets is the one it draws at.
/// </summary>
public sealed class WindowOnOwnContentTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "overlay-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Creates the scenes folder but no scene. The caller must write the scene file before calling
    /// Run.
    /// </summary>
    private string Content(string settings = """{ "bootScene": "scenes/overlay.scene.json" }""")
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "settings.json"), settings);
        return content;
    }

    /// <summary>
    /// Points the game at the content through an environment variable. The picture's name is fixed,
    /// so a second call in the same test writes to the same path.
    /// </summary>
    private (string Output, string Shot) Run(string content, string scene)
    {
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output, error) = AppProcess.Run(needsWindow: true,
            new Dictionary<string, string> { [ContentFolder.EnvironmentVariable] = content },
            "--data-dir", Path.Combine(_dir, "data"), "--scene", scene, "--screenshot", shot, "--frames", "3");
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");
        return (output, shot);
    }

    /// <summary>
    /// The first scene has no start-up component, so the 24 from the settings stands. The second
    /// has a OneTimeInitializer, after which the limit must be a positive number and no longer 24.
    /// </summary>
    [WindowFact]
    public void The_window_draws_at_the_frame_rate_the_settings_give_and_then_at_the_one_the_start_up_sets()
    {
        var content = Content("""{ "targetFrameRate": 24 }""");
        File.WriteAllText(Path.Combine(content, "scenes", "plain.scene.json"), """{ "objects": [ { "name": "Nothing" } ] }""");
        File.WriteAllText(Path.Combine(content, "scenes", "start.scene.json"), """{ "objects": [ { "name": "Start", "components": [ { "type": "OneTimeInitializer" } ] } ] }""");

        Assert.Contains("the window draws at most 24 frames a second", Run(content, "scenes/plain.scene.json").Output);
        var started = Run(content, "scenes/start.scene.json").Output;
        Assert.DoesNotContain("at most 24 frames", started);
        Assert.Matches(@"the window draws at most [1-9]\d* frames a second", started);
    }

    [WindowFact]
    public void A_frame_with_no_camera_still_draws_the_overlay()
    {
        var content = Content();
        File.WriteAllText(Path.Combine(content, "scenes", "overlay.scene.json"), """
            { "objects": [
              { "name": "Overlay", "transform": { "kind": "RectTransform" }, "components": [ { "type": "Canvas", "fields": { "SortOrder": 100 } } ],
                "children": [
                  { "name": "Panel", "transform": { "kind": "RectTransform", "fields": { "anchorMin": [0.25, 0.25], "anchorMax": [0.75, 0.75] } },
                    "components": [ { "type": "Image", "fields": { "Color": "#E02020" } } ] } ] } ] }
            """);
        // The anchors from 0.25 to 0.75 make the panel cover the middle half each way: in a 1280
        // by 720 window, x from 320 to 960 and y from 180 to 540. The centre must therefore be
        // red, while the pixel at 5, 5 must not be.
        var picture = new Picture(Run(content, "scenes/overlay.scene.json").Shot);
        var centre = picture[picture.Width / 2, picture.Height / 2];
        Assert.True(centre.R > 200 && centre.G < 60 && centre.B < 60, $"the panel's red is not at the centre: {centre.R},{centre.G},{centre.B}");
        var corner = picture[5, 5];
        Assert.False(corner.R > 200 && corner.G < 60, "the panel covers the whole window");
    }
}
