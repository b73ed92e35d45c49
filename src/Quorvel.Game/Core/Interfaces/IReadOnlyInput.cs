using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Interfaces;

/// <summary>A source of steering for a body: a joystick, a rail, a client's or a helper's brain.</summary>
public interface IReadOnlyInput
{
    /// <summary>The transform of the object that owns the input; path-following reads its position as the body's.</summary>
    Transform Transform { get; }

    /// <summary>
    /// Where to go this frame, on the ground plane (x is world X, y is world Z). Length 0
    /// stands still; a length above 0 but at most 0.0001 only turns the body; otherwise the
    /// body moves at the square of the length times its top speed.
    /// </summary>
    Vector2 Direction { get; }

    /// <summary>The source is held: a lockable input then reports a zero direction.</summary>
    bool IsLocked { get; }
}
