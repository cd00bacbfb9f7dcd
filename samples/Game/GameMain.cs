using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using AssetBundleFramework;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using SDK;
using TarnelGame.Tools;

namespace SampleGame;

/// <summary>Where the game is.</summary>
public enum GameStage
{
    /// <summary>The launcher's login panel is up; the game waits for the login code.</summary>
    Login,

    /// <summary>Logged in, between rounds.</summary>
    Lobby,
    Playing,

    /// <summary>A round has ended; its result (and perhaps a video offer) shows.</summary>
    RoundOver,
}

/// <summary>
/// The game's entry component: the entry template "AppRes/Entry/entry.prefab" carries it, so it is
/// created when the launcher instantiates that template after loading this assembly. It asks for a
/// login on the launcher's loading screen, then runs a tap game: one coin of a row lights up, tap it
/// before the countdown ends. A rewarded video doubles a round's coins; a miss vibrates.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "The entry template sets these fields by name, as a scene sets its components' fields.")]
public sealed class GameMain : Component
{
    /// <summary>The key the launcher reads on its next start to skip the resource stages.</summary>
    public const string ExitLoginKey = "game_in_ExitLogin";

    /// <summary>The player's coin balance, kept across rounds, logouts and starts.</summary>
    public const string CoinsKey = "grove_coins";

    public const string LaunchScene = "Launch";
    public const string UiRootName = "GroveTally";

    private static readonly Rgba s_idleCoin = new(0x3C, 0xB3, 0x71);
    private static readonly Rgba s_litCoin = new(0xF2, 0x8C, 0x28);

    /// <summary>Set when the entry object has started; the host and tests read it.</summary>
    public static GameMain? Started { get; private set; }

    /// <summary>A text of the entry template, proving the template's field values reach the component.</summary>
    public string greeting = "";

    /// <summary>Length of a round in seconds (the tuning file may set another).</summary>
    public float roundSeconds = 20f;

    public int coinCount = 5;

    /// <summary>Distance between the centres of two coins of the row, in design pixels.</summary>
    public float coinSpacing = 200f;

    public int missVibrateMilliseconds = 200;

    /// <summary>Seconds each tip stays before the next one shows.</summary>
    public float tipSeconds = 5f;

    /// <summary>Seeds the coin choice; 0 picks a seed from the clock.</summary>
    public int randomSeed;

    private readonly List<Button> _coins = [];
    private Loading? _loading;
    private SceneObject? _ui;
    private Label _score = null!;
    private Label _balance = null!;
    private Label _countdown = null!;
    private FilledImage _timeBar = null!;
    private Label _result = null!;
    private Label _session = null!;
    private Label _tip = null!;
    private Button _start = null!;
    private Button _video = null!;
    private Toggle _vibrate = null!;
    private Random _random = null!;
    private GameText _text = null!;
    private long _loginAt;
    private long _sessionSecondShown = -1;
    private float _tipClock;
    private int _tipIndex;
    private bool _videoPending;
    private bool _rewardClaimed;

    public GameStage Stage { get; private set; } = GameStage.Login;

    public GameContent Content { get; private set; } = null!;

    public CoinRound? Round { get; private set; }

    public int Coins { get; private set; }

    /// <summary>Coins a finished video adds: the last round's coins again, until claimed.</summary>
    public int RewardOffered => Stage == GameStage.RoundOver && !_rewardClaimed && Round is { Score: > 0 } ? Round.Score : 0;

    protected override void OnStart()
    {
        Started = this;
        Debug.EnableLog = true;
        Log.Info("Game entry started: " + greeting);
        _random = randomSeed != 0 ? new Random(randomSeed) : new Random();
        _text = GameText.ForBuild();
        Coins = KeyValueStore.Current.GetInt(CoinsKey, 0);
        Content = GameContent.Load(_text);
        GameTuning tuning = GameTuning.Load(new GameTuning(roundSeconds, missVibrateMilliseconds));
        roundSeconds = tuning.RoundSeconds;
        missVibrateMilliseconds = tuning.MissVibrateMilliseconds;
        BuildUi();
        _ui!.SetActive(false);

        // A controller or screen of an earlier launch scene that is gone counts as none.
        _loading = GameEntry.instance is { IsDestroyed: false } controller && controller._Loading is { IsDestroyed: false } screen ? screen : null;
        if (_loading is null)
        {
            // Started without the launcher (a tool or a test scene): nobody to log in with.
            Log.Info("Game: no launch controller, playing without login");
            EnterLobby("none");
            return;
        }

        _loading.ShowLogin(OnLoginPressed);
    }

