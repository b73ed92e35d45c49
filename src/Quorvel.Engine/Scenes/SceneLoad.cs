namespace Quorvel.Engine.Scenes;

/// <summary>A pending scene load; poll <see cref="IsDone"/> or wait on it from a routine.</summary>
public sealed class SceneLoad : IWaitHandle
{
    internal SceneLoad(string path) => Path = path;

    public string Path { get; }
    public Scene? Scene { get; internal set; }
    public bool IsDone { get; internal set; }

    /// <summary>Why the load failed, or none.</summary>
    public Exception? Error { get; internal set; }

    bool IWaitHandle.IsWaitOver => IsDone;
}
