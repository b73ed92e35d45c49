/*
 * Gives the lifecycle tests components that log their phases as text. A Recorder writes to the
 * Journal assigned to it, and its subclasses differ only in execution order, so the order of the
 * lines shows the order of the calls.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Runtime;

/// <summary>Shared journal that recording components write "Name.Phase" lines into.</summary>
public sealed class Journal
{
    public readonly List<string> Lines = new();
    public void Add(string line) => Lines.Add(line);
    /// <summary>
    /// Copies before clearing, so the returned array keeps its lines while the journal starts again
    /// empty.
    /// </summary>
    public string[] Take()
    {
        var a = Lines.ToArray();
        Lines.Clear();
        return a;
    }
}

/// <summary>
/// Without a Journal the callbacks do nothing, so phases that run before one is assigned go
/// unrecorded.
/// </summary>
public class Recorder : Component
{
    public Journal? Journal;
    public string Tag = "";
    /// <summary>
    /// Off by default, which keeps per-frame lines out of tests that only look at waking, starting
    /// and teardown.
    /// </summary>
    public bool RecordFrames;

    private string Id => string.IsNullOrEmpty(Tag) ? Name : Tag;

    protected override void Awake() => Journal?.Add($"{Id}.Awake");
    protected override void OnEnable() => Journal?.Add($"{Id}.OnEnable");
    protected override void OnDisable() => Journal?.Add($"{Id}.OnDisable");
    protected override void Start() => Journal?.Add($"{Id}.Start");
    protected override void OnDestroy() => Journal?.Add($"{Id}.OnDestroy");
    protected override void Update() { if (RecordFrames) Journal?.Add($"{Id}.Update"); }
    protected override void FixedUpdate() { if (RecordFrames) Journal?.Add($"{Id}.FixedUpdate"); }
    protected override void LateUpdate() { if (RecordFrames) Journal?.Add($"{Id}.LateUpdate"); }
}

[ExecutionOrder(-4999)]
public sealed class SaverLike : Recorder { }

[ExecutionOrder(-2)]
public sealed class ViewLike : Recorder { }

[ExecutionOrder(-1)]
public sealed class ZoneLike : Recorder { }

public sealed class PlainRecorder : Recorder { }