    protected override void OnUpdate()
    {
        if (_ui is null || !_ui.ActiveSelf)
        {
            return;
        }

        ShowSessionTime();
        AdvanceTips(Clock.UnscaledDeltaTime);
        if (Stage == GameStage.Playing && Round is not null)
        {
            bool ended = Round.Advance(Clock.DeltaTime);
            ShowCountdown();
            if (ended)
            {
                EndRound();
            }
        }
    }

    // The balance is stored on every change; the line tells a host that the game saw the quit.
    // The label changes once a second; building its text only then keeps the frame free of garbage.
    private void ShowSessionTime()
    {
        long elapsed = TimeUtil.GetTotalMillisecondsToNow(_loginAt);
        long second = elapsed / 1000;
        if (second != _sessionSecondShown)
        {
            _sessionSecondShown = second;
            _session.Text = _text.Session(TimeUtil.ConvertLongTime(elapsed));
        }
    }

    protected override void OnApplicationQuit() => Log.Info($"Game entry quit: {Coins} coins kept");

    protected override void OnDestroyed()
    {
        // The UI is a root of its own (drawn above the launch scene); it goes with the entry object.
        if (_ui is { IsDestroyed: false })
        {
            _ui.Destroy();
        }

        if (Started == this)
        {
            Started = null;
        }
    }

    // ---- login ----

    private void OnLoginPressed()
    {
        // The remote configuration's "ysdk_flag" picks the login the publisher's SDK runs.
        bool ysdk = GameDefine.auth_type;
        Log.Info("Game: login requested (" + (ysdk ? "YSDK" : "WeChat") + ")");
        Report("game_login", "step", "request");
        if (ysdk)
        {
            SdkMgr.Instance.OnYSDKLoginSuccess(OnYsdkLogin);
            SdkMgr.Instance.YsdkLogin();
        }
        else
        {
            SdkMgr.Instance.WxLogin(OnWechatCode);
        }
    }

