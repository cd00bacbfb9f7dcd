using System.Numerics;
using Engine.Bridge;
using Engine.Platform;
using Engine.Ui;

namespace NativeHost.Tests;

/// <summary>The build's locale picks the language of the host's consent and login dialogs.</summary>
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
        Assert.Equal(
            ["Privacy Policy", "User Agreement", "Refuse", "Agree"],
            consent.Buttons.Select(b => b.Caption.Text));
        Assert.DoesNotContain(consent.Buttons, b => b.Caption.Text.Any(c => c > 0x2FFF));

        Click(HostOverlay.ConsentPanel, "Agree");
        _engine.Step();
        Assert.Null(Overlay.Find(HostOverlay.ConsentPanel));

        UnityInteractHelper.wxLogin();
        _engine.Step();
        Assert.Equal(["Cancel", "Log in"], Overlay.Find(HostOverlay.LoginPanel)!.Buttons.Select(b => b.Caption.Text));
        Click(HostOverlay.LoginPanel, "Log in");
        Assert.Null(_host.LoginPrompt);
    }

    [Theory]
    [InlineData("en", "Agree")]
    [InlineData("EN", "Agree")]
    [InlineData("zh-CN", "同意")]
    [InlineData("fr", "同意")]
    [InlineData(null, "同意")]
    public void For_PicksEnglishOnlyForEn(string? locale, string agree) =>
        Assert.Equal(agree, HostText.For(locale).Agree);

    private void Click(string panel, string caption)
    {
        OverlayButton button = Overlay.Find(panel)!.Buttons.Single(b => b.Caption.Text == caption);
        Vector2 point = button.Bounds.Center;
        UiSystem ui = _engine.Runtime.Ui;
        ui.DeliverPointer(_engine.Runtime, point, isDown: true);
        ui.DeliverPointer(_engine.Runtime, point, isDown: false);
    }
}
