namespace Quorvel.Engine.Analytics;

/// <summary>How far a progression has come.</summary>
public enum ProgressionStatus { Start, Complete, Fail }
