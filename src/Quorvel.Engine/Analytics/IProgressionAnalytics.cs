namespace Quorvel.Engine.Analytics;

/// <summary>The progression analytics service: started once, then sent progression events.</summary>
public interface IProgressionAnalytics
{
    /// <summary>Starts the service; the game calls it once at start-up, before any progression event.</summary>
    void Initialize();

    /// <summary>
    /// Reports a progression event for the first-level progression <paramref name="name"/>, with custom
    /// fields (values int, double or string). <paramref name="merge"/> asks the service to merge these
    /// fields with its own global fields instead of sending them alone.
    /// </summary>
    void SendProgression(ProgressionStatus status, string name, IReadOnlyDictionary<string, object> fields, bool merge);
}
