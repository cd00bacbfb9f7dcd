using System.Reflection;
using System.Reflection.Emit;
using AssetBundleFramework;
using Engine.Bridge;
using Engine.Hot;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Launcher.Tests;
using Launcher.Tests.Sdk;
using Launcher.Tests.Ui;

namespace Launcher.Tests.Launch;

[Collection(LauncherAnchors.Name)]
public sealed class GameEntryTests : IDisposable
{
    /// <summary>
    /// Native messages are addressed to this object name, which the scene has to answer to.
    /// </summary>
    private const string Listener = "QKUnityManager";

    // Nothing listens on port 1 of the loopback: the version query fails at once.
    private static Settings UnreachableServer()
    {
        var settings = new Settings();
        settings["server.releaseUrl"] = "http://127.0.0.1:1";
        return settings;
    }

    private readonly List<LaunchSceneHost> _scenes = [];
    private readonly bool _savedHotLoaded = GameEntry.HotCodeLoaded;

    /// <summary>
    /// Closes the scenes still listed before restoring the static flag, so a running scene cannot
    /// change it afterwards.
    /// </summary>
    public void Dispose()
    {
        foreach (LaunchSceneHost scene in _scenes)
        {
            scene.Dispose();
        }

        GameEntry.HotCodeLoaded = _savedHotLoaded;
    }

    // hotCodeLoaded: what this process has preloaded before the scene starts; none keeps what earlier scenes left.
    private LaunchSceneHost Start(bool exitLoginKey = false, bool? hotCodeLoaded = false, Settings? settings = null)
    {
        // Null skips the assignment, which lets a test see the value that an earlier launch set by
        // itself.
        if (hotCodeLoaded is bool loaded)
        {
            GameEntry.HotCodeLoaded = loaded;
        }

        // The key is stored through the callback because the entry has already consumed it by the
        // time Start returns; setting it afterwards would be too late.
        var scene = new LaunchSceneHost(settings ?? UnreachableServer(), store =>
        {
            if (exitLoginKey)
            {
                store.SetString(GameEntry.ExitLoginKey, "1");
            }
        });
        _scenes.Add(scene);
        return scene;
    }

    /// <summary>
    /// Sends one message and steps one frame, so its effects can be checked as soon as this
    /// returns.
    /// </summary>
    private static void Native(LaunchSceneHost scene, string method, string? text = null)
    {
        NativeMessages.Send(Listener, method, text);
        scene.Host.Step();
    }

    /// <summary>
    /// Counts entries whose whole text matches, so some expected texts carry a trailing space.
    /// </summary>
    private static int Lines(LaunchSceneHost scene, string text) => scene.Log.Entries.Count(e => e.Text == text);

    private static List<(string Event, string Name, string Value)> Progress(LaunchSceneHost scene) =>
        scene.Reports().Where(r => r.Event == "GameProgress").ToList();

    [Fact]
    public void Start_FreshLaunch_SetsFrameAndVersionShowsZeroAndWaitsForConsent()
    {
        LaunchSceneHost scene = Start();

        Assert.Same(scene.Entry, GameEntry.instance);
        Assert.Equal((60, false, true), (AppInfo.TargetFrameRate, AppInfo.VSync, AppInfo.NeverSleep));
        Assert.Equal(AppInfo.Version, GameDefine.clientAppVersion);
        Assert.Equal([0f], scene.Progress);
        Assert.Equal(1, Lines(scene, "Enter"));
        Assert.Equal(1, FakeJavaHelper.Constructed);
        Assert.Empty(Progress(scene));
        // The splash stays open, as no consent has been given yet.
        Assert.Equal(0, scene.CallCount("FinishCustomSplash"));
    }

    [Fact]
    public void OnAgreeAndEnter_ConsentNow_ClosesSplashFetchesInfoAndReportsFirstAgreement()
    {
        LaunchSceneHost scene = Start();

        Native(scene, "onAgreeAndEnter");

        Assert.Equal(1, scene.CallCount("FinishCustomSplash"));
        Assert.Equal(1, scene.CallCount("getClientInfo"));
        // The lines are compared in order, which proves that initialisation runs inside the
        // consent step and reaches its end.
        Assert.Equal(["GameEntry OnAgreeAndEnter", "GameEntry GameInit", "GameEntry GameInit end"],
            scene.Log.Entries.Select(e => e.Text).Where(t => t.StartsWith("GameEntry ", StringComparison.Ordinal)));
        Assert.Single(scene.Reports(), r => r == ("b_first_show_agreement", "b_first_show_agreement", "b_first_show_agreement"));
    }

