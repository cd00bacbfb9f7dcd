/*
 * Drives an installed host through what a player sees and clicks. The constructor starts an
 * engine, installs the host and puts a recording listener on a scene object. The tests ask for a
 * panel through UnityInteractHelper or find it at first start, step the engine so that the change
 * takes effect, click by pointer input, and then check the overlay and the order of the messages
 * received. Dispose removes the installed host and the class registration, which are static,
 * before it ends the engine.
 */
using System.Numerics;
using Engine.Bridge;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;

namespace NativeHost.Tests;

/// <summary>The installed host as a player meets it: panels on the overlay, clicked through the UI's pointer input.</summary>
public sealed class HostOverlayTests : IDisposable
{
    /// <summary>
    /// Notes the name of each method called on it, in order of arrival, and drops the text. Tests
    /// compare the whole list, so a missing, extra or reordered message fails them.
    /// </summary>
    public sealed class Listener : Component
    {
        public List<string> Received { get; } = [];

        public void onAgreeAndEnter() => Received.Add("onAgreeAndEnter");

        public void onGetConfig(string text) => Received.Add("onGetConfig");

        public void onVideoOpensuccess(string text) => Received.Add("onVideoOpensuccess");

        public void onGetAdInfo(string text) => Received.Add("onGetAdInfo");

        public void onVideoFinish(string text) => Received.Add("onVideoFinish");

        public void onVideoClose(string text) => Received.Add("onVideoClose");
    }

    private readonly TestHost _engine;
    private readonly DesktopSdkHost _host;
    private readonly Listener _listener;

    public HostOverlayTests()
    {
        // The video lasts two seconds here. The countdown text and bar widths expected in the
        // video test follow from this setting.
        _engine = new TestHost(settings: new Settings { ["nativeHost.videoAdSeconds"] = "2" });
        _host = NativeHostSetup.Install(_engine.Runtime);
        _listener = new SceneObject("QKUnityManager").AddComponent<Listener>();
    }

    private OverlayLayer Overlay => _engine.Runtime.Ui.Overlay;

    public void Dispose()
    {
        DesktopSdkHost.Uninstall();
        JavaClasses.Unregister(UnityInteractHelper.JavaClassName);
        _engine.Dispose();
    }

    /// <summary>
    /// Presses and releases at the centre of the button, through the UI's own pointer handling
    /// instead of a direct call. Single throws if no button, or more than one, has the caption. The
    /// engine is not stepped here, so a caller steps it when the effect needs a frame.
    /// </summary>
    private void ClickButton(string panel, string caption)
    {
        OverlayButton button = Overlay.Find(panel)!.Buttons.Single(b => b.Caption.Text == caption);
        Vector2 point = button.Bounds.Center;
        UiSystem ui = _engine.Runtime.Ui;
        ui.DeliverPointer(_engine.Runtime, point, isDown: true);
        ui.DeliverPointer(_engine.Runtime, point, isDown: false);
    }

    [Fact]
    public void FirstStart_ShowsSplashAndConsent_AgreeClickedSendsAnswerAfterInit()
    {
        Assert.NotNull(Overlay.Find(HostOverlay.SplashPanel));
        Assert.Null(Overlay.Find(HostOverlay.ConsentPanel));
        ClickButton(HostOverlay.SplashPanel, ""); // a tap skips the rest of the splash's time
        _engine.Step();
        Assert.True(Overlay.Find(HostOverlay.ConsentPanel)!.Modal);

        ClickButton(HostOverlay.ConsentPanel, "同意");
        _engine.Step();
        Assert.Null(Overlay.Find(HostOverlay.ConsentPanel));
        // The player has agreed, but the answer is held back: nothing may arrive until the Java
        // object is created below. After that the agreement comes first and the configuration
        // second.
        Assert.Empty(_listener.Received);

        _ = new JavaObject(UnityInteractHelper.JavaClassName);
        _engine.Step();
        Assert.Equal(["onAgreeAndEnter", "onGetConfig"], _listener.Received);

        UnityInteractHelper.FinishCustomSplash();
        _engine.Step();
        Assert.Null(Overlay.Find(HostOverlay.SplashPanel));
    }

    [Fact]
    public void VideoAd_CountdownThenCloseButton_SendsTheSequence()
    {
        UnityInteractHelper.showRewardVideoAd("{\"is_force\":true}");
        _engine.Step();
        OverlayPanel panel = Overlay.Find(HostOverlay.VideoAdPanel)!;
        OverlayButton close = panel.Buttons.Single();
        // The close button is part of the panel from the start and only hidden, so the same object
        // can be checked again once the video has ended.
        Assert.False(close.Visible);
        Assert.Contains(panel.Elements.OfType<OverlayText>(), t => t.Text == "2 秒");

        // The bar along the picture's bottom edge (design y 1266) fills as the video plays.
        OverlayRect played = panel.Elements.OfType<OverlayRect>().Last(r => r.Bounds.Y == 1266f);
        Assert.Equal(0f, played.Bounds.Width);
        _engine.StepSeconds(1f);
        // After one of the two seconds the bar should be near half of its full 1080, about 540.
        // The wide range allows for the frames stepped around it.
        Assert.InRange(played.Bounds.Width, 400f, 700f);

        // Brings the total to 2.1 seconds, just past the end of the video, when the bar is full
        // and the close button appears.
        _engine.StepSeconds(1.1f);
        Assert.Equal(1080f, played.Bounds.Width);
        Assert.True(close.Visible);
        ClickButton(HostOverlay.VideoAdPanel, "关闭");
        _engine.Step();

        Assert.Null(Overlay.Find(HostOverlay.VideoAdPanel));
        Assert.Equal(["onVideoOpensuccess", "onGetAdInfo", "onVideoFinish", "onVideoClose"], _listener.Received);
    }

