using Raylib_cs;

namespace Quorvel.App.Tests;

/// <summary>
/// The window reports the safe area it is given, and the interface's safe-area container fits
/// inside it: on a tall screen whose top 200 pixels are a notch, the wallets sit 200 pixels lower
/// than on a screen that is safe all over, and the engine's own banner outside the container does not move.
/// </summary>
public class SafeAreaWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "quorvel-safe-" + Guid.NewGuid().ToString("N"));

    public SafeAreaWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private Picture Shot(string name, params string[] extra)
    {
        var file = Path.Combine(_dir, name);
        var args = new List<string> { "--scene", "scenes/views.scene.json", "--screenshot", file, "--frames", "20", "--size", "720x1280", "--data-dir", Path.Combine(_dir, "data") };
        args.AddRange(extra);
        var (code, output, error) = AppProcess.Run(needsWindow: true, args.ToArray());
        Assert.True(code == 0, $"quorvel exited with {code}: {output} {error}");
        return new Picture(file);
    }

    // The painted cash note's green, and the banner's yellow, in the top-left corner where both sit.
    private static bool IsCashGreen(Color c) => c.G > c.R + 60 && c.G > c.B + 50;
    private static bool IsBannerYellow(Color c) => c.R > 200 && c.G > 160 && c.B < 60;

    [WindowFact]
    public void A_notch_the_window_reports_moves_the_wallets_below_it_and_leaves_the_rest_in_place()
    {
        var whole = Shot("whole.png");
        var notched = Shot("notched.png", "--safe-area", "0,0,0,200");

        var box = (x0: 0, y0: 0, x1: 360, y1: 520);
        var cashWhole = whole.Find(IsCashGreen, box.x0, box.y0, box.x1, box.y1);
        var cashNotched = notched.Find(IsCashGreen, box.x0, box.y0, box.x1, box.y1);
        Assert.True(cashWhole.Count > 200 && cashNotched.Count > 200, $"cash icon pixels: {cashWhole.Count} and {cashNotched.Count}");
        Assert.InRange(cashNotched.Centre.Y - cashWhole.Centre.Y, 195f, 205f);
        Assert.InRange(cashNotched.Centre.X - cashWhole.Centre.X, -2f, 2f);

        var bannerWhole = whole.Find(IsBannerYellow, 0, 0, 360, 120);
        var bannerNotched = notched.Find(IsBannerYellow, 0, 0, 360, 120);
        Assert.True(bannerWhole.Count > 200, $"banner pixels: {bannerWhole.Count}");
        Assert.InRange(bannerNotched.Centre.Y - bannerWhole.Centre.Y, -2f, 2f);
    }
}
