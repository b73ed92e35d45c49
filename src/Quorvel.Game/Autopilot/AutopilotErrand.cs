namespace Quorvel;

/// <summary>What the <see cref="Autopilot"/> is doing.</summary>
public enum AutopilotErrand
{
    /// <summary>Nothing chosen yet, or the player has the worker.</summary>
    None,

    /// <summary>Nothing to do: the worker waits where it started.</summary>
    Wait,

    /// <summary>Walking into a tool stand for its tool.</summary>
    Fetch,

    /// <summary>Standing beside a seated client with the tool it asks for.</summary>
    Serve,

    /// <summary>Standing at the till while a client waits there to pay.</summary>
    Pay,

    /// <summary>Standing beside a dirty chair with the broom.</summary>
    Sweep,

    /// <summary>Standing in a zone on offer while it takes the cash.</summary>
    Buy,
}
