namespace Engine.Platform;

/// <summary>What a host plugs into the frame: input delivery (step 7) and drawing (step 8).</summary>
public interface IFrameBackend
{
    void DeliverInput(EngineRuntime runtime);

    void Draw(EngineRuntime runtime);
}
