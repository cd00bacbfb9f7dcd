using System.Globalization;
using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;

namespace NativeHost;

/// <summary>
/// Draws the host's state on the UI overlay layer, above the scene: splash, consent dialog, splash and video
/// advertisements, login dialog and toasts. Brought in step with the host once a frame, after its tick.
/// </summary>
public sealed class HostOverlay
{
    public const string SplashPanel = "native.splash";

    /// <summary>Logged on the frame the consent card first draws, so scripted runs can aim at it.</summary>
    public const string ConsentShownLine = "Consent dialog shown";
    public const string ConsentPanel = "native.consent";
    public const string SplashAdPanel = "native.splashAd";
    public const string VideoAdPanel = "native.videoAd";
    public const string LoginPanel = "native.login";
    public const string ToastPanel = "native.toast";

    /// <summary>
    /// Layout space of the coordinates below; the code places everything as if the screen were 1080
    /// by 1920.
    /// </summary>
    private const float Width = 1080f;
    private const float Height = 1920f;

    private readonly DesktopSdkHost _host;
    private readonly OverlayLayer _layer;
    private readonly HostText _text;
    private readonly ViewShake _shake = new();
    /// <summary>
    /// Toast defines no equality of its own, so keys compare by reference and two toasts with the
    /// same text get a panel each.
    /// </summary>
    private readonly Dictionary<Toast, OverlayPanel> _toastPanels = [];

    private OverlayPanel? _splash;
    private OverlayPanel? _consent;
    private OverlayPanel? _splashAd;
    private OverlayText? _splashAdCountdown;
    /// <summary>
    /// The session the panel was built for, which also reveals one session replacing another with
    /// no empty frame between them.
    /// </summary>
    private SplashAdSession? _shownSplashAd;
    private int _splashAdSecondShown = -1;
    private OverlayPanel? _video;
    private OverlayText? _videoCountdown;
    private OverlayButton? _videoClose;
    private OverlayRect? _videoProgress;
    /// <summary>
    /// Remaining time when the panel was built, taken as the full length because the session
    /// carries only what is left.
    /// </summary>
    private float _videoLength;
    private VideoAdSession? _shownAd;
    private int _videoSecondShown = -1;
    private OverlayPanel? _login;
    /// <summary>
    /// Null means no login dialog is drawn.
    /// </summary>
    private LoginKind? _shownLogin;

