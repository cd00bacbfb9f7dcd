/*
 * Exercises the host's default way of sending, without a recording substitute: messages go by
 * method name to a component on the scene object `QKUnityManager`. The test registers the Java
 * class, installs the host, creates the bridge object and agrees to the consent, in that order. It
 * then checks that the messages arrive with the next frame and in the order they were sent.
 */
using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;

namespace NativeHost.Tests;

public class MessageDeliveryTests
{
    /// <summary>Records what reaches the listener object, as the launcher's listener would see it.</summary>
    public sealed class RecordingListener : Component
    {
        public List<string> Received { get; } = [];

        public void onAgreeAndEnter() => Received.Add("onAgreeAndEnter");

        public void onGetConfig(string text) => Received.Add("onGetConfig " + text);
    }

    [Fact]
    public void DefaultSend_AnswersReachTheListenerObjectOnTheNextFrame()
    {
        using var engine = new TestHost();
        var listener = new SceneObject("QKUnityManager").AddComponent<RecordingListener>();
        var host = new DesktopSdkHost(new NativeHostOptions { DataDirectory = engine.DataDir, LocalConfig = "{\"a\":1}" }, quit: () => { });
        UnityInteractHelper.Register();
        host.Install();
        try
        {
            _ = new JavaObject(UnityInteractHelper.JavaClassName);
            host.AgreeConsent();
            // Agreeing only queues the messages. Delivering them at once would run listener code
            // inside the caller's own call.
            Assert.Empty(listener.Received);

            engine.Step();

            Assert.Equal(["onAgreeAndEnter", "onGetConfig {\"a\":1}"], listener.Received);
        }
        finally
        {
            DesktopSdkHost.Uninstall();
            JavaClasses.Unregister(UnityInteractHelper.JavaClassName);
        }
    }
}
