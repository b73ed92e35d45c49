using System.Numerics;
using Raylib_cs;

namespace Quorvel.Rendering.Tests;

/// <summary>
/// The real executable in a real window (a virtual screen in CI): it renders the salon room,
/// saves a screenshot, and the picture shows the room, the worker and the interface; a scripted
/// walk to the right moves the worker to the right on screen.
/// </summary>
public class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The pixels of a PNG (raylib reads files without a window).</summary>
    private sealed unsafe class Picture
    {
        public readonly int Width, Height;
        private readonly Color[] _pixels;

        public Picture(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            var image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, $"{path} is not a readable image");
            Width = image.Width;
            Height = image.Height;
            var colors = Raylib.LoadImageColors(image);
            _pixels = new Color[Width * Height];
            for (var i = 0; i < _pixels.Length; i++) _pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            Raylib.UnloadImage(image);
        }

        /// <summary>A pixel, counting rows from the top.</summary>
        public Color this[int x, int y] => _pixels[y * Width + x];

        public int DistinctColours()
        {
            var set = new HashSet<int>();
            foreach (var c in _pixels) set.Add(c.R | (c.G << 8) | (c.B << 16));
            return set.Count;
        }

        /// <summary>Count and centre (top-left origin) of the pixels matching a test.</summary>
        public (int Count, Vector2 Centre) Find(Func<Color, bool> match)
        {
            var n = 0;
            var sum = Vector2.Zero;
            for (var y = 0; y < Height; y++)
                for (var x = 0; x < Width; x++)
                    if (match(this[x, y])) { n++; sum += new Vector2(x, y); }
            return (n, n == 0 ? default : sum / n);
        }
    }

    /// <summary>The worker's teal shirt, lit or shaded (the room has no other colour like it).</summary>
    private static bool IsShirt(Color c) => c.R < 100 && c.G > 95 && c.B > 80 && c.G - c.R > 50 && Math.Abs(c.G - c.B) < 40;

    private string Shot(string name, params string[] extra)
    {
        var file = Path.Combine(_dir, name);
        // The built-in room: these pictures look for its interface (the content salon boots by default).
        var args = new List<string> { "--screenshot", file, "--scene", "demo/salon" };
        args.AddRange(extra);
        var (code, output, error) = AppProcess.Run(needsWindow: true, args.ToArray());
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");
        Assert.Contains("saved frame", output);
        return file;
    }

    [WindowFact]
    public void The_room_renders_with_the_worker_and_the_interface_and_walking_right_moves_him_right()
    {
        var still = new Picture(Shot("still.png", "--frames", "30"));
        var walked = new Picture(Shot("walked.png", "--frames", "60", "--script", "walk-right"));

        Assert.Equal(1280, still.Width);
        Assert.Equal(720, still.Height);
        Assert.True(still.DistinctColours() > 500, $"only {still.DistinctColours()} colours: a blank or flat picture");

        var shirt = still.Find(IsShirt);
        Assert.True(shirt.Count > 300, $"the worker's shirt covers {shirt.Count} pixels");
        // The worker stands in the middle of the room, near the middle of the screen.
        Assert.InRange(shirt.Centre.X, 400, 880);
        Assert.InRange(shirt.Centre.Y, 200, 560);

        // The interface: the dark cash panel in the top-left corner, with white text on it.
        var panel = still[60, 110];
        Assert.True(panel.R < 80 && panel.G < 80 && panel.B < 90, $"top-left panel pixel is {panel.R},{panel.G},{panel.B}");
        var text = still.Find(c => c.R > 230 && c.G > 230 && c.B > 230);
        Assert.True(text.Count > 200);

        var moved = walked.Find(IsShirt);
        Assert.True(moved.Count > 300, $"after walking the shirt covers {moved.Count} pixels");
        Assert.True(moved.Centre.X > shirt.Centre.X + 60, $"walking right moved the worker from x = {shirt.Centre.X:0} to x = {moved.Centre.X:0}");
    }

    [WindowFact]
    public void Another_window_size_gets_a_picture_of_that_size_with_the_interface_in_its_corner()
    {
        var picture = new Picture(Shot("small.png", "--frames", "10", "--size", "800x600"));

        Assert.Equal(800, picture.Width);
        Assert.Equal(600, picture.Height);
        var shirt = picture.Find(IsShirt);
        Assert.True(shirt.Count > 100, $"the worker's shirt covers {shirt.Count} pixels");
        var panel = picture[30, 60];
        Assert.True(panel.R < 80 && panel.G < 80 && panel.B < 90, $"top-left panel pixel is {panel.R},{panel.G},{panel.B}");
    }
}

/// <summary>The executable's options: errors are one line with a usage exit code; headless runs print a summary.</summary>
public class CommandLineTests
{
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "12x")]
    [InlineData("--size", "1280x720x3")]
    [InlineData("--frames", "0", "--headless")]
    [InlineData("--seed", "many")]
    [InlineData("--headless")]
    [InlineData("--screenshot", "a.png")]
    [InlineData("--script", "dance", "--headless", "--frames", "2")]
    public void Unknown_or_malformed_options_get_one_line_and_exit_code_2(params string[] args)
    {
        var (code, output, error) = AppProcess.Run(needsWindow: false, args);

        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("quorvel: ", lines[0]);
    }

    [Fact]
    public void An_unknown_scene_is_a_clear_error()
    {
        var (code, _, error) = AppProcess.Run(needsWindow: false, "--headless", "--frames", "1", "--scene", "scenes/nowhere");
        Assert.Equal(1, code);
        Assert.Contains("'scenes/nowhere'", error);
    }

    [Fact]
    public void A_headless_walk_prints_where_the_worker_went()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, output, error) = AppProcess.Run(needsWindow: false, "--headless", "--frames", "30", "--script", "walk-right", "--seed", "7", "--data-dir", dir, "--scene", "demo/salon");
            Assert.True(code == 0, error);
            // 3 units per second from x = 0 for 29 frames: the stick takes up the keys in its own
            // update, after the walker has read it in the first frame.
            Assert.Matches(@"^quorvel: 30 frames headless, 0\.50 s of game time .*scene 'demo/salon' \(loaded\).*worker at \(1\.45, -0\.40\), 0 errors\s*$", output);
            Assert.True(Directory.Exists(dir), "the data folder is made");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, output, _) = AppProcess.Run(needsWindow: false, "--help");
        Assert.Equal(0, code);
        foreach (var option in new[] { "--data-dir", "--seed", "--size", "--scene", "--screenshot", "--frames", "--headless", "--script", "--antialias", "analytics" })
            Assert.Contains(option, output);
    }
}