    public HostOverlay(DesktopSdkHost host, OverlayLayer layer)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _layer = layer ?? throw new ArgumentNullException(nameof(layer));
        // Chosen once; panels take their texts from this table for the overlay's whole life.
        _text = HostText.For(host.Options.Locale);
    }

    /// <summary>Opens, updates and closes panels to match the host; main thread, once a frame.</summary>
    public void Sync(EngineRuntime runtime, SceneObject? exclude = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        SyncSplash();
        SyncConsent();
        SyncSplashAd();
        SyncVideo();
        SyncLogin();
        SyncToasts();
        // The second test keeps Apply running after the host's time is used up, so a shake still
        // in progress is handed the zero it needs to end.
        if (_host.ShakeRemaining > 0f || _shake.IsShaking)
        {
            _shake.Apply(runtime.SceneGraph, _host.ShakeRemaining, (float)runtime.Clock.UnscaledTimeExact, exclude);
        }
    }

    private void SyncSplash()
    {
        if (_host.SplashVisible && _splash is null)
        {
            _splash = _layer.Open(SplashPanel, order: 10, modal: true);
            _splash.AddRect(new UiRect(0, 0, Width, Height), new Rgba(0x12, 0x1A, 0x26));
            _splash.AddText(new UiRect(0, 760, Width, 160), "Grove Tally", 110f, Rgba.White);
            _splash.AddText(new UiRect(0, 920, Width, 80), _text.SplashTagline, 44f, new Rgba(0xB0, 0xC0, 0xD0));
            // The whole screen is the skip button while the splash holds its minimum time.
            _splash.AddButton(new UiRect(0, 0, Width, Height), "", _host.SkipSplash, new Rgba(0, 0, 0, 0), Rgba.White, 40f);
        }
        else if (!_host.SplashVisible && _splash is not null)
        {
            _splash.Close();
            _splash = null;
        }
    }

    private void SyncConsent()
    {
        if (_host.ConsentVisible && _consent is null)
        {
            _consent = _layer.Open(ConsentPanel, order: 20, modal: true);
            Log.Info(ConsentShownLine);
            // The one dialog look (DialogLook), as the loading screen's notice and network-error dialog.
            _consent.AddRect(new UiRect(0, 0, Width, Height), DialogLook.Shade);
            _consent.AddDialogCard(new UiRect(90, 560, 900, 800));
            // Inside the card with a margin: the English title is nearly as wide as the card at a larger size.
            _consent.AddText(new UiRect(120, 600, 840, 100), _text.ConsentTitle, DialogLook.TitleFontSize, DialogLook.Title);
            _consent.AddText(new UiRect(150, 720, 780, 260), _text.ConsentMessage, DialogLook.MessageFontSize, DialogLook.Message);
            _consent.AddButton(new UiRect(150, 1000, 370, 90), _text.PrivacyPolicy, _host.OpenPrivacyPolicy, DialogLook.Card, DialogLook.Link, DialogLook.LinkFontSize);
            _consent.AddButton(new UiRect(560, 1000, 370, 90), _text.UserAgreement, _host.OpenUserAgreement, DialogLook.Card, DialogLook.Link, DialogLook.LinkFontSize);
            _consent.AddDialogButton(new UiRect(150, 1160, 360, DialogLook.ButtonHeight), _text.Refuse, _host.RefuseConsent, primary: false);
            _consent.AddDialogButton(new UiRect(570, 1160, 360, DialogLook.ButtonHeight), _text.Agree, _host.AgreeConsent, primary: true);
        }
        else if (!_host.ConsentVisible && _consent is not null)
        {
            _consent.Close();
            _consent = null;
        }
    }

    private void SyncSplashAd()
    {
        SplashAdSession? ad = _host.SplashAd;
        // Compared by reference: a new session rebuilds the panel even if its values equal the old
        // one's, and a null one only closes it.
        if (!ReferenceEquals(ad, _shownSplashAd))
        {
            _splashAd?.Close();
            _splashAd = null;
            _shownSplashAd = ad;
            if (ad is not null)
            {
                // Limits the free strip to 0 to 960, half the height. A Bottom of 200 paints the
                // ad over y 0 to 1720 and white below; 1500 is cut to 960.
                float bottom = Math.Clamp(ad.Bottom, 0, (int)Height / 2);
                _splashAd = _layer.Open(SplashAdPanel, order: 30, modal: true);
                _splashAd.AddRect(new UiRect(0, 0, Width, Height - bottom), new Rgba(0x3A, 0x1F, 0x5C));
                _splashAd.AddRect(new UiRect(0, Height - bottom, Width, bottom), Rgba.White);
                _splashAd.AddText(new UiRect(0, 800, Width, 160), _text.SplashAd, 90f, Rgba.White);
                // Forgets the previous session's number, otherwise a new ad starting on the same
                // second would keep its empty text.
                _splashAdSecondShown = -1;
                _splashAdCountdown = _splashAd.AddText(new UiRect(760, 80, 260, 90), "", 40f, Rgba.White);
                // Shares the countdown's rectangle and has no label itself, since the changing
                // text above serves as its caption.
                _splashAd.AddButton(new UiRect(760, 80, 260, 90), "", _host.SkipSplashAd, new Rgba(0, 0, 0, 90), Rgba.White, 40f);
            }
        }

        // The countdown field outlives a closed panel, so the test on ad is what keeps a stale
        // text from being written.
        if (ad is not null && _splashAdCountdown is not null && WholeSeconds(ad.Remaining) != _splashAdSecondShown)
        {
            _splashAdSecondShown = WholeSeconds(ad.Remaining);
            _splashAdCountdown.Text = _text.SkipSplashAd(Seconds(_splashAdSecondShown));
        }
    }

    private void SyncVideo()
    {
        VideoAdSession? ad = _host.VideoAd;
        if (!ReferenceEquals(ad, _shownAd))
        {
            _video?.Close();
            _video = null;
            _shownAd = ad;
            if (ad is not null)
            {
                _video = _layer.Open(VideoAdPanel, order: 40, modal: true);
                _video.AddRect(new UiRect(0, 0, Width, Height), Rgba.Black);
                _videoProgress = VideoAdArt.Draw(_video, Width);
                // The floor keeps the progress division below from dividing by zero when a session
                // starts with no time left.
                _videoLength = Math.Max(ad.Remaining, 0.001f);
                _video.AddText(new UiRect(0, VideoAdArt.Bottom + 60, Width, 160), ad.IsForce ? _text.ForcedVideo : _text.RewardedVideo, 90f, Rgba.White);
                _videoSecondShown = -1;
                _videoCountdown = _video.AddText(new UiRect(40, 60, 500, 90), "", 44f, Rgba.White, TextAlignment.MiddleLeft);
                _videoClose = _video.AddButton(new UiRect(880, 60, 160, 90), _text.CloseVideo, _host.CloseVideoAd, new Rgba(0x50, 0x50, 0x50), Rgba.White, 40f);
            }
        }

        if (ad is not null && _videoCountdown is not null && _videoClose is not null)
        {
            // The countdown's text is built when its number changes, not every frame; -2 stands for "finished".
            int shown = ad.Finished ? -2 : WholeSeconds(ad.Remaining);
            if (shown != _videoSecondShown)
            {
                _videoSecondShown = shown;
                _videoCountdown.Text = ad.Finished ? _text.RewardEarned : _text.VideoSecondsLeft(Seconds(shown));
            }

            // Set every frame, outside the number check: a forced video hides its button until it
            // has finished, any other shows it from the start.
            _videoClose.Visible = ad.CanClose;
            // With 2 of 5 seconds left the bar stands at 1 - 2/5 = 0.6; a finished video fills it
            // whatever time remains.
            VideoAdArt.ShowProgress(_videoProgress!, Width, ad.Finished ? 1f : 1f - (ad.Remaining / _videoLength));
        }
    }

    private void SyncLogin()
    {
        LoginKind? kind = _host.LoginPrompt;
        if (kind == _shownLogin)
        {
            return;
        }

        _login?.Close();
        _login = null;
        _shownLogin = kind;
        if (kind is { } k)
        {
            _login = _layer.Open(LoginPanel, order: 45, modal: true);
            _login.AddRect(new UiRect(0, 0, Width, Height), DialogLook.Shade);
            _login.AddDialogCard(new UiRect(140, 700, 800, 520));
            _login.AddText(new UiRect(140, 740, 800, 100), k == LoginKind.WeChat ? _text.WeChatLoginTitle : _text.YsdkLoginTitle, DialogLook.TitleFontSize, DialogLook.Title);
            _login.AddText(new UiRect(180, 850, 720, 120), _text.LoginMessage, DialogLook.MessageFontSize, DialogLook.Message);
            _login.AddDialogButton(new UiRect(190, 1040, 320, DialogLook.ButtonHeight), _text.CancelLogin, _host.CancelLogin, primary: false);
            _login.AddDialogButton(new UiRect(570, 1040, 320, DialogLook.ButtonHeight), _text.ConfirmLogin, _host.ConfirmLogin, primary: true);
        }
    }

    private void SyncToasts()
    {
        foreach (Toast toast in _host.Toasts)
        {
            // A toast is drawn once and not refreshed, as only its Remaining can change and that
            // is not shown.
            if (_toastPanels.ContainsKey(toast))
            {
                continue;
            }

            OverlayPanel panel = _layer.Open(ToastPanel, order: 60, modal: false);
            if (toast.IsCustom)
            {
                var box = UiRect.FromCenter(new System.Numerics.Vector2(Width / 2f, Height / 2f), toast.Width, toast.Height);
                // Turns opacity 0 to 1 into a byte: 0.5 gives 127.5, rounded to 128. Only the box
                // fades; the text stays white.
                panel.AddRect(box, new Rgba(0, 0, 0, (byte)MathF.Round(toast.Alpha * 255f)));
                panel.AddText(box.Inset(20f), toast.Text, 40f, Rgba.White).Block.Wrap = true;
            }
            else
            {
                // Under the middle of the screen, above the bottom controls of the loading screen and the game.
                var box = new UiRect(190, 1050, 700, 100);
                // A plain toast has a fixed box, so its Width and Height are ignored; only Alpha
                // counts.
                panel.AddRect(box, new Rgba(0x20, 0x20, 0x20, (byte)MathF.Round(toast.Alpha * 255f)));
                panel.AddText(box.Inset(10f), toast.Text, 38f, Rgba.White);
            }

            _toastPanels[toast] = panel;
        }

        // Closes panels whose toast has left the host's list. ToList settles which ones before the
        // loop removes entries from the dictionary.
        foreach (Toast gone in _toastPanels.Keys.Where(t => !_host.Toasts.Contains(t)).ToList())
        {
            _toastPanels[gone].Close();
            _toastPanels.Remove(gone);
        }
    }

    /// <summary>
    /// Rounds up, so 2.1 shows 3, exactly 2 shows 2, and 0 appears only once the time is used up.
    /// </summary>
    private static int WholeSeconds(float remaining) => (int)MathF.Ceiling(remaining);

    private static string Seconds(int seconds) => seconds.ToString(CultureInfo.InvariantCulture);
}
