using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;
using Raylib_cs;

namespace Quorvel.Rendering;

/// <summary>
/// The native window: opens it, feeds mouse, keyboard and gamepad into the world's input model
/// every frame (<see cref="PollInput"/>), keeps <see cref="World.Display"/> at the window's size
/// and safe area,
/// reports focus changes, draws the world (<see cref="DrawFrame"/>) at most <see cref="FrameRate"/>
/// times a second and saves screenshots.
/// One window per process (raylib's rule).
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly World _world;
    private readonly WindowInput _input;
    private readonly int? _requestedFrameRate;
    private readonly SafeAreaInsets _safeArea;
    private int _appliedFrameRate = -1;
    private bool _disposed;

    public GameWindow(World world, WindowOptions options, string? contentRoot)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        _world = world;
        // raylib does not survive a failed start on a machine without a display: say so first.
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("There is no display to open the window on (DISPLAY is not set); run under xvfb-run -a, or use --headless.");
        RaylibLog.Install(world.Log);
        var flags = options.Antialias ? ConfigFlags.Msaa4xHint : 0;
        if (options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (options.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display? DISPLAY is '" + Environment.GetEnvironmentVariable("DISPLAY") + "').");
        Raylib.SetExitKey(KeyboardKey.Escape);
        Raylib.SetWindowMinSize(320, 200);
        _safeArea = options.SafeArea ?? default;
        ReportScreen();
        // A display that does not say (0) keeps the default rate rather than claiming 1 Hz.
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refresh > 0) world.Display.RefreshRate = refresh;
        _requestedFrameRate = options.FrameRate;
        ApplyFrameRateCap();
        Renderer = new WorldRenderer(world, contentRoot);
        _input = new WindowInput(world);
    }

    public WorldRenderer Renderer { get; }

    /// <summary>True once the window's close button or Escape was pressed.</summary>
    public bool ShouldClose => Raylib.WindowShouldClose();

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Most frames a second the window draws now, 0 for no cap.</summary>
    public int FrameRate => _appliedFrameRate;

    /// <summary>Seconds the last frame took (clamped to a tenth of a second so a stall does not jump the game).</summary>
    public float FrameTime => Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);

    /// <summary>Reads devices into the world: size, focus, pointer, keys, gamepad. F11 toggles full screen.</summary>
    public void PollInput()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
        ApplyFrameRateCap();
        ReportScreen();
        _input.Poll(Raylib.IsWindowFocused(), Raylib.GetScreenHeight());
    }

    /// <summary>A line shown along the bottom of the window over everything else (a save that fails), or none.</summary>
    public string? Notice { get; set; }

    /// <summary>The safe area the window reports now, in pixels from its bottom-left.</summary>
    public Rect SafeArea => _world.Display.SafeArea;

    // A minimised window reports no size; the world keeps drawing at one pixel rather than none.
    private void ReportScreen()
    {
        var width = Math.Max(1, Raylib.GetScreenWidth());
        var height = Math.Max(1, Raylib.GetScreenHeight());
        _world.Display.SetSize(width, height);
        _world.Display.SafeArea = _safeArea.Apply(width, height);
    }

    /// <summary>Draws the world; when <paramref name="screenshotPath"/> is given the finished frame is also saved there as PNG.</summary>
    public void DrawFrame(string? screenshotPath = null)
    {
        Raylib.BeginDrawing();
        Renderer.Render(Width, Height);
        if (Notice != null) DrawNotice(Notice);
        if (screenshotPath != null) SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
    }

    /// <summary>Saves the back buffer as drawn so far (call before the frame is presented).</summary>
    public static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Batched 2D drawing is only in the framebuffer once flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, full)) throw new IOException($"The screenshot could not be written to '{full}'.");
        }
        finally { Raylib.UnloadImage(image); }
    }

    // Read every frame, so a game that sets its target frame rate while playing is followed; the
    // world's target then says what the window aims for (-1 when it draws as fast as it can).
    private void ApplyFrameRateCap()
    {
        var cap = FrameRateCap.Resolve(_requestedFrameRate, _world.Time.TargetFrameRate, _world.Display.RefreshRate);
        if (cap == _appliedFrameRate) return;
        _appliedFrameRate = cap;
        _world.Time.TargetFrameRate = cap == 0 ? -1 : cap;
        Raylib.SetTargetFPS(cap);
    }

    private void DrawNotice(string text)
    {
        const int size = 20, pad = 8;
        var y = Height - size - 2 * pad;
        Raylib.DrawRectangle(0, y, Width, size + 2 * pad, new Color(120, 20, 20, 230));
        Raylib.DrawText(text, pad, y + pad, size, Color.White);
    }

    private int _windowedWidth, _windowedHeight;

    private void ToggleFullscreen()
    {
        if (!Raylib.IsWindowFullscreen())
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
            var m = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            Raylib.ToggleFullscreen();
        }
        else
        {
            Raylib.ToggleFullscreen();
            if (_windowedWidth > 0) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Renderer.Dispose();
        Raylib.CloseWindow();
    }
}

