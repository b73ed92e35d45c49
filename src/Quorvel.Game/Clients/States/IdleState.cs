using System.Numerics;
using Quorvel.Interfaces;

namespace Quorvel.ClientStates;

/// <summary>
/// Stands still. Runs <c>onUpdate</c> at the start of every update, and calls back once when
/// <c>duration</c> seconds have passed; with a duration of 0 or less there is no callback, and the
/// state lasts until someone replaces it.
/// </summary>
public sealed class IdleState : IClientState
{
    private readonly Timer? _timer;
    private readonly Action? _callback;
    private readonly Action? _onUpdate;

    public IdleState(float duration, Action? callback, Action? onUpdate)
    {
        _callback = callback;
        _onUpdate = onUpdate;
        if (duration > 0f)
        {
            _timer = new Timer(duration);
            _timer.Ticked += OnTimerTicked;
        }
    }

    public Vector2 Update(float deltaTime)
    {
        _onUpdate?.Invoke();
        _timer?.Update(deltaTime);
        return Vector2.Zero;
    }

    private void OnTimerTicked()
    {
        _timer!.Ticked -= OnTimerTicked;
        _callback?.Invoke();
    }
}
