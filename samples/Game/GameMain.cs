using System.Diagnostics.CodeAnalysis;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;

namespace SampleGame;

/// <summary>
/// The game's entry component: the entry template "AppRes/Entry/entry.prefab" carries it, so it is
/// created when the launcher instantiates that template after loading this assembly. It asks for a
/// login on the launcher's loading screen, then runs a tap game: one coin of a row lights up, tap it
/// before the countdown ends. A rewarded video doubles a round's coins; a miss vibrates.
/// </summary>
[SuppressMessage("Design", "CA1051", Justification = "The entry template sets these fields by name, as a scene sets its components' fields.")]
public sealed partial class GameMain : Component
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
}
