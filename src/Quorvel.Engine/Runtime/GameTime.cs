namespace Quorvel.Engine;

/// <summary>The world's clock. Inside a physics step <see cref="DeltaTime"/> is the fixed step.</summary>
public sealed class GameTime
{
    public const float DefaultFixedDeltaTime = 0.02f;

    private float _frameDelta;
    internal bool _inFixedStep;

    public float DeltaTime => _inFixedStep ? FixedDeltaTime : _frameDelta;
    public float FrameDeltaTime => _frameDelta;
    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;

    /// <summary>Most physics steps run in one frame; time beyond them is dropped.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Seconds since the world started (sum of frame deltas).</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since a scene last finished loading.</summary>
    public double TimeSinceLevelLoad { get; private set; }

    public long FrameCount { get; private set; }

    /// <summary>
    /// Frame rate the host aims for; -1 leaves it to the host (a window then draws at the
    /// display's refresh rate, a headless host steps as fast as it can).
    /// </summary>
    public int TargetFrameRate { get; set; } = -1;

    internal double FixedAccumulator;

    internal void BeginFrame(float delta)
    {
        if (delta < 0 || float.IsNaN(delta) || float.IsInfinity(delta))
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame delta must be a finite number of seconds, 0 or more.");
        _frameDelta = delta;
        FrameCount++;
        Time += delta;
        TimeSinceLevelLoad += delta;
    }

    internal void RestartLevelClock() => TimeSinceLevelLoad = 0;
}