    private void OnWechatCode(string code)
    {
        // The code is the player's credential for the game server; it is never logged.
        Log.Info("Game: login code received (" + (code?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)");
        LoggedIn("wechat");
    }

    private void OnYsdkLogin() => LoggedIn("ysdk");

    private void LoggedIn(string kind)
    {
        if (Stage != GameStage.Login || IsDestroyed)
        {
            return;
        }

        _loading?.HideLogin();
        GameEntry.instance?.LoadingEnd();
        Report("game_login", "step", "success");
        EnterLobby(kind);
    }

    private void EnterLobby(string loginKind)
    {
        Stage = GameStage.Lobby;
        _loginAt = TimeUtil.GetNowTimeFrom1970();
        _sessionSecondShown = -1;
        _ui!.SetActive(true);
        _result.Text = _text.Instructions;
        ShowScore();
        ShowCountdown();
        Toast(_text.Welcome(Content.Title));
        Report("game_enter", "login", loginKind);
    }

    // ---- the round ----

    /// <summary>Starts a new round (the start button).</summary>
    public void StartRound()
    {
        if (Stage is not (GameStage.Lobby or GameStage.RoundOver) || _videoPending)
        {
            return;
        }

        Round = new CoinRound(coinCount, roundSeconds, _random);
        Stage = GameStage.Playing;
        _rewardClaimed = false;
        _start.Owner.SetActive(false);
        _video.Owner.SetActive(false);
        _result.Text = _text.Go;
        ShowCoins();
        ShowScore();
        ShowCountdown();
        Report("game_round", "step", "start");
    }

    /// <summary>A tap on coin <paramref name="index"/> of the row.</summary>
    public void TapCoin(int index)
    {
        if (Stage != GameStage.Playing || Round is null)
        {
            return;
        }

        switch (Round.Tap(index))
        {
            case TapResult.Hit:
                AddCoins(1);
                ShowCoins();
                ShowScore();
                break;
            case TapResult.Miss:
                if (_vibrate.IsOn)
                {
                    Sdk("vibrate", () => SdkMgr.Instance.SetVibrator(missVibrateMilliseconds));
                }

                Toast(_text.Missed);
                Report("game_miss", "coin", index.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private void EndRound()
    {
        Stage = GameStage.RoundOver;
        CoinRound round = Round!;
        ShowCoins();
        _result.Text = _text.TimeUp(round.Score, round.Misses);
        UiBuilder.SetCaption(_start, _text.PlayAgain);
        _start.Owner.SetActive(true);
        ShowVideoOffer();
        Toast(_text.RoundOver(round.Score));
        Report("game_round_end", "score", round.Score.ToString(CultureInfo.InvariantCulture));
    }

    // ---- the rewarded video ----

    /// <summary>Asks the native side for a rewarded video (the video button).</summary>
    public void WatchVideo()
    {
        if (RewardOffered == 0 || _videoPending)
        {
            return;
        }

        _videoPending = true;
        _video.Owner.SetActive(false);
        Report("game_reward_video", "step", "request");
        try
        {
            SdkMgr.Instance.showAd(OnVideoFinish, OnVideoError, OnVideoClose, OnVideoOpen, OnAdInfo, false);
        }
        catch (Exception e)
        {
            Log.Warning("Game: the video could not be requested: " + e.Message);
            _videoPending = false;
            ShowVideoOffer();
            Toast(_text.NoVideo);
        }
    }

    private void OnVideoOpen(string info) => Report("game_reward_video", "step", "open");

    private void OnAdInfo(string info) => Log.Info("Game: advertisement information received");

    private void OnVideoFinish(string info)
    {
        // The native side may repeat its messages; a video pays once, and only while it was asked for.
        int reward = RewardOffered;
        if (!_videoPending || reward == 0)
        {
            return;
        }

        _videoPending = false;
        _rewardClaimed = true;
        AddCoins(reward);
        ShowScore();
        _result.Text = _text.RewardResult(reward);
        Toast(_text.RewardToast(reward));
        Report("game_reward_video", "step", "finish");
    }

    private void OnVideoError(string info)
    {
        if (!_videoPending)
        {
            return;
        }

        _videoPending = false;
        ShowVideoOffer();
        Toast(_text.NoVideo);
        Report("game_reward_video", "step", "error");
    }

    private void OnVideoClose(string info)
    {
        // Closed before it finished: no reward, the offer stays.
        if (!_videoPending)
        {
            return;
        }

        _videoPending = false;
        ShowVideoOffer();
        Report("game_reward_video", "step", "close");
    }

    // ---- logout ----

    /// <summary>Logs out: the next launch skips the resource stages and the login panel shows again.</summary>
    public void Logout()
    {
        Report("game_logout", "stage", Stage.ToString());
        KeyValueStore.Current.SetString(ExitLoginKey, "1");
        Log.Info("Game: logout, back to the launch scene");
        LevelLoadMgr.LoadLevelSync(LaunchScene);
    }

    // ---- drawing ----

    private void BuildUi()
    {
        _ui = new SceneObject(UiRootName);
        UiBuilder.Panel("Background", _ui, new Vector2(540, 960), new Vector2(1080, 1920), new Rgba(0x1E, 0x3B, 0x2A));
        BuildLogo();
        UiBuilder.Text("Title", _ui, new Vector2(540, 190), new Vector2(1040, 150), 70, UiBuilder.Accent, Content.Title);
        UiBuilder.Text("Notice", _ui, new Vector2(540, 330), new Vector2(960, 120), 36, UiBuilder.Muted, Content.Notice);
        _score = UiBuilder.Text("Score", _ui, new Vector2(300, 480), new Vector2(480, 80), 52, UiBuilder.Ink);
        _balance = UiBuilder.Text("Coins", _ui, new Vector2(780, 480), new Vector2(480, 80), 52, UiBuilder.Ink);
        _countdown = UiBuilder.Text("Countdown", _ui, new Vector2(540, 640), new Vector2(600, 110), 80, UiBuilder.Ink);
        UiBuilder.Panel("TimeBarBack", _ui, new Vector2(540, 740), new Vector2(840, 28), new Rgba(0x12, 0x24, 0x19));
        SceneObject barNode = UiBuilder.Node("TimeBar", _ui, new Vector2(540, 740));
        _timeBar = barNode.AddComponent<FilledImage>();
        _timeBar.Size = new Vector2(840, 28);
        _timeBar.Color = UiBuilder.Accent;

        SceneObject row = UiBuilder.Node("CoinRow", _ui, new Vector2(540, 960));
        for (int i = 0; i < coinCount; i++)
        {
            int index = i;
            SceneObject coin = UiBuilder.Node("Coin" + i.ToString(CultureInfo.InvariantCulture), row, new Vector2(540, 960));
            Button button = coin.AddComponent<Button>();
            button.Size = new Vector2(170, 170);
            button.OnClick.AddListener(() => TapCoin(index));
            _coins.Add(button);
        }

        HVLayOut layout = row.AddComponent<HVLayOut>();
        layout.spacing = new Vector3(coinSpacing, 0, 0);
        layout.UpdateLayout();

        // Below the band where the native host shows its toasts (y 1050 to 1150), even while it shakes.
        _result = UiBuilder.Text("Result", _ui, new Vector2(540, 1220), new Vector2(980, 120), 44, UiBuilder.Ink);
        _start = UiBuilder.Action("StartButton", _ui, new Vector2(540, 1355), new Vector2(560, 130), _text.StartRound, UiBuilder.Accent, StartRound);
        _video = UiBuilder.Action("VideoButton", _ui, new Vector2(540, 1510), new Vector2(760, 130), "", new Rgba(0x8F, 0xD6, 0xFF), WatchVideo);
        _video.Owner.SetActive(false);

        _vibrate = UiBuilder.Node("VibrateToggle", _ui, new Vector2(330, 1640)).AddComponent<Toggle>();
        _vibrate.Size = new Vector2(70, 70);
        _vibrate.IsOn = true;
        UiBuilder.Text("VibrateLabel", _ui, new Vector2(620, 1640), new Vector2(480, 70), 40, UiBuilder.Ink, _text.VibrateOnMiss);

        _session = UiBuilder.Text("Session", _ui, new Vector2(300, 1760), new Vector2(520, 70), 34, UiBuilder.Muted);
        UiBuilder.Action("LogoutButton", _ui, new Vector2(840, 1760), new Vector2(320, 100), _text.LogOut, new Rgba(0xE8, 0x8A, 0x7A), Logout);
        _tip = UiBuilder.Text("Tip", _ui, new Vector2(540, 1870), new Vector2(1000, 70), 32, UiBuilder.Muted, Content.Tips.Count > 0 ? Content.Tips[0] : "");
        ShowCoins();
    }

    // The logo: the atlas's coins heaped above the title, a lit one over two idle ones; above, not
    // beside, so that a longer title (an update may bring one) never runs under it.
    private void BuildLogo()
    {
        if (Content.IdleCoin is null || Content.LitCoin is null)
        {
            return;
        }

        SceneObject logo = UiBuilder.Node("Logo", _ui!, new Vector2(540, 80));
        Coin(logo, new Vector2(478, 92), 88, Content.IdleCoin);
        Coin(logo, new Vector2(602, 92), 88, Content.IdleCoin);
        Coin(logo, new Vector2(540, 74), 104, Content.LitCoin);

        static void Coin(SceneObject parent, Vector2 center, float size, Sprite sprite)
        {
            Image image = UiBuilder.Node("LogoCoin", parent, center).AddComponent<Image>();
            image.Size = new Vector2(size, size);
            image.Sprite = sprite;
        }
    }

    private void ShowCoins()
    {
        int lit = Stage == GameStage.Playing && Round is not null ? Round.LitIndex : -1;
        for (int i = 0; i < _coins.Count; i++)
        {
            bool isLit = i == lit;
            Sprite? sprite = isLit ? Content.LitCoin : Content.IdleCoin;
            _coins[i].Sprite = sprite;
            _coins[i].Color = sprite is not null ? Rgba.White : isLit ? s_litCoin : s_idleCoin;
        }
    }

    private void ShowScore()
    {
        _score.Text = _text.Score(Round?.Score ?? 0);
        _balance.Text = _text.Balance(Coins);
    }

    private void ShowCountdown()
    {
        float fraction = Round is { IsRunning: true } ? Round.RemainingFraction : Round is null ? 1f : 0f;
        int seconds = Round is { IsRunning: true } ? Round.SecondsLeft : Round is null ? (int)MathF.Ceiling(roundSeconds) : 0;
        _countdown.Text = TimeUtil.ConvertTimeHellDoubleBonus(seconds);
        _timeBar.FillAmount = fraction;
    }

    private void ShowVideoOffer()
    {
        int reward = RewardOffered;
        _video.Owner.SetActive(reward > 0 && !_videoPending);
        UiBuilder.SetCaption(_video, _text.WatchVideo(reward));
    }

    private void AdvanceTips(float seconds)
    {
        if (Content.Tips.Count < 2)
        {
            return;
        }

        _tipClock += seconds;
        if (_tipClock >= tipSeconds)
        {
            _tipClock = 0f;
            _tipIndex = (_tipIndex + 1) % Content.Tips.Count;
            _tip.Text = Content.Tips[_tipIndex];
        }
    }

    private void AddCoins(int amount)
    {
        Coins += amount;
        KeyValueStore.Current.SetInt(CoinsKey, Coins);
    }

    // ---- the native side ----

    private static void Toast(string message) => Sdk("toast", () => SdkMgr.Instance.ShowToast(message));

    private static void Report(string eventName, string paramName, string paramValue) =>
        Sdk("report", () => SdkMgr.Instance.ReportData(eventName, paramName, paramValue));

    // A toast, a report or a vibration that fails must not cost the player a round.
    private static void Sdk(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Warning("Game: " + what + " failed: " + e.Message);
        }
    }
}
