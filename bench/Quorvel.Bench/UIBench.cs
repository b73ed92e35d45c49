using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.Bench;

/// <summary>
/// Pointer routing, hit tests, label parsing, joystick drags and relayout on resize, over an
/// interface of 200 panels: micro-benchmarks, measured by BenchmarkDotNet.
/// </summary>
public sealed class UIBench : IBenchmark
{
    public string Name => "ui";

    // BenchmarkDotNet runs its own pilot and warm-up iterations.
    public TimeSpan WarmUp => TimeSpan.Zero;

    public void Run(BenchReport report) => Micro.Run<UiMethods>(report, Name);
}

/// <summary>The interface operations <see cref="UIBench"/> measures, one each call.</summary>
public class UiMethods
{
    private const int _Elements = 200;
    private const string _PriceText = "<sprite=\"coin\" index=0/>x1250\n<color=#FFD000><b>Bought</b></color> <size=80%>soon</size>";
    private static readonly (int Width, int Height)[] _Sizes = [(1024, 768), (1280, 720)]; // aspect changes, so stretched rects change size

    private HeadlessHost _host = null!;
    private UiSystem _ui = null!;
    private PointerRouter _router = null!;
    private Label _price = null!;
    private string _priceTextAgain = "";
    private bool _flip;
    private int _size;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        var world = _host.World;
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
        for (var i = 0; i < _Elements; i++)
        {
            var panel = world.CreateUiObject("Panel" + i, canvas.Transform).RectTransform();
            panel.SetLayout(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(i % 20 * 96, 600 + i / 20 * 48), new Vector2(90, 40));
            world.CreateUiObject("Icon", panel).AddComponent<Image>();
            var label = world.CreateUiObject("Text", panel).AddComponent<Label>();
            label.Text = "x" + i;
        }
        _ui = world.Services.Get<UiSystem>();
        _router = _ui.Pointers;

        world.Services.Get<SpriteLibrary>().Add(new Sprite("coin"));
        _price = world.CreateUiObject("Price", canvas.Transform).AddComponent<Label>();
        // A text equal in content but not the same string, so every assignment parses again.
        _priceTextAgain = string.Concat(_PriceText, " ");
        _host.Steps(3);
    }

    /// <summary>A press, 8 drags and a release on the stick, each press hit-testing the whole tree.</summary>
    [Benchmark(Description = "pointer press, 8 drags and release")]
    public void PressCycle()
    {
        _router.PointerDown(0, new Vector2(400, 300));
        for (var k = 1; k <= 8; k++) _router.PointerMove(0, new Vector2(400 + k * 5, 300 - k * 3));
        _router.PointerUp(0, new Vector2(440, 276));
    }

    [Benchmark(Description = "raycast over 403 elements")]
    public Graphic? Raycast() => _ui.Raycast(new Vector2(700, 650));

    [Benchmark(Description = "label parse (88 chars)")]
    public int LabelParse()
    {
        _flip = !_flip;
        _price.Text = _flip ? _PriceText : _priceTextAgain;
        return _price.Runs.Count;
    }

    [Benchmark(Description = "frame with interface")]
    public void Frame() => _host.Step();

    [Benchmark(Description = "resize relayout, 604 rects")]
    public void Resize()
    {
        var (w, h) = _Sizes[_size++ & 1];
        _host.World.Display.SetSize(w, h);
    }
}
