namespace Quorvel.Engine;

/// <summary>An engine system that runs at a stage of every frame.</summary>
public interface IFrameSystem
{
    void Tick(FrameStage stage, float deltaTime);
}
