using Quorvel.Rendering;
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Raylib_cs;
using EngineMaterial = Quorvel.Engine.Graphics.Material;

namespace Quorvel.App.Tests;

/// <summary>The pixels of a PNG (raylib reads files without a window).</summary>
internal sealed unsafe class Picture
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

    /// <summary>Count and centre (top-left origin) of the pixels matching a test, in the whole picture or a box.</summary>
    public (int Count, Vector2 Centre) Find(Func<Color, bool> match, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        var n = 0;
        var sum = Vector2.Zero;
        for (var y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
                if (match(this[x, y])) { n++; sum += new Vector2(x, y); }
        return (n, n == 0 ? default : sum / n);
    }
}

/// <summary>
/// The worker's colours as its materials in <c>content/materials/worker/</c> give them, and a test
/// for "that colour, lit or shaded": the same proportions between the channels at any brightness
/// from a quarter to a little above the material's own.
/// </summary>
internal static class WorkerColours
{
    private static readonly Lazy<Dictionary<string, Vector3>> _colours = new(Load);

    public static Vector3 Of(string material) => _colours.Value[material];

    public static Func<Color, bool> ShadeOf(string material)
    {
        var b = Of(material);
        var bMax = MathF.Max(b.X, MathF.Max(b.Y, b.Z));
        var bn = b / bMax;
        return c =>
        {
            var p = new Vector3(c.R, c.G, c.B) / 255f;
            var max = MathF.Max(p.X, MathF.Max(p.Y, p.Z));
            if (max < 40 / 255f) return false; // too dark to tell one colour from another
            var k = max / bMax;
            if (k < 0.25f || k > 1.3f) return false;
            var pn = p / max;
            return MathF.Abs(pn.X - bn.X) < 0.1f && MathF.Abs(pn.Y - bn.Y) < 0.1f && MathF.Abs(pn.Z - bn.Z) < 0.1f;
        };
    }

    private static Dictionary<string, Vector3> Load()
    {
        var root = ContentFolder.Find() ?? throw new InvalidOperationException("the game's content folder was not found: " + ContentFolder.NotFoundReason());
        var database = new ContentDatabase(root);
        var world = new WorldBuilder(1).Build();
        var colours = new Dictionary<string, Vector3>();
        foreach (var name in new[] { "shirt", "hair", "trousers" })
        {
            var c = database.LoadAsset<EngineMaterial>(world, $"materials/worker/{name}.material.json").Color;
            colours[name] = new Vector3(c.X, c.Y, c.Z);
        }
        return colours;
    }
}

