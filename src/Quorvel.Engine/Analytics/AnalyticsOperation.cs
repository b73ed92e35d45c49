namespace Quorvel.Engine.Analytics;

/// <summary>Which operation of which service a recorded call was.</summary>
public enum AnalyticsOperation
{
    /// <summary>The progression service's start-up.</summary>
    Initialize,
    /// <summary>A progression event.</summary>
    Progression,
    /// <summary>An event sent to the event service.</summary>
    Event,
    /// <summary>A profile sent to the event service.</summary>
    Profile,
}
