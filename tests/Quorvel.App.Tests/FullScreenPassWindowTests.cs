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
        var content = Content(passes.Split(','));
        var shot = Path.Combine(_dir, "shot.png");
        var (code, output, error) = AppProcess.Run(needsWindow: true,
            new Dictionary<string, string> { [ContentFolder.EnvironmentVariable] = content },
            "--data-dir", Path.Combine(_dir, "data"), "--scene", "scenes/passes.scene.json", "--screenshot", shot, "--frames", "3");
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");
        Assert.DoesNotContain("does not compile", output + error);

        var picture = new Picture(shot);
        var top = picture[picture.Width / 2, 1];
        var bottom = picture[picture.Width / 2, picture.Height - 2];
        AssertNear((topR, topG, topB), top, "top");
        AssertNear((bottomR, bottomG, bottomB), bottom, "bottom");
    }

    private static void AssertNear((int R, int G, int B) expected, Raylib_cs.Color actual, string where) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= 4 && Math.Abs(expected.G - actual.G) <= 4 && Math.Abs(expected.B - actual.B) <= 4,
            $"{where}: expected about {expected}, got ({actual.R}, {actual.G}, {actual.B})");
}
