namespace Engine.Routines;

/// <summary>
/// An operation that completes on another thread and can wake the main thread when it does, so a
/// frame can wait for it without polling.
/// </summary>
internal interface ISignalingOperation : IAsyncOperation
{
    /// <summary>Sets <paramref name="signal"/> when the operation completes (at once if it already has).</summary>
    void SignalOnCompletion(CompletionSignal signal);
}
