/*
 * Drives the game through GameWorld, pressing its buttons and moving its clock by hand, and reads
 * results back from labels, stored values, toasts and native reports. A test hands the entry
 * object over, usually logs in, acts, then steps the engine so that messages from the native host
 * arrive before the asserts. Game state is read through a dynamic view, because its type lives in
 * the hot-loaded assembly. The last test leaves the running game alone and compares the packed
 * bundles with the update's. Helpers at the end open bundles and check toast placement.
 */
using EndToEnd.Infrastructure;
using Engine.Bundles;
using Engine.Scenes;
using Engine.Storage;
using Engine.Ui;
using NativeHost;

namespace EndToEnd.Game;

/// <summary>
/// The sample game from the built bundles: login, the tap round, the rewarded video, logout. Its
/// texts are read in the English build; <see cref="GameLocaleTests"/> checks the choice of language.
/// </summary>
[Collection(InProcessLaunch.Name)]
public sealed class GameTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own temporary data directory and freshly reset launch statics.
    /// </summary>
    private readonly GameWorld _world = new(locale: "en");

    /// <summary>
    /// Destroys the scene roots, puts the static login flag back to false and deletes the data
    /// directory, so a case that changed them does not leak into the next.
    /// </summary>
    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Walks the login by hand, step by step, where the other tests use HandOverAndLogIn. The two
    /// rows differ in the static flag, which selects the native prompt and the login name reported
    /// on entering the game.
    /// </summary>
    [Theory]
    [InlineData(false, LoginKind.WeChat, "wechat")]
    [InlineData(true, LoginKind.Ysdk, "ysdk")]
    public void HandOver_LoginThroughNativeHost_EndsLoadingAndShowsGameFromBundles(bool ysdkFlag, LoginKind login, string reported)
    {
        // Set after the world is built, since its constructor resets the flag to false, and before
        // the hand-over that leads to the login.
        GameDefine.auth_type = ysdkFlag;
        SceneObject entry = _world.HandOver();

        Assert.Equal("Login", GameWorld.Game(entry).Stage.ToString());
        Assert.True(_world.LoadingPart<SceneObject>("wechatLogin").ActiveSelf);
        Assert.False(GameWorld.Ui("").ActiveSelf);

        // Without the agreement ticked, the login press only shows the notice.
        _world.LoadingPart<Button>("btn_Login").Click();
        Assert.Null(_world.Native.LoginPrompt);
        _world.LoadingPart<Toggle>("togAgree").IsOn = true;
        _world.LoadingPart<Button>("btn_Login").Click();
        Assert.Equal(login, _world.Native.LoginPrompt);
        // The launch controller must stay registered while the login is pending; after the
        // confirmed login the same static is expected to be null.
        Assert.Same(_world.Controller, GameEntry.instance);

        _world.Native.ConfirmLogin();
        // Confirming happens on the native side; the step lets the game receive the answer.
        // Asserting before it would still find the Login stage.
        _world.Engine.Step();

        Assert.Equal("Lobby", GameWorld.Game(entry).Stage.ToString());
        Assert.Null(GameEntry.instance);
        Assert.False(_world.LoadingPart<SceneObject>("wechatLogin").ActiveSelf);
        Assert.True(GameWorld.Ui("").ActiveInHierarchy);
        Assert.Equal("Grove Tally", GameWorld.Ui<Label>("Title").Text);
        Assert.StartsWith("Welcome to Grove Tally.", GameWorld.Ui<Label>("Notice").Text, StringComparison.Ordinal);
        Assert.Contains(_world.Native.Toasts, t => t.Text == "Welcome to Grove Tally");
        AssertToastsCoverNoControlOrText(_world.Native);
        Assert.Contains(("game_login", "step", "success"), _world.Reports());
        Assert.Contains(("game_enter", "login", reported), _world.Reports());

        // The row: five coins from the atlas bundle, centred on the row by the layout component.
        List<Button> coins = GameWorld.Coins();
        // Five coins 200 apart around x = 540: the middle one sits at 540, its neighbours at 340
        // and 740, the outer ones at 140 and 940.
        Assert.Equal([140f, 340f, 540f, 740f, 940f], coins.Select(c => c.Owner.Position.X));
        Assert.All(coins, c => Assert.Equal(960f, c.Owner.Position.Y));
        Assert.All(coins, c => Assert.Equal("coin_green", c.Sprite?.Name));

        // The round's length comes from the protected tuning file, through its decrypted copy.
        Assert.Equal("0:30", GameWorld.Ui<Label>("Countdown").Text);
        // The packed file must not begin as plain JSON, while the copy written under the data
        // directory must be readable text. Together they show that the 0:30 above went through
        // decryption.
        Assert.NotEqual((byte)'{', File.ReadAllBytes(Path.Combine(GameWorld.PackedDir, "Data/round.json"))[0]);
        Assert.Contains("\"roundSeconds\": 30", File.ReadAllText(Path.Combine(_world.DataDir, "grovetally_ab/Data/round.json")), StringComparison.Ordinal);
    }

    /// <summary>
    /// The built-in round lasts 20 seconds and the tuned one 30, so the countdown text alone tells
    /// which was used. The login must still reach the lobby.
    /// </summary>
    [Fact]
    public void HandOver_ADataDirectoryThatCannotTakeTheDecryptedTuning_PlaysTheBuiltInRound()
    {
        // A file where the folder of the decrypted copies should be.
        File.WriteAllText(Path.Combine(_world.DataDir, "grovetally_ab"), "junk");

        SceneObject entry = _world.HandOverAndLogIn();

        Assert.Equal("Lobby", GameWorld.Game(entry).Stage.ToString());
        Assert.Equal("0:20", GameWorld.Ui<Label>("Countdown").Text);
    }

    [Fact]
    public void Round_HitScoresMissVibratesAndCountdownEndsIt()
    {
        SceneObject entry = _world.HandOverAndLogIn();
        GameWorld.Ui<Button>("StartButton").Click();

        // Keeps the button itself, not the search: a hit moves the light to another coin, so
        // pressing this same button again is a certain miss.
        Button lit = Assert.Single(GameWorld.Coins(), c => c.Sprite?.Name == "coin_orange");
        lit.Click();
        Assert.Equal("Score 1", GameWorld.Ui<Label>("Score").Text);
        Assert.Equal(1, KeyValueStore.Current.GetInt("grove_coins", 0));
        // Exactly one coin is lit after the hit, and the next assert shows it is no longer the one
        // just pressed.
        Assert.Equal(1, GameWorld.Coins().Count(c => c.Sprite?.Name == "coin_orange"));
        Assert.Equal("coin_green", lit.Sprite?.Name);

        // A miss: no score, the device vibrates, a toast says so.
        lit.Click();
        Assert.Equal("Score 1", GameWorld.Ui<Label>("Score").Text);
        Assert.True(_world.Native.ShakeRemaining > 0f);
        Assert.Contains(_world.Native.Toasts, t => t.Text == "Missed!");
        AssertToastsCoverNoControlOrText(_world.Native);
        // The miss is reported with the coin's position in the row, counted from zero in the order
        // Coins() returns, and formatted independently of the machine's culture.
        Assert.Contains(("game_miss", "coin", GameWorld.Coins().IndexOf(lit).ToString(System.Globalization.CultureInfo.InvariantCulture)), _world.Reports());

        // 30 - 9.5 leaves 20.5 seconds, shown as 0:21; cutting off the fraction would give 0:20.
        // The next 21 seconds bring the total to 30.5, past the end.
        _world.Engine.StepSeconds(9.5f);
        Assert.Equal("0:21", GameWorld.Ui<Label>("Countdown").Text);
        _world.Engine.StepSeconds(21f);

        Assert.Equal("RoundOver", GameWorld.Game(entry).Stage.ToString());
        Assert.Equal("0:00", GameWorld.Ui<Label>("Countdown").Text);
        Assert.StartsWith("Time's up! Score 1", GameWorld.Ui<Label>("Result").Text, StringComparison.Ordinal);
        Assert.All(GameWorld.Coins(), c => Assert.Equal("coin_green", c.Sprite?.Name));
        Assert.Contains(("game_round_end", "score", "1"), _world.Reports());

        // Taps after the end count for nothing.
        GameWorld.Coins()[0].Click();
        Assert.Equal(1, KeyValueStore.Current.GetInt("grove_coins", 0));
    }

    /// <summary>
    /// Two hits earn 2 coins and the offer is 2 more: watching to the end gives 2 + 2 = 4, closing
    /// early leaves 2.
    /// </summary>
    [Theory]
    [InlineData(true, 4)]
    [InlineData(false, 2)]
    public void RewardVideo_FinishDoublesRoundCoinsOnce_CloseEarlyGrantsNothing(bool watchToEnd, int expectedCoins)
    {
        SceneObject entry = _world.HandOverAndLogIn();
        GameWorld.Ui<Button>("StartButton").Click();
        for (int i = 0; i < 2; i++)
        {
            // Looked up anew on each pass because the light moves after a hit. Single also fails
            // the test if no coin, or more than one, is lit.
            GameWorld.Coins().Single(c => c.Sprite?.Name == "coin_orange").Click();
        }

        _world.Engine.StepSeconds(30.1f);
        Assert.True(GameWorld.Ui("VideoButton").ActiveSelf);
        Assert.Equal(2, (int)GameWorld.Game(entry).RewardOffered);

        GameWorld.Ui<Button>("VideoButton").Click();
        Assert.NotNull(_world.Native.VideoAd);
        // The offer disappears on the press, before the video ends. It comes back after an early
        // close and stays hidden after a finished video.
        Assert.False(GameWorld.Ui("VideoButton").ActiveSelf);
        _world.Engine.Step();

        if (watchToEnd)
        {
            // Five seconds is the VideoAdSeconds that GameWorld gives the native host, so this
            // runs the video exactly to its end. The repeated message that follows would make the
            // total 6 if it were paid again.
            _world.RunNative(5f);
            // The native side may say it twice; the video pays once.
            Engine.Bridge.NativeMessages.Send(DesktopSdkHost.ListenerName, "onVideoFinish", "{}");
            _world.Engine.Step();
            Assert.Contains(("game_reward_video", "step", "finish"), _world.Reports());
            Assert.False(GameWorld.Ui("VideoButton").ActiveSelf);
        }
        else
        {
            _world.Native.CloseVideoAd();
            _world.Engine.Step();
            Assert.True(GameWorld.Ui("VideoButton").ActiveSelf);
        }

        Assert.Equal(expectedCoins, KeyValueStore.Current.GetInt("grove_coins", 0));
        // The colour tags enclose the whole number, so an expected 2 cannot match inside a larger
        // figure such as 20.
        Assert.Contains($"<color=#FFD24A>{expectedCoins}</color>", GameWorld.Ui<Label>("Coins").Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Logout_SetsExitLoginKeyAndReloadsLaunchScene()
    {
        SceneObject entry = _world.HandOverAndLogIn();
        // Taken before the logout, because GameWorld.Ui skips destroyed roots and would throw
        // afterwards. The entry hangs under the launch controller while the interface is a root of
        // its own, so both are checked for destruction.
        SceneObject ui = GameWorld.Ui("");

        GameWorld.Ui<Button>("LogoutButton").Click();

        Assert.True(KeyValueStore.Current.HasKey("game_in_ExitLogin"));
        Assert.Equal("Launch", Scenes.ActiveSceneName);
        Assert.True(entry.IsDestroyed);
        Assert.True(ui.IsDestroyed);
        Assert.NotNull(SceneObject.Find("LoadingScreen"));
        Assert.Contains(("game_logout", "stage", "Lobby"), _world.Reports());
    }

    /// <summary>
    /// Compares build output on disk without a hand-over. If the update did not carry a higher
    /// version and visibly different content, a successful update could not be told from none.
    /// </summary>
    [Fact]
    public void UpdateFolder_HasHigherVersionAndChangesWhatThePlayerSees()
    {
        string update = Path.Combine(GameWorld.ContentRoot, "update/server");
        string packed = Path.Combine(GameWorld.PackedDir, "Android");
        Assert.StartsWith("version,1.0.0", File.ReadAllText(Path.Combine(GameWorld.PackedDir, "VersionFile/Version.txt")), StringComparison.Ordinal);
        string[] list = File.ReadAllLines(Path.Combine(update, "Version.txt"));
        Assert.Equal("version,1.0.1", list[0]);

        // The same bundle path is opened under two roots: packed bundles lie in the Android
        // folder, the update's lie beside its Version.txt.
        Assert.Equal("Grove Tally", Text(packed, "appres/text/title.txt", "title"));
        Assert.Equal("Grove Tally: Harvest Moon", Text(update, "appres/text/title.txt", "title"));
        Assert.Equal("Grove Tally：丰收月", Text(update, "appres/text/zh-cn/title.txt", "title"));
        Assert.Contains("New: the harvest moon", Text(update, "appres/text/tips.txt", "tips"), StringComparison.Ordinal);
        Assert.DoesNotContain("New: the harvest moon", Text(packed, "appres/text/tips.txt", "tips"), StringComparison.Ordinal);

        // Same sprite names, other colours.
        SpriteAtlas before = Atlas(packed);
        SpriteAtlas after = Atlas(update);
        // Names are sorted first, so a different order inside the atlas is accepted; a missing or
        // renamed sprite is not, as sprites are identified by name, such as coin_orange.
        Assert.Equal(before.Sprites.Select(s => s.Name).Order(), after.Sprites.Select(s => s.Name).Order());
        Assert.NotEqual(before.Image.Encoded, after.Image.Encoded);
    }

    /// <summary>
    /// Assert.IsType returns the asset already cast and fails on null or any other type. Trimming
    /// keeps a trailing line break in the text from breaking the comparisons.
    /// </summary>
    private static string Text(string root, string bundle, string asset) =>
        Assert.IsType<RawAsset>(Open(root, bundle).LoadAsset(asset)).Text.Trim();

    private static SpriteAtlas Atlas(string root) =>
        Assert.IsType<SpriteAtlas>(Open(root, "appres/altas/coins.spriteatlas").LoadAsset("coins"));

    private static AssetBundle Open(string root, string bundle)
    {
        // Set before the load so that this helper does not depend on an earlier launch step having
        // supplied the key.
        AssetBundle.SetDecryptionKey(GameDefine.key);
        return AssetBundle.LoadFromFile(Path.Combine(root, bundle)) ?? throw new InvalidOperationException($"{bundle} does not open from {root}.");
    }

    // Every toast on the overlay sits clear of every control the scene shows.
    private static void AssertToastsCoverNoControlOrText(DesktopSdkHost host)
    {
        Engine.Platform.EngineRuntime runtime = Engine.Platform.EngineRuntime.Current;
        // The toasts are held by the native host; syncing an overlay lays them out as panels,
        // whose rectangles can then be measured.
        new HostOverlay(host, runtime.Ui.Overlay).Sync(runtime);
        List<Engine.Ui.UiRect> toasts = [.. runtime.Ui.Overlay.Panels.Where(p => p.Name == NativeHost.HostOverlay.ToastPanel)
            .SelectMany(p => p.Elements.OfType<Engine.Ui.OverlayRect>()).Select(r => r.Bounds)];
        // Without this check and the one on controls below, an empty list would let the comparison
        // pass with nothing compared.
        Assert.NotEmpty(toasts);
        var controls = new List<(string Name, Engine.Ui.UiRect Bounds)>();
        // Collects bounds depth first. An inactive node ends its branch, since nothing beneath it
        // is shown; labels with empty text are left out because they have nothing to hide.
        void Walk(SceneObject node)
        {
            if (!node.ActiveInHierarchy)
            {
                return;
            }

            controls.AddRange(node.Components.OfType<Engine.Ui.UiControl>().Select(c => (node.Name, c.Bounds)));
            // A text under a toast is as unreadable as a control is unreachable.
            controls.AddRange(node.Components.OfType<Label>().Where(l => l.Text.Length > 0).Select(l => (node.Name, l.Bounds)));
            foreach (SceneObject child in node.Children)
            {
                Walk(child);
            }
        }

        foreach (SceneObject root in runtime.SceneGraph.Roots)
        {
            Walk(root);
        }

        Assert.NotEmpty(controls);
        foreach (Engine.Ui.UiRect toast in toasts)
        {
            // Two rectangles overlap when they cross on both axes. The comparisons are strict, so
            // touching is allowed: a toast ending at y = 100 does not cover a label starting at y
            // = 100.
            Assert.All(controls, c => Assert.False(
                toast.X < c.Bounds.Right && c.Bounds.X < toast.Right && toast.Y < c.Bounds.Bottom && c.Bounds.Y < toast.Bottom,
                $"a toast at {toast} covers {c.Name} at {c.Bounds}"));
        }
    }
}