/// <summary>
/// Turns raylib's device state into the engine's input model: the mouse as pointer 0 through
/// the <see cref="PointerRouter"/> (y flipped to the engine's bottom-left origin), touches
/// as pointers 1.., WASD, arrows, space, enter and escape as keys, the first gamepad's left
/// stick, and focus changes (never at start-up; losing focus releases everything).
/// </summary>
internal sealed class WindowInput
{
    private const int _MaxTouches = 8;
    private static readonly (KeyboardKey Device, Key Engine)[] _Keys =
    [
        (KeyboardKey.W, Key.W), (KeyboardKey.A, Key.A), (KeyboardKey.S, Key.S), (KeyboardKey.D, Key.D),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
    ];

    private readonly World _world;
    private bool? _focused;
    private bool _mouseDown;
    private Vector2 _mouseLast;
    private readonly bool[] _touchDown = new bool[_MaxTouches];
    private readonly int[] _touchIds = new int[_MaxTouches];

    public WindowInput(World world) => _world = world;

    public void Poll(bool focused, int screenHeight)
    {
        var pointers = _world.Services.Get<UiSystem>().Pointers;
        var input = _world.Services.Get<InputState>();
        if (_focused == null) _focused = focused;
        else if (_focused != focused)
        {
            _focused = focused;
            if (!focused)
            {
                input.Clear();
                if (_mouseDown) { pointers.PointerUp(0, _mouseLast); _mouseDown = false; }
            }
            _world.NotifyFocus(focused);
        }
        if (!focused) return;

        var mouse = ScreenMapping.WindowToEngine(Raylib.GetMousePosition(), screenHeight);
        var touches = Math.Min(Raylib.GetTouchPointCount(), _MaxTouches);
        if (touches <= 1)
        {
            // GLFW reports the mouse as the one touch on desktops: treat it as the mouse.
            var down = Raylib.IsMouseButtonDown(MouseButton.Left);
            if (down && !_mouseDown) pointers.PointerDown(0, mouse);
            else if (down && mouse != _mouseLast) pointers.PointerMove(0, mouse);
            else if (!down && _mouseDown) pointers.PointerUp(0, mouse);
            _mouseDown = down;
            _mouseLast = mouse;
        }
        else
        {
            for (var i = 0; i < touches; i++)
            {
                var id = 1 + Raylib.GetTouchPointId(i);
                var p = ScreenMapping.WindowToEngine(Raylib.GetTouchPosition(i), screenHeight);
                if (!_touchDown[i]) { pointers.PointerDown(id, p); _touchDown[i] = true; _touchIds[i] = id; }
                else pointers.PointerMove(id, p);
            }
            for (var i = touches; i < _MaxTouches; i++)
                if (_touchDown[i]) { pointers.PointerUp(_touchIds[i], pointers.GetPosition(_touchIds[i])); _touchDown[i] = false; }
        }

        for (var i = 0; i < _Keys.Length; i++) input.SetKey(_Keys[i].Engine, Raylib.IsKeyDown(_Keys[i].Device));
        if (Raylib.IsGamepadAvailable(0))
        {
            var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            var y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            input.GamepadLeftStick = new Vector2(x, y);
        }
        else input.GamepadLeftStick = Vector2.Zero;
    }
}

/// <summary>Keeps raylib's own log quiet: only its warnings and errors, which go to the engine's debug log.</summary>
internal static unsafe class RaylibLog
{
    private static DebugLog? _log;

    public static void Install(DebugLog log)
    {
        _log = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        var log = _log;
        if (log == null) return;
        var message = "raylib: " + Format(text, args);
        if (level >= (int)TraceLogLevel.Error) log.Error(message);
        else if (level >= (int)TraceLogLevel.Warning) log.Warning(message);
        else log.Info(message);
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        // The message is printf-style; render it with the C library so its arguments come out right.
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = OperatingSystem.IsWindows() ? -1 : Native.vsnprintf(buffer, (nuint)size, format, args);
        if (n < 0) return new string(format);
        return System.Text.Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    private static class Native
    {
        [System.Runtime.InteropServices.DllImport("libc", CallingConvention = System.Runtime.InteropServices.CallingConvention.Cdecl)]
        public static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
    }
}
