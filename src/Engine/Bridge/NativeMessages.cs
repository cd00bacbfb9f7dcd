using Engine.Platform;

namespace Engine.Bridge;

/// <summary>
/// Sends a message from the native side to a named scene object of the current runtime: safe from any
/// thread whose work was started by the runtime's own (the runtime flows with it).
/// </summary>
public static class NativeMessages
{
    public static int PendingCount => EngineRuntime.Current.NativeMessages.PendingCount;

    /// <summary>Queues a message for the current runtime; safe from any thread.</summary>
    public static void Send(string objectName, string methodName, string? text) =>
        EngineRuntime.Current.NativeMessages.Send(objectName, methodName, text);
}