    [Fact]
    public void OnAgreeAlready_EarlierConsent_ClosesSplashWithoutReport()
    {
        LaunchSceneHost scene = Start();

        Native(scene, "onAgreeAlready");

        Assert.Equal(1, scene.CallCount("FinishCustomSplash"));
        Assert.Equal(1, Lines(scene, "GameEntry OnAgreeAlready"));
        // The first-agreement event belongs to consent given now; consent from an earlier run must
        // not be counted again.
        Assert.DoesNotContain(scene.Reports(), r => r.Event == "b_first_show_agreement");
    }

    [Fact]
    public void OnRefuseAndExist_Refused_QuitsWithoutAnythingElse()
    {
        LaunchSceneHost scene = Start();

        Native(scene, "onRefuseAndExist");

        // Only the request is visible here; the quit itself is carried out by the runtime in a
        // later step.
        Assert.True(scene.Host.Runtime.QuitRequested);
        Assert.Equal(0, scene.CallCount("FinishCustomSplash"));
        Assert.Equal(0, scene.CallCount("getClientInfo"));
    }

    [Fact]
    public void OnGetConfig_TwoPushes_CopiesFlagsTwiceAndEntersGameOnce()
    {
        LaunchSceneHost scene = Start();
        Native(scene, "onAgreeAlready");

        Native(scene, "onGetConfig", """{"forbid_red_envelope":false,"forbid_pai":true,"ysdk_flag":true}""");
        Assert.Equal((false, true, true), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
        // Each flag is the opposite of the first push, so a flag that was not copied again would
        // keep its old value and show up. Note that ysdk_flag lands in auth_type.
        Native(scene, "onGetConfig", """{"forbid_red_envelope":true,"forbid_pai":false,"ysdk_flag":false}""");

        Assert.Equal((true, false, false), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
        Assert.Equal(1, Lines(scene, "into game fun"));
        // The second push stops at the guard, which is why a single version check begins below.
        Assert.Equal(1, Lines(scene, "already into game "));
        Assert.NotNull(scene.Entry.netUrl);
        Assert.Equal([("GameProgress", "CheckVersion", "Begin")], Progress(scene));
    }

    /// <summary>
    /// The cases are text that is no JSON, JSON that is an array and not an object, and no text at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void OnGetConfig_NotAJsonObject_FailsAndTheLaunchStops(string text)
    {
        LaunchSceneHost scene = Start();
        Native(scene, "onAgreeAlready");

        Native(scene, "onGetConfig", text);
        // More frames pass so that a delayed entry into the game would still be caught.
        scene.Host.StepFrames(5);

        Assert.Contains(scene.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal(0, Lines(scene, "into game fun"));
        Assert.Null(scene.Entry.netUrl);
        Assert.Empty(Progress(scene));
    }

    [Fact]
    public void VersionCheck_NetworkFails_DialogRetryStartsANewAttemptWithANewManager()
    {
        LaunchSceneHost scene = Start();
        Native(scene, "onAgreeAlready");
        // An empty object is a valid configuration: the launch goes on although no flag is given.
        Native(scene, "onGetConfig", "{}");
        SceneObject dialog = scene.ObjectAt("UINetError");
        Assert.True(scene.Host.StepUntilReal(() => dialog.ActiveSelf, TimeSpan.FromSeconds(20)), "the network-error dialog never opened");
        // Kept from before the click, so the later comparison can show that retry builds a new
        // manager instead of reusing the failed one.
        VersionMgr first = VersionMgr.instance!;

        scene.Part<Engine.Ui.Button>("UINetError/Panel/RetryButton").Click();

        Assert.NotSame(first, VersionMgr.instance);
        Assert.Equal([("GameProgress", "CheckVersion", "Begin"), ("GameProgress", "CheckVersion", "Begin")], Progress(scene));
        // The dialog closes on retry and opens again when the second attempt fails, so retrying
        // can be repeated.
        Assert.True(scene.Host.StepUntilReal(() => dialog.ActiveSelf, TimeSpan.FromSeconds(20)), "the second attempt did not fail into the dialog");
        Assert.Equal(0.2f, scene.Progress[1]);
    }

    [Theory]
    [InlineData(LaunchFailureKind.ContentDamaged, true)]
    [InlineData(LaunchFailureKind.CannotReach, false)]
    [InlineData(LaunchFailureKind.Refused, false)]
    public void NetErrotRetry_AfterDamagedContent_AsksTheNextCheckToCheckEveryFileInFull(LaunchFailureKind kind, bool fullCheck)
    {
        LaunchSceneHost scene = Start();
        Native(scene, "onAgreeAlready");
        Native(scene, "onGetConfig", "{}");
        SceneObject dialog = scene.ObjectAt("UINetError");
        Assert.True(scene.Host.StepUntilReal(() => dialog.ActiveSelf, TimeSpan.FromSeconds(20)), "the network-error dialog never opened");
        LaunchOutcome.Current.NoteFailure("what put the dialog up", kind);

        scene.Part<Engine.Ui.Button>("UINetError/Panel/RetryButton").Click();

        Assert.Equal(fullCheck, KeyValueStore.Current.HasKey(ContentCheck.RequestKey));
    }

    [Fact]
    public void CheckVersionEnd_UpdateWithoutManager_ReportsEndOnly()
    {
        LaunchSceneHost scene = Start();

        // Called directly, without a configuration having started a version check, so there is an
        // End event with no Begin before it.
        scene.Entry.CheckVersionEnd(true);

        Assert.Equal([("GameProgress", "CheckVersion", "End")], Progress(scene));
    }

    [Fact]
    public void Start_ExitLoginAfterHotCodeLoaded_ShortcutToEntryWithoutProgressEvents()
    {
        // The shortcut needs both: the key left by a logout and hot code already loaded in this
        // process.
        LaunchSceneHost scene = Start(exitLoginKey: true, hotCodeLoaded: true);

        Assert.Equal([0f, 0.6f], scene.Progress);
        Assert.False(KeyValueStore.Current.HasKey(GameEntry.ExitLoginKey));
        Assert.Equal(1, Lines(scene, "exit login enter"));
        Assert.Equal(0, Lines(scene, "InitGameEntry"));
        // The entry is created after a short delay: not yet at 0.15 seconds, but done once 0.25
        // seconds have passed.
        scene.Host.StepSeconds(0.15f);
        Assert.Equal(0, Lines(scene, "InitGameEntry"));
        scene.Host.StepSeconds(0.1f);
        Assert.Equal(1, Lines(scene, "InitGameEntry"));

        // Consent and configuration still arrive after the shortcut. They must find the game
        // already entered, or a version check would start and add progress.
        Native(scene, "onAgreeAlready");
        Native(scene, "onGetConfig", "{}");
        Assert.Equal(1, Lines(scene, "already into game "));
        Assert.Empty(Progress(scene));
        Assert.Equal([0f, 0.6f], scene.Progress);
    }

    [Fact]
    public void Start_ExitLoginKeyLeftByAnEarlierProcess_KeyDeletedAndNormalLaunch()
    {
        // A new process has no hot code loaded, so the key alone must not trigger the shortcut. It
        // is deleted all the same, or it would take effect on a later scene.
        LaunchSceneHost scene = Start(exitLoginKey: true, hotCodeLoaded: false);

        Assert.False(KeyValueStore.Current.HasKey(GameEntry.ExitLoginKey));
        Assert.Equal([0f], scene.Progress);
        Assert.Equal(0, Lines(scene, "exit login enter"));

        Native(scene, "onAgreeAlready");
        Native(scene, "onGetConfig", "{}");
        Assert.Equal([("GameProgress", "CheckVersion", "Begin")], Progress(scene));
    }

    [Fact]
    public void Logout_AfterLaunchWithVersioningOff_ShortcutTakenOnTheNextLaunchScene()
    {
        // With versioning off the preload loads nothing, yet it has ended: a logout must not freeze.
        GameDefine.isVersion = false;
        try
        {
            LaunchSceneHost first = Start();
            Native(first, "onAgreeAlready");
            Native(first, "onGetConfig", "{}");
            Assert.True(first.Host.StepUntil(() => Lines(first, "LoadComplate") == 1, maxFrames: 30), "the launch did not complete");
            first.Dispose();
            // Taken off the list because it has just been closed by hand; Dispose would otherwise
            // close it a second time.
            _scenes.Remove(first);

            // Passing null keeps the flag as the first launch left it. That launch began with
            // false, so the shortcut proves that its completion set the flag.
            LaunchSceneHost next = Start(exitLoginKey: true, hotCodeLoaded: null);

            Assert.Equal([0f, 0.6f], next.Progress);
            Assert.Equal(1, Lines(next, "exit login enter"));
            Assert.False(KeyValueStore.Current.HasKey(GameEntry.ExitLoginKey));
        }
        finally
        {
            // The switch is static and would otherwise stay off for later tests.
            GameDefine.isVersion = true;
        }
    }

    [Fact]
    public void ApplicationQuit_KeySet_DeletesExitLoginKey()
    {
        LaunchSceneHost scene = Start();
        KeyValueStore.Current.SetString(GameEntry.ExitLoginKey, "x");

        // The request is only noted here; the following step performs the quit, during which the
        // entry deletes the key.
        scene.Host.Runtime.RequestQuit();
        scene.Host.Step();

        Assert.True(scene.Host.Runtime.HasQuit);
        Assert.False(KeyValueStore.Current.HasKey(GameEntry.ExitLoginKey));
    }

    [Fact]
    public void LoadingEnd_AfterHandOver_ClearsInstance()
    {
        LaunchSceneHost scene = Start();

        scene.Entry.LoadingEnd();

        Assert.Null(GameEntry.instance);
    }

    [Fact]
    public void OnGetConfigFail_ElevenFailures_TenPullsThenQuit()
    {
        LaunchSceneHost scene = Start();
        // An empty answer stands for a pull that brought no configuration.
        FakeJavaHelper.Results["getConfig"] = "";

        // Each of the first ten failures triggers one more pull. The eleventh makes no call and
        // asks to quit, so the log has 11 failure lines for 10 pulls.
        for (int i = 0; i < 10; i++)
        {
            scene.Entry.OnGetConfigFail();
        }

        Assert.Equal(10, scene.CallCount("getConfig"));
        Assert.False(scene.Host.Runtime.QuitRequested);
        scene.Entry.OnGetConfigFail();
        Assert.Equal(10, scene.CallCount("getConfig"));
        Assert.True(scene.Host.Runtime.QuitRequested);
        Assert.Equal(11, Lines(scene, "ip-forbid failed"));
    }

    [Fact]
    public void OnGetConfigFail_PullReturnsConfig_CopiesTwoFlagsAndEntersGame()
    {
        LaunchSceneHost scene = Start();
        // The pulled configuration sets ysdk_flag, yet auth_type must keep this value: this route
        // copies two flags, while the pushed one copies three.
        bool savedAuth = GameDefine.auth_type;
        FakeJavaHelper.Results["getConfig"] = """{"forbid_red_envelope":false,"forbid_pai":false,"ysdk_flag":true}""";

        scene.Entry.OnGetConfigFail();

        Assert.Equal((false, false, savedAuth), (GameDefine.forbid_red_envelope, GameDefine.forbid_pai, GameDefine.auth_type));
        Assert.Equal(1, Lines(scene, "into game fun"));
    }

    [Fact]
    public void OnGetConfigSuccess_Forbidden_SwitchesToReviewSceneWithoutEnteringGame()
    {
        LaunchSceneHost scene = Start();
        // The review scene has to be registered before the switch, which loads it by name.
        Scenes.Register("GameEmpty", """{ "name": "GameEmpty", "objects": [ { "name": "Review" } ] }""");

        scene.Entry.OnGetConfigSuccess("""{"forbid_red_envelope":true}""");

        Assert.Equal("GameEmpty", Scenes.ActiveSceneName);
        Assert.Equal(1, Lines(scene, """ip-forbid success:{"forbid_red_envelope":true}"""));
        Assert.Equal(0, Lines(scene, "into game fun"));
    }

    [Fact]
    public void OnGetConfigSuccess_Allowed_HidesReviewMaskAndEntersGame()
    {
        LaunchSceneHost scene = Start();
        SceneObject mask = scene.ObjectAt("MaskReview");
        // Switched on first, so that finding it off afterwards is the work of the call.
        mask.SetActive(true);

        scene.Entry.OnGetConfigSuccess("""{"forbid_red_envelope":false}""");

        Assert.False(mask.ActiveSelf);
        Assert.Equal(1, Lines(scene, "into game fun"));
    }

    [Fact]
    public void CheckIfClassExistsInAssembly_HotAssemblyLoaded_MatchesSimpleNamesOnly()
    {
        // Loaded assemblies belong to the process, and another test may have loaded the game
        // already. The error for a lookup without hot code can therefore be checked only when none
        // is there, and the small image is loaded just in that case.
        if (HotRuntime.FindLoaded("Assembly-CSharp") is null)
        {
            Assert.ThrowsAny<InvalidOperationException>(() => GameEntry.CheckIfClassExistsInAssembly("Anything"));
            HotRuntime.LoadAssembly(EmitHotAssembly());
        }

        Assembly hot = HotRuntime.FindLoaded("Assembly-CSharp")!;
        // A type without a namespace has equal Name and FullName, so one with a namespace is
        // needed to tell the two lookups apart.
        Type sample = hot.GetTypes().First(t => t.Namespace is not null);

        Assert.True(GameEntry.CheckIfClassExistsInAssembly(sample.Name));
        Assert.False(GameEntry.CheckIfClassExistsInAssembly(sample.FullName!));
        Assert.False(GameEntry.CheckIfClassExistsInAssembly(sample.Name.ToUpperInvariant() + "x"));
    }

    // A small hot-update image: one type in a namespace, one in none.
    private static byte[] EmitHotAssembly()
    {
        // This builder can be saved, so the assembly becomes a byte array like a real game image.
        // Its name must be Assembly-CSharp, since the lookup goes by that name, and each type has
        // to be finished with CreateType before Save.
        var builder = new PersistedAssemblyBuilder(new AssemblyName("Assembly-CSharp"), typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule("Assembly-CSharp");
        module.DefineType("Orchard.Game.TreeCounter", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        module.DefineType("LooseType", TypeAttributes.Public | TypeAttributes.Class).CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }
}
