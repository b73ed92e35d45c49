using System.Diagnostics;
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Bench;

/// <summary>Pointer routing, hit tests, label parsing, joystick drags and relayout on resize.</summary>
public sealed class UIBench : IBenchmark
{
    public string Name => "ui";

    public void Run(BenchReport report)
    {
        var host = new HeadlessHost();
        var world = host.World;
        world.Display.SetSize(1280, 720);
        var canvasObject = world.CreateUiObject("Canvas");
        canvasObject.AddComponent<CanvasScaler>();
        var canvas = canvasObject.AddComponent<Canvas>();
        var area = world.CreateUiObject("Area", canvas.Transform);
        area.RectTransform().Stretch();
        area.AddComponent<Image>().Alpha = 0;
        var background = world.CreateUiObject("Background", area.Transform).RectTransform();
        var handle = world.CreateUiObject("Handle", background).RectTransform();
        var stick = area.AddComponent<Joystick>();
        stick.Background = background;
        stick.Handle = handle;
        stick.ReadDeviceInput = false;

        // 200 buttons-ish images in a grid over the top half, each under its own panel.
        const int elements = 200;
        for (var i = 0; i < elements; i++)
        {
            var panel = world.CreateUiObject("Panel" + i, canvas.Transform).RectTransform();
            panel.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(i % 20 * 96, 600 + i / 20 * 48), new Vector2(90, 40));
            world.CreateUiObject("Icon", panel).AddComponent<Image>();
            var label = world.CreateUiObject("Text", panel).AddComponent<Label>();
            label.Text = "x" + i;
        }
        var ui = world.Services.Get<UiSystem>();
        var router = ui.Pointers;
        host.Steps(3);

        // Pointer routing: a press, 8 drags and a release on the stick, each event hit-testing the whole tree on down.
        const int presses = 20_000;
        Measure(report, "pointer press+8 drags+release", presses, () =>
        {
            router.PointerDown(0, new Vector2(400, 300));
            for (var k = 1; k <= 8; k++) router.PointerMove(0, new Vector2(400 + k * 5, 300 - k * 3));
            router.PointerUp(0, new Vector2(440, 276));
        }, "per press cycle");

        Measure(report, $"raycast, {elements * 2 + 3} elements", 50_000, () => ui.Raycast(new Vector2(700, 650)), "per raycast");

        var sprites = world.Services.Get<SpriteLibrary>();
        sprites.Add(new Sprite("coin"));
        var price = world.CreateUiObject("Price", canvas.Transform).AddComponent<Label>();
        var a = "<sprite=\"coin\" index=0/>x1250\n<color=#FFD000><b>Bought</b></color> <size=80%>soon</size>";
        var b = string.Concat(a, " ");
        var flip = false;
        Measure(report, $"label parse ({a.Length} chars)", 100_000, () =>
        {
            flip = !flip;
            price.Text = flip ? a : b;
            _ = price.Runs.Count;
        }, "per parse");

        Measure(report, "frame with interface", 5_000, () => host.Step(), "per frame");

        var sizes = new[] { (1024, 768), (1280, 720) }; // aspect changes, so stretched rects change size
        var s = 0;
        Measure(report, $"resize relayout, {elements * 3 + 4} rects", 2_000, () =>
        {
            var (w, h) = sizes[s++ & 1];
            world.Display.SetSize(w, h);
        }, "per resize");
    }

    private static void Measure(BenchReport report, string bench, int iterations, Action body, string unit)
    {
        for (var i = 0; i < Math.Min(iterations, 1000); i++) body(); // warm-up: grow buffers, JIT
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < iterations; i++) body();
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        report.Add("ui", $"{bench}: time {unit}", $"{sw.Elapsed.TotalMilliseconds * 1e6 / iterations:F0} ns");
        report.Add("ui", $"{bench}: allocated {unit}", $"{(double)bytes / iterations:F2} B");
    }
}
