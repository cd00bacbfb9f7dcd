/*
 * Covers the full installation through `NativeHostSetup`: settings become host options, and a
 * driver object in the scene advances the host with the engine's frames. A rewarded video shows
 * that the driver works, because its finish message depends on time passing and not on another
 * call. The listener sits on the scene object that the host addresses by name.
 */
using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;

namespace NativeHost.Tests;

public class NativeHostSetupTests
{
    public sealed class AdListener : Component
    {
        public List<string> Received { get; } = [];

        public void onVideoOpensuccess(string text) => Received.Add("open");

        public void onGetAdInfo(string text) => Received.Add("info");

        public void onVideoFinish(string text) => Received.Add("finish");
    }

    [Fact]
    public void Install_DriverTicksTheHostEveryFrame_AdFinishesAfterItsSeconds()
    {
        var settings = new Settings { ["nativeHost.videoAdSeconds"] = "1", ["nativeHost.cipherKey"] = "k", ["app.version"] = "2.5.0" };
        using var engine = new TestHost(settings: settings);
        try
        {
            DesktopSdkHost host = NativeHostSetup.Install(engine.Runtime);
            AdListener listener = new SceneObject("QKUnityManager").AddComponent<AdListener>();
            SceneObject driver = SceneObject.Find(NativeHostSetup.DriverObjectName)!;

            // The driver must outlive a scene change, or the host's timers would stop with the old
            // scene.
            Assert.True(driver.SurvivesSceneChange);
            Assert.Equal("2.5.0", UnityInteractHelper.getVersionName());
            Assert.Equal(engine.DataDir, host.Options.DataDirectory);
            UnityInteractHelper.showRewardVideoAd("{\"is_force\":true}");
            engine.StepSeconds(0.5f);
            // Half of the configured second has passed, so the video has opened but must not have
            // finished.
            Assert.Equal(["open", "info"], listener.Received);

            // Brings the total to 1.1 seconds, past the configured 1. The further step leaves a
            // frame for the finish message to be delivered.
            engine.StepSeconds(0.6f);
            engine.Step();

            Assert.Equal(["open", "info", "finish"], listener.Received);
        }
        finally
        {
            DesktopSdkHost.Uninstall();
            JavaClasses.Unregister(UnityInteractHelper.JavaClassName);
        }
    }
}
