using System.Reflection;

namespace Quorvel.Engine;

/// <summary>
/// A host for tests and tools: frames of a chosen length, a deterministic random source and
/// clock, and no window. By default any exception a component throws fails the step that saw it.
/// Its world comes from a <see cref="WorldBuilder"/> like every world; the host adds its manual
/// clock as the world's <see cref="Device.IClock"/> unless the builder was given one.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    public const float DefaultDelta = 1f / 60f;

    /// <summary>Where the local clock of every headless host starts: a fixed, ordinary afternoon.</summary>
    public static readonly DateTime DefaultStart = new(2026, 3, 14, 15, 0, 0, DateTimeKind.Local);

    public HeadlessHost(int seed = 1, params Assembly[] gameAssemblies) : this(new WorldBuilder(seed), gameAssemblies) { }

    public HeadlessHost(WorldBuilder builder, params Assembly[] gameAssemblies) : this(builder, new Device.ManualClock(DefaultStart), gameAssemblies) { }

    /// <summary>A host whose <see cref="Clock"/> is <paramref name="clock"/>, for services made before the host that read it.</summary>
    public HeadlessHost(WorldBuilder builder, Device.ManualClock clock, params Assembly[] gameAssemblies)
        : base(Build(builder, clock ?? throw new ArgumentNullException(nameof(clock))), gameAssemblies)
    {
        Clock = clock;
    }

    private static World Build(WorldBuilder builder, Device.ManualClock clock)
    {
        ArgumentNullException.ThrowIfNull(builder);
        builder.Log.MinimumLevel = LogLevel.Warning;
        if (!builder.HasService<Device.IClock>()) builder.WithService<Device.IClock>(clock);
        return builder.Build();
    }

    /// <summary>
    /// A local date and time that moves with game time and tests may set: the one the world sees,
    /// unless its builder was given another clock.
    /// </summary>
    public Device.ManualClock Clock { get; }

    /// <summary>When true (the default), a step throws if a component reported an exception during it.</summary>
    public bool FailOnErrors { get; set; } = true;

    public override void Frame(float deltaTime)
    {
        var before = World.Errors.Count;
        Clock.Advance(TimeSpan.FromSeconds(deltaTime));
        base.Frame(deltaTime);
        if (FailOnErrors && World.Errors.Count > before)
        {
            var errors = World.Errors.Skip(before).ToArray();
            throw new AggregateException(
                $"{errors.Length} component error(s) in frame {World.Time.FrameCount}: {errors[0]}",
                errors.Select(e => e.Exception));
        }
    }

    public void Step(float deltaTime = DefaultDelta) => Frame(deltaTime);

    /// <summary>Gives the screen a new size in pixels, as a window being resized (or minimised, 0×0) would.</summary>
    public void SetScreenSize(int width, int height) => World.Display.SetSize(width, height);

    /// <summary>Sets the screen's safe area in pixels from the bottom-left, as a device with a notch reports it.</summary>
    public void SetSafeArea(Rect safeArea) => World.Display.SafeArea = safeArea;

    /// <summary>The application gains or loses the focus: the display records it and components hear it.</summary>
    public void SetFocus(bool hasFocus)
    {
        if (World.Display.HasFocus == hasFocus) return;
        World.NotifyFocus(hasFocus);
    }

    public void Steps(int count, float deltaTime = DefaultDelta)
    {
        for (var i = 0; i < count; i++) Frame(deltaTime);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> have passed (the last frame is shortened to land exactly).</summary>
    public void Advance(double seconds, float deltaTime = DefaultDelta)
    {
        var remaining = seconds;
        while (remaining > 1e-9)
        {
            var dt = (float)Math.Min(deltaTime, remaining);
            Frame(dt);
            remaining -= dt;
        }
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxSeconds"/>.</summary>
    public double RunUntil(Func<bool> condition, double maxSeconds, float deltaTime = DefaultDelta, string? what = null)
    {
        var elapsed = 0.0;
        while (!condition())
        {
            if (elapsed >= maxSeconds)
                throw new TimeoutException($"{what ?? "Condition"} did not hold within {maxSeconds} s of game time.");
            Frame(deltaTime);
            elapsed += deltaTime;
        }
        return elapsed;
    }

    /// <summary>Asks for a scene and runs frames until it has loaded.</summary>
    public Scenes.Scene LoadScene(string path, double maxSeconds = 5)
    {
        var op = World.Scenes.LoadAdditive(path);
        RunUntil(() => op.IsDone, maxSeconds, what: $"Loading '{path}'");
        if (op.Error != null) throw new InvalidOperationException($"Scene '{path}' failed to load: {op.Error.Message}", op.Error);
        return op.Scene!;
    }
}
