using System.Globalization;
using System.Numerics;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using TarnelGame.Tools;

namespace SampleGame;

public sealed partial class GameMain
{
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
}
