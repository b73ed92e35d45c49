namespace Quorvel.Interfaces;

/// <summary>A steering source that can be held, e.g. by the tutorial around steps that forbid walking.</summary>
public interface IInput : IReadOnlyInput
{
    /// <summary>Sets <see cref="IReadOnlyInput.IsLocked"/>; a joystick also releases its stick.</summary>
    void Lock();

    /// <summary>Clears <see cref="IReadOnlyInput.IsLocked"/>.</summary>
    void Unlock();
}
