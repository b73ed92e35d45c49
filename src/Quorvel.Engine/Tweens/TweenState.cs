namespace Quorvel.Engine.Tweens;

/// <summary>Where a tween or sequence is in its life.</summary>
public enum TweenState
{
    /// <summary>Made; waiting for its first tween phase, its delay, or its sequence to reach it.</summary>
    Waiting,
    /// <summary>Started: its start value is captured and its start callback has fired.</summary>
    Playing,
    /// <summary>Reached its end; its completion callback has fired.</summary>
    Completed,
    /// <summary>Stopped before its end, without callbacks.</summary>
    Killed,
}
