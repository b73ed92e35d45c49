namespace Quorvel.Engine.Scenes;

/// <summary>A pending scene unload, finished at the end of the frame it was asked in.</summary>
public sealed class SceneUnload : IWaitHandle
{
    internal SceneUnload(Scene scene) => Scene = scene;

    public Scene Scene { get; }
    public bool IsDone { get; internal set; }

    bool IWaitHandle.IsWaitOver => IsDone;
}
