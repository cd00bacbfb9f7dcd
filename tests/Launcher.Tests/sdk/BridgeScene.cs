using Engine.Platform;
using Engine.Scenes;
using SDK;

namespace Launcher.Tests.Sdk;

/// <summary>A headless engine with the listener object in its scene, a fresh bridge and a log the test can read.</summary>
public sealed class BridgeScene : IDisposable
{
    private readonly IDisposable _listening;

    public BridgeScene(string? dataDir = null, bool withListener = true)
    {
        SdkMgr.ResetForTests();
        Host = new TestHost(dataDir);
        _listening = Log.Listen(Sink);
        if (withListener)
        {
            ListenerObject = new SceneObject("SdkListener");
            Listener = ListenerObject.AddComponent<SdkMono>();
        }
    }

    public TestHost Host { get; }

    public MemoryLogSink Sink { get; } = new();

    public SceneObject? ListenerObject { get; }

    public SdkMono? Listener { get; }

    public void Dispose()
    {
        _listening.Dispose();
        Host.Dispose();
        SdkMgr.ResetForTests();
    }
}
