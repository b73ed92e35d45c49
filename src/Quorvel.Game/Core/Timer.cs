namespace Quorvel;

/// <summary>
/// A repeating tick timer that its owner advances by hand with the frame's delta time.
/// It never reads a clock. It ticks at most once per <see cref="Update"/>; time beyond the
/// period is dropped, not carried into the next one.
/// </summary>
public sealed class Timer
{
    private readonly float _duration;
    private float _time;
    private bool _isPaused;

    /// <summary>A running timer of <paramref name="duration"/> seconds; 0 or less gives a timer that ticks on every update.</summary>
    public Timer(float duration)
    {
        if (duration > 0) _duration = duration;
    }

    /// <summary>Raised each time a period completes; handlers see <see cref="TickedTime"/> = 0.</summary>
    public event Action? Ticked;

    /// <summary>Period length in seconds.</summary>
    public float Duration => _duration;

    /// <summary>Seconds since the last tick, reset or stop.</summary>
    public float TickedTime => _time;

    /// <summary>Seconds left until the next tick.</summary>
    public float TimeLeft => _duration - _time;

    /// <summary>
    /// The elapsed fraction of the period: 0 at its start, towards 1 at its end.
    /// A timer without a period reports 0 rather than 0/0.
    /// </summary>
    public float TimeLeftPercentage => _duration > 0 ? _time / _duration : 0;

    /// <summary>Resumes updates; the elapsed time stays as it was.</summary>
    public void Start() => _isPaused = false;

    /// <summary>Holds updates; the elapsed time stays as it was.</summary>
    public void Pause() => _isPaused = true;

    /// <summary>Holds updates and clears the elapsed time.</summary>
    public void Stop()
    {
        _isPaused = true;
        _time = 0;
    }

    /// <summary>Clears the elapsed time without changing whether the timer runs.</summary>
    public void Reset() => _time = 0;

    /// <summary>Advances the running timer by <paramref name="deltaTime"/> seconds and ticks once if the period is complete.</summary>
    public void Update(float deltaTime)
    {
        if (_isPaused) return;
        _time += deltaTime;
        if (_time < _duration) return;
        _time = 0;
        Ticked?.Invoke();
    }
}
