/*
 * Checks that the locale in the settings reaches the visible texts of the host's overlay panels.
 * The constructor starts a test engine with the `en` locale and installs the host into it, and the
 * tests then click panels by caption and read their texts back from the overlay. Between an action
 * and the next look at the overlay they usually step the engine, because panels change as frames
 * run. The host and its Java class are registered statically, so `Dispose` has to take both out
 * again before the next test installs its own.
 */
using System.Numerics;
using Engine.Bridge;
using Engine.Platform;
using Engine.Ui;

namespace NativeHost.Tests;

/// <summary>The build's locale picks the language of the host's splash, dialogs and advertisements.</summary>
public sealed class HostTextTests : IDisposable
{
    private readonly TestHost _engine;
    private readonly DesktopSdkHost _host;

    public HostTextTests()
    {
        _engine = new TestHost(settings: new Settings { ["app.locale"] = "en" });
        _host = NativeHostSetup.Install(_engine.Runtime);
    }

    private OverlayLayer Overlay => _engine.Runtime.Ui.Overlay;

    public void Dispose()
    {
        // Host and Java class are removed before the engine they were installed into is disposed.
        DesktopSdkHost.Uninstall();
        JavaClasses.Unregister(UnityInteractHelper.JavaClassName);
        _engine.Dispose();
    }

    [Fact]
    public void English_ConsentAndLoginDialogsShowEnglishTexts_AndTheirButtonsWork()
    {
        Click(HostOverlay.SplashPanel, "");
        _engine.Step();
        OverlayPanel consent = Overlay.Find(HostOverlay.ConsentPanel)!;
        // The order counts here: the two document links come first, then refuse and agree.
        Assert.Equal(
            ["Privacy Policy", "User Agreement", "Refuse", "Agree"],
            consent.Buttons.Select(b => b.Caption.Text));
        // The limit is wider than the one in `NoHan`: everything above U+2FFF fails, so CJK
        // punctuation such as U+3002 and full-width forms are caught as well as Han characters.
        Assert.DoesNotContain(consent.Buttons, b => b.Caption.Text.Any(c => c > 0x2FFF));

        Click(HostOverlay.ConsentPanel, "Agree");
        _engine.Step();
        Assert.Null(Overlay.Find(HostOverlay.ConsentPanel));

        UnityInteractHelper.wxLogin();
        _engine.Step();
        Assert.Equal(["Cancel", "Log in"], Overlay.Find(HostOverlay.LoginPanel)!.Buttons.Select(b => b.Caption.Text));
        Click(HostOverlay.LoginPanel, "Log in");
        // No step is needed before this check, since the button's handler has already run while
        // the pointer release was delivered.
        Assert.Null(_host.LoginPrompt);
    }

    [Fact]
    public void English_SplashAndAdvertisementsShowEnglishTexts()
    {
        Assert.Contains("Play healthy, play in moderation", Texts(HostOverlay.SplashPanel));

        UnityInteractHelper.loadNewSplashAd(0, 200);
        _engine.Step();
        Assert.Contains("Splash ad", Texts(HostOverlay.SplashAdPanel));
        Assert.Contains("Skip 3", Texts(HostOverlay.SplashAdPanel));
        Assert.All(Texts(HostOverlay.SplashAdPanel), NoHan);
        Click(HostOverlay.SplashAdPanel, "");
        _engine.Step();

        UnityInteractHelper.showRewardVideoAd("{\"is_force\":false}");
        _engine.Step();
        Assert.Contains("Rewarded video", Texts(HostOverlay.VideoAdPanel));
        Assert.Contains("5 s", Texts(HostOverlay.VideoAdPanel));
        // Runs just past the 5 seconds the panel announced, so the reward is due whatever the
        // rounding of the frame times.
        _engine.StepSeconds(5.1f);
        Assert.Contains("Reward earned", Texts(HostOverlay.VideoAdPanel));
        Assert.All(Texts(HostOverlay.VideoAdPanel), NoHan);
        Click(HostOverlay.VideoAdPanel, "Close");
        _engine.Step();
        Assert.Null(Overlay.Find(HostOverlay.VideoAdPanel));
    }

    /// <summary>
    /// `en` matches in either case. Another language such as `fr`, or no locale at all, falls back
    /// to Chinese rather than to English.
    /// </summary>
    [Theory]
    [InlineData("en", "Agree")]
    [InlineData("EN", "Agree")]
    [InlineData("zh-CN", "同意")]
    [InlineData("fr", "同意")]
    [InlineData(null, "同意")]
    public void For_PicksEnglishOnlyForEn(string? locale, string agree) =>
        Assert.Equal(agree, HostText.For(locale).Agree);

    // Every text of a panel, its buttons' captions included.
    private List<string> Texts(string panel) =>
        [.. Overlay.Find(panel)!.Elements.OfType<OverlayText>().Select(t => t.Text).Concat(Overlay.Find(panel)!.Buttons.Select(b => b.Caption.Text))];

    /// <summary>
    /// Covers U+4E00 to U+9FFF only, the main block of Han characters.
    /// </summary>
    private static void NoHan(string text) => Assert.DoesNotContain(text, c => c is >= '\u4E00' and <= '\u9FFF');

    /// <summary>
    /// Presses and releases at the button's centre through the UI system, so hit testing is part of
    /// the test. `Single` throws when no button or more than one has the caption. The engine isn't
    /// stepped here; a caller that expects a panel to open or close must do that itself.
    /// </summary>
    private void Click(string panel, string caption)
    {
        OverlayButton button = Overlay.Find(panel)!.Buttons.Single(b => b.Caption.Text == caption);
        Vector2 point = button.Bounds.Center;
        UiSystem ui = _engine.Runtime.Ui;
        ui.DeliverPointer(_engine.Runtime, point, isDown: true);
        ui.DeliverPointer(_engine.Runtime, point, isDown: false);
    }
}