    [Fact]
    public void CustomToast_DrawsItsBoxWithTheGivenSizeAndAlphaThenGoes()
    {
        UnityInteractHelper.showCustomToast("{\"width\":500,\"height\":300,\"alpha\":0.8,\"tips\":\"Saved\",\"font\":0,\"rate\":30}");
        _engine.Step();

        OverlayPanel toast = Overlay.Find(HostOverlay.ToastPanel)!;
        OverlayRect box = toast.Elements.OfType<OverlayRect>().Single();
        // The alpha of 0.8 arrives as a colour byte: 0.8 × 255 = 204. Width and height are taken
        // over unchanged.
        Assert.Equal((500f, 300f, (byte)204), (box.Bounds.Width, box.Bounds.Height, box.Color.A));
        Assert.False(toast.Modal);

        _engine.StepSeconds(DesktopSdkHost.ToastSeconds + 0.1f);
        Assert.Null(Overlay.Find(HostOverlay.ToastPanel));
    }

    [Fact]
    public void Vibrator_ShakesTheSceneAndPutsItBack()
    {
        var root = new SceneObject("Screen") { LocalPosition = new Vector3(540, 960, 0) };

        UnityInteractHelper.setVibrator(300);
        _engine.StepFrames(5);
        Assert.NotEqual(new Vector3(540, 960, 0), root.LocalPosition);
        // The shake must be large enough to notice and stay within 1.2 times the amplitude,
        // measured from where the object stood and not from zero.
        Assert.InRange(Vector3.Distance(root.LocalPosition, new Vector3(540, 960, 0)), 0.01f, ViewShake.Amplitude * 1.2f);

        _engine.StepSeconds(0.5f);
        // Once the shake is over the object must be back at its own starting position, so that
        // repeated shakes do not add up to a drift.
        Assert.InRange(Vector3.Distance(root.LocalPosition, new Vector3(540, 960, 0)), 0f, 0.001f);
    }

    // The consent card and the login dialog look as every dialog of the launch scene does (DialogLook).
    [Theory]
    [InlineData(HostOverlay.ConsentPanel)]
    [InlineData(HostOverlay.LoginPanel)]
    public void Dialog_CardTextsAndButtons_InTheOneDialogLook(string name)
    {
        // The consent dialog comes by itself at first start once the splash is tapped away, while
        // the login dialog has to be asked for.
        if (name == HostOverlay.ConsentPanel)
        {
            ClickButton(HostOverlay.SplashPanel, "");
        }
        else
        {
            UnityInteractHelper.wxLogin();
        }

        _engine.Step();
        OverlayPanel panel = Overlay.Find(name)!;

        OverlayImage card = Assert.Single(panel.Elements.OfType<OverlayImage>());
        Assert.Same(DialogLook.CardShape, card.Sprite);
        Assert.Equal(DialogLook.Card, card.Tint);
        Assert.Equal(DialogLook.CardCornerRadius, card.Sprite.Border.Left);
        OverlayText[] texts = [.. panel.Elements.OfType<OverlayText>()];
        // Compares the full sequence, so a dialog must have exactly two texts, the title before
        // the message.
        Assert.Equal([(DialogLook.TitleFontSize, DialogLook.Title), (DialogLook.MessageFontSize, DialogLook.Message)], texts.Select(t => (t.Block.FontSize, t.Block.Color)));
        // Buttons with a shape are the two answers. Those without one are links, checked at the
        // end; a dialog that has no links passes that check too.
        OverlayButton[] answers = [.. panel.Buttons.Where(b => b.Shape is not null)];
        Assert.Equal(2, answers.Length);
        Assert.All(answers, b =>
        {
            Assert.Same(DialogLook.ButtonShape, b.Shape);
            Assert.Equal(DialogLook.ButtonHeight, b.Bounds.Height);
            Assert.Equal(DialogLook.ButtonFontSize, b.Caption.FontSize);
        });
        // The answer that goes on is the right one, in the primary look; the other in the secondary one.
        Assert.Equal(
            [(DialogLook.SecondaryButton.Fill, DialogLook.SecondaryButton.Pressed, DialogLook.SecondaryButton.Caption), (DialogLook.PrimaryButton.Fill, DialogLook.PrimaryButton.Pressed, DialogLook.PrimaryButton.Caption)],
            answers.OrderBy(b => b.Bounds.X).Select(b => (b.Color, b.PressedColor!.Value, b.Caption.Color)));
        Assert.All(panel.Buttons.Where(b => b.Shape is null), link => Assert.Equal((DialogLook.Link, DialogLook.LinkFontSize), (link.Caption.Color, link.Caption.FontSize)));
    }

    [Fact]
    public void Login_ConfirmButton_SendsTheCode()
    {
        UnityInteractHelper.wxLogin();
        _engine.Step();

        ClickButton(HostOverlay.LoginPanel, "登录");

        // The prompt is cleared by the click itself. No step follows, so the one message with the
        // answer is still counted as pending.
        Assert.Null(_host.LoginPrompt);
        Assert.Equal(1, NativeMessages.PendingCount);
    }
}
