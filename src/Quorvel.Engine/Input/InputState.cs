using System.Numerics;

namespace Quorvel.Engine.Input;

/// <summary>
/// Keyboard and gamepad state as the window layer last reported it. One per world, a service the
/// <see cref="WorldBuilder"/> installs. Reads allocate nothing.
/// </summary>
public sealed class InputState
{
    private static readonly int _KeyCount = Enum.GetValues<Key>().Length;

    private readonly bool[] _keys = new bool[_KeyCount];
    private Vector2 _leftStick;
    private float _deadZone = 0.15f;

    public void SetKey(Key key, bool down) => _keys[Index(key)] = down;

    public bool IsKeyDown(Key key) => _keys[Index(key)];

    /// <summary>The gamepad's left stick, x right and y up, clamped to length 1.</summary>
    public Vector2 GamepadLeftStick
    {
        get => _leftStick;
        set => _leftStick = ClampLength(Finite(value));
    }

    /// <summary>Stick deflections shorter than this count as none; 0 to below 1.</summary>
    public float GamepadDeadZone
    {
        get => _deadZone;
        set
        {
            if (!(value >= 0 && value < 1)) throw new ArgumentOutOfRangeException(nameof(value), value, "A dead zone must be at least 0 and below 1.");
            _deadZone = value;
        }
    }

    /// <summary>
    /// A steering vector of length at most 1 (x right, y up = away from the viewer): the stick
    /// when it is out of its dead zone (rescaled so the dead zone's edge is 0), else WASD and the
    /// arrow keys (diagonals normalised).
    /// </summary>
    public Vector2 MoveVector
    {
        get
        {
            var len = _leftStick.Length();
            if (len > _deadZone) return _leftStick / len * ((len - _deadZone) / (1 - _deadZone));
            var x = (IsKeyDown(Key.D) || IsKeyDown(Key.Right) ? 1f : 0f) - (IsKeyDown(Key.A) || IsKeyDown(Key.Left) ? 1f : 0f);
            var y = (IsKeyDown(Key.W) || IsKeyDown(Key.Up) ? 1f : 0f) - (IsKeyDown(Key.S) || IsKeyDown(Key.Down) ? 1f : 0f);
            return ClampLength(new Vector2(x, y));
        }
    }

    /// <summary>Releases every key and centres the stick (focus lost).</summary>
    public void Clear()
    {
        Array.Clear(_keys);
        _leftStick = Vector2.Zero;
    }

    private static int Index(Key key)
    {
        var i = (int)key;
        if ((uint)i >= (uint)_KeyCount) throw new ArgumentOutOfRangeException(nameof(key), key, "Not a known key.");
        return i;
    }

    private static Vector2 Finite(Vector2 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;

    internal static Vector2 ClampLength(Vector2 v)
    {
        var sq = v.LengthSquared();
        return sq > 1f ? v / MathF.Sqrt(sq) : v;
    }
}