/// <summary>
/// The real executable in a real window (a virtual screen in CI) playing the content salon opened
/// on its own: the screenshot shows the room with the worker standing where the camera
/// puts him (a headless run of the same frames says where that is) at three window sizes, a
/// scripted walk to the right moves him right on screen, and a pressed and dragged pointer shows
/// the floating stick at the press with its knob pushed the way of the drag, at every window size.
/// </summary>
public class WindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private const string _Salon = "scenes/salon.scene.json";

    private static readonly Func<Color, bool> _shirt = WorkerColours.ShadeOf("shirt");
    private static readonly Func<Color, bool> _hair = WorkerColours.ShadeOf("hair");
    private static readonly Func<Color, bool> _trousers = WorkerColours.ShadeOf("trousers");

    /// <summary>Renders the salon for a screenshot; the seed keeps both runs of a case alike.</summary>
    private Picture Shot(string name, params string[] extra)
    {
        var file = Path.Combine(_dir, name);
        // The walk-through would hold the stick until the first client arrives: these pictures are of walking.
        var args = new List<string> { "--screenshot", file, "--seed", "3", "--no-tutorial", "--scene", _Salon };
        args.AddRange(extra);
        var (code, output, error) = AppProcess.Run(needsWindow: true, args.ToArray());
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");
        Assert.Contains("saved frame", output);
        return new Picture(file);
    }

    /// <summary>Where the same frames, run headless, put the worker's feet on screen (pixels from the top-left).</summary>
    private static Vector2 FeetOnScreen(params string[] extra)
    {
        var args = new List<string> { "--headless", "--seed", "3", "--no-tutorial", "--scene", _Salon };
        args.AddRange(extra);
        var (code, output, error) = AppProcess.Run(needsWindow: false, args.ToArray());
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");
        Assert.Contains("scene 'scenes/salon.scene.json' (loaded)", output);
        var m = Regex.Match(output, @"on screen at \((-?\d+), (-?\d+)\)");
        Assert.True(m.Success, $"the headless summary does not say where the worker is on screen: {output}");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The worker stands at <paramref name="feet"/>: his shirt just above, his hair above it and his
    /// trousers below it, all in a column over his feet. Sizes scale with the window's height (the
    /// camera's field of view is vertical). Returns the shirt's centre.
    /// </summary>
    private static Vector2 AssertWorkerStandsAt(Picture picture, Vector2 feet)
    {
        var h = picture.Height;
        var minShirt = (int)(300 * (h / 720f) * (h / 720f));
        var shirt = picture.Find(_shirt);
        Assert.True(shirt.Count > minShirt, $"the worker's shirt covers {shirt.Count} pixels (at least {minShirt} expected)");
        Assert.True(MathF.Abs(shirt.Centre.X - feet.X) < 0.02f * h, $"the shirt is centred at x = {shirt.Centre.X:0}, the feet are at x = {feet.X:0}");
        Assert.InRange(feet.Y - shirt.Centre.Y, 0.03f * h, 0.1f * h);

        // Near the worker only: the room has browns and blues like his hair and trousers elsewhere.
        int x0 = (int)(feet.X - 0.06f * h), x1 = (int)(feet.X + 0.06f * h), y0 = (int)(feet.Y - 0.2f * h), y1 = (int)(feet.Y + 0.02f * h);
        var hair = picture.Find(_hair, x0, y0, x1, y1);
        var trousers = picture.Find(_trousers, x0, y0, x1, y1);
        Assert.True(hair.Count > minShirt / 10, $"hair: {hair.Count} pixels near the worker");
        Assert.True(trousers.Count > minShirt / 10, $"trousers: {trousers.Count} pixels near the worker");
        Assert.True(hair.Centre.Y < shirt.Centre.Y - 0.02f * h, $"hair at y = {hair.Centre.Y:0} is not above the shirt at y = {shirt.Centre.Y:0}");
        Assert.True(trousers.Centre.Y > shirt.Centre.Y + 0.02f * h, $"trousers at y = {trousers.Centre.Y:0} are not below the shirt at y = {shirt.Centre.Y:0}");
        Assert.True(MathF.Abs(hair.Centre.X - feet.X) < 0.02f * h && MathF.Abs(trousers.Centre.X - feet.X) < 0.02f * h,
            $"hair at x = {hair.Centre.X:0} and trousers at x = {trousers.Centre.X:0} are not over the feet at x = {feet.X:0}");
        return shirt.Centre;
    }

    [WindowFact]
    public void The_salon_shows_the_worker_where_the_camera_puts_him_and_walking_right_moves_him_right()
    {
        var still = Shot("still.png", "--frames", "30");
        var walked = Shot("walked.png", "--frames", "60", "--script", "walk-right");

        Assert.Equal(1280, still.Width);
        Assert.Equal(720, still.Height);
        Assert.True(still.DistinctColours() > 500, $"only {still.DistinctColours()} colours: a blank or flat picture");
        var corner = still[0, 0];
        var middle = still[still.Width / 2, still.Height * 3 / 4];
        Assert.True(Math.Abs(corner.R - middle.R) + Math.Abs(corner.G - middle.G) + Math.Abs(corner.B - middle.B) > 60,
            "the background corner and the floor below the worker look alike");

        var before = AssertWorkerStandsAt(still, FeetOnScreen("--frames", "30"));
        var after = AssertWorkerStandsAt(walked, FeetOnScreen("--frames", "60", "--script", "walk-right"));
        // A second of walking at the camera's right: well to the right, hardly up or down.
        Assert.True(after.X > before.X + 0.1f * still.Height, $"walking right moved the worker from x = {before.X:0} to x = {after.X:0}");
        Assert.True(MathF.Abs(after.Y - before.Y) < 0.02f * still.Height, $"walking right moved the worker from y = {before.Y:0} to y = {after.Y:0}");
    }

    [WindowTheory]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    public void Another_window_size_gets_a_picture_of_that_size_with_the_worker_where_the_camera_puts_him(int width, int height)
    {
        // Walked off the middle, where a wrong aspect or field of view would show.
        var size = $"{width}x{height}";
        var picture = Shot($"walked-{size}.png", "--frames", "45", "--script", "walk-left", "--size", size);

        Assert.Equal(width, picture.Width);
        Assert.Equal(height, picture.Height);
        var shirt = AssertWorkerStandsAt(picture, FeetOnScreen("--frames", "45", "--script", "walk-left", "--size", size));
        Assert.True(shirt.X < width / 2f - 0.1f * height, $"walking left left the worker at x = {shirt.X:0} of {width}");
    }

    /// <summary>The knob's face: an opaque pale blue-grey (a few steps either way for the scaled sprite).</summary>
    private static bool IsKnob(Color c) => Math.Abs(c.R - 225) <= 6 && Math.Abs(c.G - 232) <= 6 && Math.Abs(c.B - 240) <= 6;

    /// <summary>The base's rim: white at two-thirds over the scene, so bright and close to grey.</summary>
    private static bool IsRim(Color c) => Math.Min(c.R, Math.Min(c.G, c.B)) > 195 && Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) < 45;

    [WindowTheory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(800, 600)]
    public void A_pointer_pressed_at_the_centre_and_dragged_right_shows_the_stick_there_with_its_knob_to_the_right(int width, int height)
    {
        var size = $"{width}x{height}";
        var picture = Shot($"drag-{size}.png", "--frames", "30", "--script", "drag-right", "--size", size);

        Assert.Equal(width, picture.Width);
        Assert.Equal(height, picture.Height);
        var centre = new Vector2(width / 2f, height / 2f);
        var h = (float)height;

        // The knob sits right of the press, by at most the drag (a tenth of the height) and at least half of it.
        var knob = picture.Find(IsKnob, (int)(centre.X - 0.2f * h), (int)(centre.Y - 0.2f * h), (int)(centre.X + 0.2f * h), (int)(centre.Y + 0.2f * h));
        Assert.True(knob.Count > 0.0004f * h * h, $"the knob's face covers {knob.Count} pixels around the centre of a {size} window");
        Assert.InRange(knob.Centre.X - centre.X, 0.05f * h, 0.1f * h + 1);
        // (The face is painted a fiftieth of the knob low, a little over a pixel at 720.)
        Assert.True(MathF.Abs(knob.Centre.Y - centre.Y) <= 0.005f * h, $"the knob is centred at y = {knob.Centre.Y:0.0}, the press at y = {centre.Y:0.0}");

        // The base stays at the press: its rim crosses the row through the centre on the left, about as far out as the knob went.
        var row = (int)centre.Y;
        var rim = picture.Find(IsRim, (int)(centre.X - 0.14f * h), row, (int)(centre.X - 0.05f * h), row + 1);
        Assert.True(rim.Count >= 1, $"no rim of the stick's base left of the centre of a {size} window");
        Assert.Equal(0, picture.Find(IsRim, (int)(centre.X - 0.045f * h), row, (int)centre.X - 2, row + 1).Count);
    }
}
