namespace Quorvel.Engine.Analytics;

/// <summary>One profile attribute: a number or a text, and whether it applies only where the profile has none.</summary>
public sealed record ProfileAttribute(string Name, double? Number, string? Text, bool OnlyIfAbsent)
{
    public override string ToString() =>
        (Number.HasValue ? $"{Name}={AnalyticsJson.FormatNumber(Number.Value)}" : $"{Name}=\"{Text}\"") + (OnlyIfAbsent ? " (if absent)" : "");
}
