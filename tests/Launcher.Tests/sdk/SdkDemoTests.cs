using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;
using Launcher.Tests;
using SDK;

namespace Launcher.Tests.Sdk;

[Collection(LauncherAnchors.Name)]
public sealed class SdkDemoTests : IDisposable
{
    private readonly BridgeScene _scene;

    public SdkDemoTests()
    {
        _scene = new BridgeScene(withListener: false);
        FakeJavaHelper.Install();
    }

    public void Dispose()
    {
        JavaClasses.Unregister("com.android.UnityInteractHelper");
        _scene.Dispose();
    }

    private SdkDemo LoadDemoScene()
    {
        _scene.Host.Runtime.SceneGraph.SceneDirectories.Add(Path.Combine(AppContext.BaseDirectory, "scenes"));
        _scene.Host.Runtime.SceneGraph.Load("SdkDemo");
        _scene.Host.Step();
        return SceneObject.Find("Screen")!.GetComponent<SdkDemo>()!;
    }

    [Fact]
    public void SceneFile_BindsAllFiveButtonsAndAListener()
    {
        SdkDemo demo = LoadDemoScene();

        Button?[] buttons = [demo.btn_Init, demo.btn_InitParams, demo.btn_ShowAd, demo.btn_InitOther, demo.btn_InitCountry];
        Assert.All(buttons, b => Assert.Equal(1, b!.OnClick.Count));
        Assert.Equal(["Init", "InitParams", "ShowAd", "InitOther", "InitCountry"], buttons.Select(b => b!.Owner.Name));
        Assert.NotNull(SceneObject.Find("QKUnityManager")!.GetComponent<SdkMono>());
    }

    [Fact]
    public void InitTwice_OneJavaObjectAndTheLinesTwice_ThenButtonsReachTheJavaSide()
    {
        SdkDemo demo = LoadDemoScene();

        demo.btn_Init!.Click();
        demo.btn_Init.Click();
        demo.btn_InitParams!.Click();
        demo.btn_ShowAd!.Click();
        demo.btn_InitOther!.Click();
        demo.btn_InitCountry!.Click();

        Assert.Equal(1, FakeJavaHelper.Constructed);
        Assert.Equal(2, _scene.Sink.Entries.Count(e => e.Text == "mAndroidJavaObject"));
        Assert.Equal(["showRewardVideoAd", "initOtherSDK", "initIpCountry"], FakeJavaHelper.Calls.Select(c => c.Method));
        Assert.Equal("{\"is_force\":false}", FakeJavaHelper.Calls[0].Args[0]);
    }

    [Fact]
    public void InitParams_DoesNothingAtAll()
    {
        SdkDemo demo = LoadDemoScene();
        _scene.Sink.Clear();

        demo.btn_InitParams!.Click();

        Assert.Empty(FakeJavaHelper.Calls);
        Assert.Empty(_scene.Sink.Entries);
        Assert.Equal(0, FakeJavaHelper.Constructed);
    }

    [Fact]
    public void ClickBeforeInit_FailsWithBridgeError()
    {
        SdkDemo demo = LoadDemoScene();

        Assert.Throws<InvalidOperationException>(() => demo.btn_ShowAd!.Click());
        Assert.Throws<InvalidOperationException>(() => demo.btn_InitCountry!.Click());
        Assert.Empty(FakeJavaHelper.Calls);
    }

    [Fact]
    public void Start_MissingButton_FailsThereAndLaterButtonsGetNoHandler()
    {
        var screen = new SceneObject("Demo");
        Button init = new SceneObject("A").AddComponent<Button>();
        Button ad = new SceneObject("B").AddComponent<Button>();
        SdkDemo demo = screen.AddComponent<SdkDemo>();
        demo.btn_Init = init;
        demo.btn_ShowAd = ad;

        _scene.Host.Step();

        Assert.Equal(1, init.OnClick.Count);
        Assert.Equal(0, ad.OnClick.Count);
        Assert.Contains(_scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("btn_InitParams", StringComparison.Ordinal));
    }
}
