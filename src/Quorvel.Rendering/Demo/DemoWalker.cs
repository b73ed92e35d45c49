using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Input;
using Quorvel.Engine.UI;

namespace Quorvel.Rendering.Demo;

/// <summary>
/// Walks the demo room's worker from the on-screen joystick (which also reads WASD, the arrows
/// and a gamepad), turning to face the way it goes and keeping inside the room.
/// </summary>
public sealed class DemoWalker : Component
{
    private Joystick? _joystick;
    private float _speed = 3f;
    private Vector2 _min = new(-4.4f, -3.4f);
    private Vector2 _max = new(4.4f, 3.0f);

    public Joystick? Joystick { get => _joystick; set => _joystick = value; }

    /// <summary>Walking speed in world units per second at full stick.</summary>
    public float Speed { get => _speed; set => _speed = value; }

    protected override void Update()
    {
        var input = _joystick != null ? _joystick.Direction : InputState.Of(World).MoveVector;
        var step = new Vector3(input.X, 0, input.Y) * _speed * World.Time.DeltaTime;
        var p = Transform.Position + step;
        p.X = Math.Clamp(p.X, _min.X, _max.X);
        p.Z = Math.Clamp(p.Z, _min.Y, _max.Y);
        Transform.Position = p;
        if (input.LengthSquared() > 1e-4f)
        {
            var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(input.X, input.Y));
            Transform.Rotation = Quaternion.Slerp(Transform.Rotation, target, Math.Clamp(World.Time.DeltaTime * 12f, 0f, 1f));
        }
        GetComponent<Animator>()?.SetFloat("Speed", input.Length());
    }
}
