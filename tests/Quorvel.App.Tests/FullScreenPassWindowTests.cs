using Quorvel.Rendering;

namespace Quorvel.App.Tests;

/// <summary>
/// Full-screen passes in a real window: a pass whose shader does not read the picture multiplies it
/// (drawn straight over the screen, with no copy), and gives the picture a pass that reads it would;
/// chains of both kinds keep their order.
/// </summary>
public sealed class FullScreenPassWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "passes-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private static readonly Dictionary<string, string> _shaders = new()
    {
        // Does not read the picture: its colour multiplies it, darker red towards the bottom.
        ["overlay-gradient"] = "finalColor = vec4(fragTexCoord.y, 0.5, 1.0, 1.0);",
        // The same look through a copy of the picture.
        ["copy-gradient"] = "finalColor = vec4(texture(texture0, fragTexCoord).rgb * vec3(fragTexCoord.y, 0.5, 1.0), 1.0);",
        ["copy-invert"] = "finalColor = vec4(1.0 - texture(texture0, fragTexCoord).rgb, 1.0);",
        // Leaves a disc above the middle as it is (white) and halves the rest: drawn only where it darkens.
        ["overlay-ring"] = "finalColor = vec4(length(fragTexCoord - vec2(0.5, 0.6)) < 0.3 ? vec3(1.0) : vec3(0.5), 1.0);",
    };

    private string Content(string[] passes)
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "shaders"));
        Directory.CreateDirectory(Path.Combine(content, "materials"));
        File.WriteAllText(Path.Combine(content, "settings.json"), """{ "bootScene": "scenes/passes.scene.json" }""");
        foreach (var (name, body) in _shaders)
        {
            File.WriteAllText(Path.Combine(content, "shaders", name + ".fs"),
                "#version 330\nin vec2 fragTexCoord;\nin vec4 fragColor;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { " + body + " }\n");
            File.WriteAllText(Path.Combine(content, "materials", name + ".material.json"), $$"""{ "shader": "shaders/{{name}}.fs" }""");
        }
        var components = string.Join(", ", passes.Select(p => $$"""{ "type": "CustomPostProcess", "fields": { "_material": { "asset": "materials/{{p}}.material.json" } } }"""));
        File.WriteAllText(Path.Combine(content, "scenes", "passes.scene.json"), $$"""
            { "objects": [ { "name": "Camera", "components": [
                { "type": "Camera", "fields": { "IsMain": true, "BackgroundColor": "#C08040" } }, {{components}} ] } ] }
            """);
        return content;
    }

    // The background is (192, 128, 64); the picture's top row and bottom row after the passes.
    [WindowTheory]
    [InlineData("overlay-gradient", 192, 64, 64, 0, 64, 64)]
    [InlineData("copy-gradient", 192, 64, 64, 0, 64, 64)]
    [InlineData("copy-invert,overlay-gradient", 63, 64, 191, 0, 64, 191)]
    [InlineData("overlay-gradient,copy-invert", 63, 191, 191, 255, 191, 191)]
    public void A_pass_that_does_not_read_the_picture_multiplies_it_like_the_same_pass_through_a_copy(string passes, int topR, int topG, int topB, int bottomR, int bottomG, int bottomB)
    {
        var picture = Shoot(passes);
        var top = picture[picture.Width / 2, 1];
        var bottom = picture[picture.Width / 2, picture.Height - 2];
        AssertNear((topR, topG, topB), top, "top");
        AssertNear((bottomR, bottomG, bottomB), bottom, "bottom");
    }

    [WindowFact]
    public void An_overlay_drawn_only_where_it_is_not_white_still_darkens_every_pixel_it_should()
    {
        var picture = Shoot("overlay-ring");
        int w = picture.Width, h = picture.Height;
        // The disc's centre is 0.4 of the height down from the top, its radius 0.3 of the width and height.
        AssertNear((192, 128, 64), picture[w / 2, (int)(h * 0.4f)], "the disc's centre");
        AssertNear((192, 128, 64), picture[(int)(w * 0.78f), (int)(h * 0.4f)], "just inside the disc");
        AssertNear((96, 64, 32), picture[(int)(w * 0.82f), (int)(h * 0.4f)], "just outside the disc");
        AssertNear((192, 128, 64), picture[w / 2, (int)(h * 0.15f)], "the top of the disc");
        AssertNear((96, 64, 32), picture[w / 2, (int)(h * 0.85f)], "below the disc");
        AssertNear((96, 64, 32), picture[0, 0], "top-left corner");
        AssertNear((96, 64, 32), picture[w - 1, h - 1], "bottom-right corner");
    }

    // Three frames: the first copies the picture, the second finds where the overlays draw, the third is the one kept.
    private Picture Shoot(string passes)
    {
        var content = Content(passes.Split(','));
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output, error) = AppProcess.Run(needsWindow: true,
            new Dictionary<string, string> { [ContentFolder.EnvironmentVariable] = content },
            "--data-dir", Path.Combine(_dir, "data"), "--scene", "scenes/passes.scene.json", "--screenshot", shot, "--frames", "3");
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");
        Assert.DoesNotContain("does not compile", output + error);
        return new Picture(shot);
    }

    private static void AssertNear((int R, int G, int B) expected, Raylib_cs.Color actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 4 && Math.Abs(expected.G - actual.G) <= 4 && Math.Abs(expected.B - actual.B) <= 4,
            $"{where}: expected about {expected}, got ({actual.R}, {actual.G}, {actual.B})");
}
