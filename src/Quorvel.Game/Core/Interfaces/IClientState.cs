using System.Numerics;

namespace Quorvel.Interfaces;

/// <summary>One state of a client's or a helper's behaviour; it moves on by handing its owner the next state.</summary>
public interface IClientState
{
    /// <summary>Advances the state by <paramref name="deltaTime"/> seconds and returns the direction to steer in, as <see cref="IReadOnlyInput.Direction"/>.</summary>
    Vector2 Update(float deltaTime);
}
