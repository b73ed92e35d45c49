namespace Quorvel.Engine;

/// <summary>The one debug log. Entries go to the attached sinks; the last few are kept for inspection.</summary>
public sealed class DebugLog
{
    private const int _Kept = 256;
    private readonly Queue<LogEntry> _recent = new();

    public event Action<LogEntry>? Written;

    /// <summary>Lowest level that is kept and forwarded.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public IReadOnlyCollection<LogEntry> Recent => _recent;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        var entry = new LogEntry(level, message);
        if (_recent.Count == _Kept) _recent.Dequeue();
        _recent.Enqueue(entry);
        Written?.Invoke(entry);
    }
}
