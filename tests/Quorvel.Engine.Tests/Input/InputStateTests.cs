/*
 * Feeds held keys and a stick position into a fresh input state and checks the one move vector it
 * yields, then that clearing removes both.
 */
using System.Numerics;
using Quorvel.Engine.Input;

namespace Quorvel.Engine.Tests.Input;

public class InputStateTests
{
    /// <summary>
    /// Opposite keys cancel, and diagonal keys are scaled to length 1, so each axis gets 0.7071.
    /// The stick at (3, 4) has length 5 and becomes (0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.D }, 0f, 0f, 1f, 0f)]
    [InlineData(new[] { Key.W, Key.D }, 0f, 0f, 0.70710677f, 0.70710677f)]
    [InlineData(new[] { Key.Left, Key.Right }, 0f, 0f, 0f, 0f)]
    [InlineData(new[] { Key.S }, 0.1f, 0f, 0f, -1f)]     // stick inside its dead zone: keys count
    [InlineData(new[] { Key.S }, 0.575f, 0f, 0.5f, 0f)]  // stick out of it, rescaled: (0.575-0.15)/0.85
    [InlineData(new Key[0], 3f, 4f, 0.6f, 0.8f)]         // stick clamped to length 1
    public void The_move_vector_combines_keys_and_stick(Key[] keys, float sx, float sy, float x, float y)
    {
        var input = new InputState();
        foreach (var k in keys) input.SetKey(k, true);
        input.GamepadLeftStick = new Vector2(sx, sy);

        var v = input.MoveVector;

        Assert.Equal(x, v.X, 1e-4f);
        Assert.Equal(y, v.Y, 1e-4f);
        input.Clear();
        Assert.Equal(Vector2.Zero, input.MoveVector);
    }
}
