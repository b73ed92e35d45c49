namespace Quorvel.Engine.Input;

/// <summary>Keys the game's controls can read.</summary>
public enum Key
{
    W, A, S, D,
    Up, Down, Left, Right,
    Space, Enter, Escape,
}
