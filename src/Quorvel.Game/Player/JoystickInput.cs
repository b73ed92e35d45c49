#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Cameras;
using Quorvel.Engine.UI;
using Quorvel.Extensions;
using Quorvel.Interfaces;

namespace Quorvel;

/// <summary>
/// The player's steering: the on-screen stick turned by the main camera's heading, so pushing
/// the stick up walks the worker the way the camera looks. Locking releases the stick as if the
/// finger had been lifted and holds the direction at zero until unlocked.
/// </summary>
public class JoystickInput : Component, IInput
{
    private Joystick? _joystick;
    [NonSerialized] private Vector2 _direction;
    [NonSerialized] private bool _isLocked;

    /// <summary>The ground-plane direction of this frame; zero while locked.</summary>
    public Vector2 Direction => _isLocked ? Vector2.Zero : _direction;

    public bool IsLocked => _isLocked;

    /// <summary>Whether a finger (or the mouse) holds the stick now.</summary>
    public bool IsHeld => _joystick is { IsDestroyed: false, IsHeld: true };

    public void Lock()
    {
        if (_isLocked) return;
        // Ends the finger's press, so the stick does not steer again until a new touch.
        if (_joystick != null && !_joystick.IsDestroyed) _joystick.Release();
        _direction = Vector2.Zero;
        _isLocked = true;
    }

    public void Unlock()
    {
        if (_isLocked) _isLocked = false;
    }

    protected override void Update()
    {
        if (_isLocked || _joystick == null)
        {
            _direction = Vector2.Zero;
            return;
        }
        var camera = Camera.FindMain(World);
        var heading = camera == null ? 0f : camera.Transform.EulerAngles.Y;
        _direction = _joystick.Direction.Rotated(-heading);
    }
}
