/*
 * Drives the launch screen's Loading component inside a whole scene built by LaunchSceneHost and
 * checks what the scene then shows. xUnit creates a new instance for each case, so each one starts
 * from a fresh host and disposes it afterwards. The properties look parts up by scene path, and
 * Press clicks a button by path; the tests then read labels, active flags, reports and the calls
 * recorded by FakeJavaHelper. Settings.Current, LaunchOutcome.Current and FakeJavaHelper.Calls are
 * static and outlive a case, so the tests that rely on them set or clear them first.
 */
using System.Reflection;
using Engine.Scenes;
using Engine.Ui;
using Launcher.Tests;
using Launcher.Tests.Sdk;

namespace Launcher.Tests.Ui;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// read and write static state.
/// </summary>
[Collection(LauncherAnchors.Name)]
public sealed class LoadingTests : IDisposable
{
    private readonly LaunchSceneHost _scene = new();

    public void Dispose() => _scene.Dispose();

    private Label Line => _scene.Part<Label>("Progress/Line");

    private Label Counter => _scene.Part<Label>("Progress/Counter");

    private Label Tip => _scene.Part<Label>("Tip");

    private SceneObject Dialog => _scene.ObjectAt("UINetError");

    private SceneObject Notice => _scene.ObjectAt("WechatNotice");

    private SceneObject Tick => _scene.ObjectAt("WechatLogin/Agreement/Agree/Tick");

    private Toggle Agree => _scene.Part<Toggle>("WechatLogin/Agreement/Agree");

    /// <summary>
    /// Clicks through code, so the button need not be visible: several tests press buttons whose
    /// panel is hidden.
    /// </summary>
    private void Press(string path) => _scene.Part<Button>(path).Click();

    [Fact]
    public void LaunchScene_EveryReference_IsBound()
    {
        // Takes the non-public instance fields that hold a scene object or a component, so a new
        // reference field is covered without being listed here.
        FieldInfo[] references = typeof(Loading).GetFields(BindingFlags.Instance | BindingFlags.NonPublic)
            .Where(f => f.FieldType == typeof(SceneObject) || typeof(Engine.Scenes.Component).IsAssignableFrom(f.FieldType))
            // Declared without behaviour; the scene leaves them unset.
            .Where(f => f.Name is not ("img_Mask" or "canvasGroup"))
            .ToArray();

        // Assert.All passes on an empty array, so the count proves that the filter still finds the
        // fields. Adding or removing a reference field in Loading means changing this number.
        Assert.Equal(24, references.Length);
        Assert.All(references, f => Assert.True(f.GetValue(_scene.Loading) is not null, f.Name + " is not bound"));
        Assert.Same(_scene.Loading, _scene.Entry._Loading);
    }

    [Fact]
    public void Start_WiresScreen_DialogAndTickHiddenAndShowReported()
    {
        Assert.False(Dialog.ActiveSelf);
        Assert.False(Agree.IsOn);
        Assert.False(Tick.ActiveSelf);
        // The time differs on each run, so only a lower bound is checked; a field left at zero
        // fails it.
        Assert.True(_scene.Loading.enterTime > 1_600_000_000_000L);
        Assert.Contains(("loading_scene_show", "", ""), _scene.Reports());
    }

    /// <summary>
    /// The third case separates the two formats: 0.46666667 shows as 46.66667 in the line, while
    /// the counter cuts it down to 46 where rounding would give 47. The second checks that 0.6,
    /// which a float cannot hold exactly, still reads as a plain 60.
    /// </summary>
    [Theory]
    [InlineData(0f, "0", "0/100")]
    [InlineData(0.6f, "60", "60/100")]
    [InlineData(0.46666667f, "46.66667", "46/100")]
    [InlineData(1f, "100", "100/100")]
    public void SetLoading_Value_ShowsLineBarAndCounter(float value, string percent, string counter)
    {
        _scene.Loading.SetLoading(value);

        Assert.Equal($"Game is loading, please wait...(<color=#FFFD36>{percent}%</color>)", Line.Text);
        Assert.Equal(counter, Counter.Text);
        Assert.Equal(value, _scene.Part<FilledImage>("BarFill").FillAmount);
    }

    [Fact]
    public void StartAnim_Loops_EachTipTextShownForAQuarterOfOnePointFiveSeconds()
    {
        // 25 ms frames: a quarter of the 1.5 s loop is 15 frames. Record (text, frames shown) runs.
        var runs = new List<(string Text, int Frames)>();
        // 356 frames of 25 ms are 8.9 s, four frames short of the six full loops (360 frames).
        // Stopping early keeps the first text of a seventh loop out of the recorded runs.
        for (int frame = 0; frame < 356; frame++)
        {
            _scene.Host.Step(0.025f);
            // An unchanged text lengthens the last run, and a changed one starts a new run of one
            // frame.
            if (runs.Count > 0 && runs[^1].Text == Tip.Text)
            {
                runs[^1] = (Tip.Text, runs[^1].Frames + 1);
            }
            else
            {
                runs.Add((Tip.Text, 1));
            }
        }

        // About 8.9 s: six loops of no dot, one, two and three dots, each loop starting again at none.
        string[] loop = ["资源加载中", "资源加载中.", "资源加载中..", "资源加载中..."];
        Assert.Equal(Enumerable.Repeat(loop, 6).SelectMany(l => l), runs.Select(r => r.Text));
        // The first and last runs are left out because the recording cuts them: with 15 frames for
        // each of the 23 runs before it, the last has only 11 of the 356 left. The others may be
        // one frame off, since the step times are added up in floating point.
        Assert.All(runs.Skip(1).SkipLast(1), r => Assert.InRange(r.Frames, 14, 16));
    }

    /// <summary>
    /// While the dialog counts as shown, a further call only replaces the action. The dialog is
    /// switched off by hand between the calls so that a second activation would be noticed.
    /// </summary>
    [Fact]
    public void ShowNetError_TwiceThenOnePress_OpensOnceAndRunsOnlySecondAction()
    {
        int first = 0, second = 0;
        _scene.Loading.ShowNetError(() => first++);
        Assert.True(Dialog.ActiveSelf);
        Dialog.SetActive(false); // a second call must not show it again
        _scene.Loading.ShowNetError(() => second++);
        Assert.False(Dialog.ActiveSelf);

        Press("UINetError/Panel/RetryButton");

        Assert.Equal((0, 1), (first, second));
        // The press ended the shown state, so this call opens the dialog again; it also shows that
        // a null action is accepted.
        _scene.Loading.ShowNetError(null);
        Assert.True(Dialog.ActiveSelf);
    }

    [Theory]
    [InlineData(LaunchFailureKind.CannotReach, "en", "Cannot reach the server")]
    [InlineData(LaunchFailureKind.Refused, "en", "The server refused this client")]
    [InlineData(LaunchFailureKind.ContentDamaged, "en", "The content is damaged")]
    [InlineData(LaunchFailureKind.DiskUnwritable, "en", "Cannot save the update")]
    [InlineData(LaunchFailureKind.CannotReach, null, "无法连接服务器")]
    [InlineData(LaunchFailureKind.Refused, "zh-CN", "服务器拒绝了此客户端")]
    [InlineData(LaunchFailureKind.ContentDamaged, null, "游戏内容已损坏")]
    public void ShowNetError_AfterANotedFailure_TitleNamesItsKindInTheLocale(LaunchFailureKind kind, string? locale, string title)
    {
        // The scene is already built at this point, so the dialog must look its texts up when it
        // is shown and not only at start-up.
        Engine.Platform.Settings.Current[Engine.Platform.BuildLocale.Setting] = locale;
        // A first failure is shown and dismissed before the one under test. Texts filled in once
        // and then kept would still name damaged content when the second dialog opens.
        LaunchOutcome.Current.NoteFailure("the request failed", LaunchFailureKind.ContentDamaged);
        _scene.Loading.ShowNetError(null);
        Press("UINetError/Panel/RetryButton");

        LaunchOutcome.Current.NoteFailure("the request failed", kind);
        _scene.Loading.ShowNetError(null);

        Assert.Equal(title, _scene.Part<Label>("UINetError/Panel/Title").Text);
        // The expected message comes from the same table the launcher uses, with a null locale
        // read as zh-CN; only the titles and captions are spelled out here.
        Assert.Equal(NetErrorText.For(kind, locale ?? "zh-CN")!.Value.Message, _scene.Part<Label>("UINetError/Panel/Message").Text);
        Assert.Equal(locale == "en" ? "Retry" : "重试", _scene.Part<Label>("UINetError/Panel/RetryButton/Caption").Text);
    }

    // The English texts are twice as wide as the Chinese ones: every text keeps the Chinese size, and
    // the texts of a row keep apart (measured with the headless atlas: a Latin letter is half the size wide).
    [Theory]
    [InlineData("en")]
    [InlineData("zh-CN")]
    public void AgreementTexts_InEitherLocale_KeepTheirSizeAndDoNotRunTogether(string locale)
    {
        // Needs a host of its own because the locale has to be in the settings before the scene is
        // built; the one in _scene was built without it.
        using var scene = new LaunchSceneHost(new Engine.Platform.Settings { [Engine.Platform.BuildLocale.Setting] = locale });
        using var window = new Engine.Window.HeadlessWindowBackend();
        // The grouping only helps the reader: the arrays are flattened below, and texts count as
        // neighbours by their Y position, whichever array they come from.
        string[][] rows =
        [
            ["WechatLogin/Agreement/Text", "WechatLogin/Agreement/Privacy/Caption", "WechatLogin/Agreement/User/Caption"],
            ["WechatNotice/Panel/Privacy/Caption", "WechatNotice/Panel/User/Caption"],
        ];
        var spans = new List<(string Path, float Y, float Left, float Right)>();
        foreach (string path in rows.SelectMany(r => r))
        {
            Label label = scene.Part<Label>(path);
            Assert.True(label.FontSize >= 28, $"{path} is drawn at {label.FontSize}");
            // The line count and content width read below are the result of this layout, so it has
            // to run first, with the label's own box as the limit.
            label.Block.Layout(window.Renderer.Glyphs, label.Size.X, label.Size.Y);
            Assert.Equal(1, label.Block.LineCount);
            Assert.True(label.Block.ContentWidth <= label.Size.X, $"{path} overflows its box");
            // Position.X is taken as the centre of the box. For x = 100, a box 200 wide and a text
            // 80 wide, a left-aligned text spans 0 to 80 and a centred one 60 to 140.
            float x = scene.ObjectAt(path).Position.X;
            (float left, float right) = label.Alignment == TextAlignment.MiddleLeft
                ? (x - (label.Size.X / 2), x - (label.Size.X / 2) + label.Block.ContentWidth)
                : (x - (label.Block.ContentWidth / 2), x + (label.Block.ContentWidth / 2));
            spans.Add((path, scene.ObjectAt(path).Position.Y, left, right));
        }

        foreach (var a in spans)
        {
            // Looks only at texts that start at or to the right of this one and lie less than 48
            // apart vertically, so a pair is measured from its left-hand text. Overlapping texts
            // give a negative gap and fail as well.
            foreach (var b in spans.Where(b => b.Path != a.Path && Math.Abs(b.Y - a.Y) < 48 && b.Left >= a.Left))
            {
                Assert.True(b.Left - a.Right >= 24, $"'{a.Path}' and '{b.Path}' are {b.Left - a.Right} design pixels apart");
            }
        }
    }

    // The notice and the network-error dialog look as the native host's consent card and login dialog (DialogLook).
    [Theory]
    [InlineData("WechatNotice", "AgreeButton")]
    [InlineData("UINetError", "RetryButton")]
    public void Dialog_CardTextsAndButtons_InTheOneDialogLook(string dialog, string primary)
    {
        SceneObject panel = _scene.ObjectAt(dialog + "/Panel");
        Image card = panel.GetComponent<Image>()!;
        Assert.Equal(DialogLook.Card, card.Color);
        Assert.Equal(new SliceBorder(DialogLook.CardCornerRadius, DialogLook.CardCornerRadius, DialogLook.CardCornerRadius, DialogLook.CardCornerRadius), card.Border);
        Assert.Equal(DialogLook.Shade, _scene.Part<Image>(dialog).Color);
        Assert.Equal((DialogLook.TitleFontSize, DialogLook.Title), (_scene.Part<Label>(dialog + "/Panel/Title").FontSize, _scene.Part<Label>(dialog + "/Panel/Title").Color));
        Assert.Equal((DialogLook.MessageFontSize, DialogLook.Message), (_scene.Part<Label>(dialog + "/Panel/Message").FontSize, _scene.Part<Label>(dialog + "/Panel/Message").Color));

        // Every answer button (not the links, not the close icon), the hidden "play offline" one included.
        SceneObject[] answers = [.. panel.Children.Where(c => c.GetComponent<Button>() is { SpritePath: not null } && c.Name != "CloseButton")];
        // Without this check the loop below would pass when the filter finds no button at all.
        Assert.NotEmpty(answers);
        // Only the button named by the case takes the primary colours; each other answer must have
        // the secondary ones. A button without a pressed colour fails too, because reading Value
        // of a null throws.
        foreach (SceneObject answer in answers)
        {
            Button button = answer.GetComponent<Button>()!;
            Label caption = answer.GetComponentInChildren<Label>()!;
            (Rgba fill, Rgba pressed, Rgba ink) = answer.Name == primary ? DialogLook.PrimaryButton : DialogLook.SecondaryButton;
            Assert.Equal((fill, pressed, ink), (button.Color, button.PressedColor!.Value, caption.Color));
            Assert.Equal(DialogLook.ButtonHeight, button.Size.Y);
            Assert.Equal(DialogLook.ButtonCornerRadius, button.Border.Left);
            Assert.Equal(DialogLook.ButtonFontSize, caption.FontSize);
        }

        // A panel with neither of these links goes through this loop without a check, so the same
        // test serves both dialogs.
        foreach (SceneObject link in panel.Children.Where(c => c.Name is "Privacy" or "User"))
        {
            Label caption = link.GetComponentInChildren<Label>()!;
            Assert.Equal((DialogLook.Link, DialogLook.LinkFontSize), (caption.Color, caption.FontSize));
        }
    }

    [Fact]
    public void HideNetError_TakesTheDialogDownWithoutRunningItsAction()
    {
        int runs = 0;
        _scene.Loading.ShowNetError(() => runs++);

        _scene.Loading.HideNetError();

        Assert.False(Dialog.ActiveSelf);
        // The flag counts as much as the visibility: if it stayed set, the next ShowNetError would
        // only swap the action and leave the dialog hidden.
        Assert.False(_scene.Loading.IsNetErrorShown);
        Assert.Equal(0, runs);
        _scene.Loading.ShowNetError(null); // and it opens again on the next failure
        Assert.True(Dialog.ActiveSelf);
    }

    [Fact]
    public void ShowNotice_OwnTextsThenANetworkError_GetsTheNetworkTextsBack()
    {
        Label title = _scene.Part<Label>("UINetError/Panel/Title");
        Label message = _scene.Part<Label>("UINetError/Panel/Message");
        // Read before ShowNotice overwrites the label, so the last assertion can compare with the
        // text the scene started with.
        string networkMessage = message.Text;
        int retries = 0;

        // The notice borrows the network-error dialog, its labels and its retry button, so its
        // texts must not remain when a network error follows.
        _scene.Loading.ShowNotice("Not enough space", "Free 1.0 MB", () => retries++);
        Assert.True(Dialog.ActiveSelf);
        Assert.Equal(("Not enough space", "Free 1.0 MB"), (title.Text, message.Text));
        Press("UINetError/Panel/RetryButton");
        _scene.Loading.ShowNetError(null);

        Assert.Equal(1, retries);
        Assert.Equal(("网络错误", networkMessage), (title.Text, message.Text));
    }

    [Fact]
    public void ShowTransfer_WritesTheLineUnderTheBar()
    {
        _scene.Loading.ShowTransfer("12.4 MB, 3 files");

        Assert.Equal("12.4 MB, 3 files", _scene.Part<Label>("Progress/Transfer").Text);
    }

    /// <summary>
    /// Both buttons take the same path: the dialog is hidden, the action runs, and only then is the
    /// shown flag cleared. An action that asks for the dialog again therefore does not bring it
    /// back.
    /// </summary>
    [Theory]
    [InlineData("UINetError/Panel/RetryButton")]
    [InlineData("UINetError/Panel/CloseButton")]
    public void DialogButton_EitherButton_HidesThenRunsActionThenReopens(string button)
    {
        int runs = 0;
        // Starts as true so that the false found later can only have been written by the action
        // itself.
        bool shownDuringAction = true;
        _scene.Loading.ShowNetError(() =>
        {
            runs++;
            shownDuringAction = Dialog.ActiveSelf;
            _scene.Loading.ShowNetError(null); // asked for while the flag is still set: stays hidden
        });

        Press(button);

        Assert.Equal(1, runs);
        Assert.False(shownDuringAction);
        Assert.False(Dialog.ActiveSelf);

        Press(button); // the action is kept: a later press with no dialog call in between hides only
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Pressing login without the agreement opens the notice instead of running the action.
    /// Agreeing there sets the toggle and closes the notice but does not log in, so a second press
    /// of the login button is needed.
    /// </summary>
    [Fact]
    public void Login_WithoutAgreementThenAgreeThenAgain_RunsActionOnlyAtTheEnd()
    {
        int logins = 0;
        _scene.Loading.ShowLogin(() => logins++);
        Assert.True(_scene.ObjectAt("WechatLogin").ActiveSelf);
        Assert.False(_scene.ObjectAt("Progress").ActiveSelf);
        Assert.False(_scene.ObjectAt("BarFill").ActiveSelf);

        Press("WechatLogin/LoginButton");
        Assert.Equal(0, logins);
        Assert.True(Notice.ActiveSelf);

        Press("WechatNotice/Panel/AgreeButton");
        Assert.Equal(0, logins);
        Assert.False(Notice.ActiveSelf);
        Assert.True(Agree.IsOn);
        Assert.True(Tick.ActiveSelf);

        Press("WechatLogin/LoginButton");
        Assert.Equal(1, logins);
    }

    [Fact]
    public void Toggle_Changes_TickFollowsIt()
    {
        // Setting IsOn from code must reach the change handler just as a click would, because the
        // tick is a separate object that the handler shows and hides.
        Agree.IsOn = true;
        Assert.True(Tick.ActiveSelf);
        Agree.IsOn = false;
        Assert.False(Tick.ActiveSelf);
    }

    [Fact]
    public void Login_AgreedWithoutAction_LogsAndDoesNothingElse()
    {
        // The agreement has to be on, or the press would stop at the notice and never get to the
        // missing action.
        Agree.IsOn = true;

        Press("WechatLogin/LoginButton");

        Assert.True(_scene.Log.Contains("_wxLoginEvent is null"));
        Assert.False(Notice.ActiveSelf);
    }

    [Fact]
    public void HideLogin_ThenShowLogin_BringsBarBackAndReplacesAction()
    {
        int first = 0, second = 0;
        _scene.Loading.ShowLogin(() => first++);
        _scene.Loading.HideLogin();
        Assert.False(_scene.ObjectAt("WechatLogin").ActiveSelf);
        Assert.True(_scene.ObjectAt("Progress").ActiveSelf);
        Assert.True(_scene.ObjectAt("BarFill").ActiveSelf);

        Agree.IsOn = true;
        Press("WechatLogin/LoginButton"); // the kept action still runs while hidden panels are pressed by code
        _scene.Loading.ShowLogin(() => second++);
        Press("WechatLogin/LoginButton");

        // The first counter comes from the press after HideLogin, the second from the press after
        // the new ShowLogin. If the new action were added to the old one instead of replacing it,
        // the first would be 2.
        Assert.Equal((1, 1), (first, second));
        Assert.True(_scene.Log.Contains("ShowLogin"));
        Assert.True(_scene.Log.Contains("HideLogin"));
    }

    [Theory]
    [InlineData("WechatLogin/Agreement/Privacy")]
    [InlineData("WechatNotice/Panel/Privacy")]
    public void PrivacyLink_Pressed_OpensPageAndReports(string link)
    {
        // The list is static and may hold calls from earlier cases or from the scene's start.
        // Clearing it before the press lets Assert.Single and the exact report list below hold.
        FakeJavaHelper.Calls.Clear();

        Press(link);

        var open = Assert.Single(FakeJavaHelper.Calls, c => c.Method == "openWebViewDialog");
        Assert.Equal(new object?[] { "隐私政策", GameDefine.Privacy, 0, "" }, open.Args);
        Assert.Equal([("b_first_show_agreement", "", "")], _scene.Reports());
    }

    [Theory]
    [InlineData("WechatLogin/Agreement/User")]
    [InlineData("WechatNotice/Panel/User")]
    public void UserLink_Pressed_OpensPageWithoutReport(string link)
    {
        FakeJavaHelper.Calls.Clear();

        Press(link);

        var open = Assert.Single(FakeJavaHelper.Calls, c => c.Method == "openWebViewDialog");
        // The third argument tells the two pages apart: 1 here and 0 for the privacy page. Unlike
        // the privacy link, this one must send no report.
        Assert.Equal(new object?[] { "用户协议", GameDefine.PrivacyUser, 1, "" }, open.Args);
        Assert.Empty(_scene.Reports());
    }

    [Fact]
    public void NoticeRefuse_Pressed_QuitsTheApplication()
    {
        Press("WechatNotice/Panel/RefuseButton");

        // Quitting is seen here as a request recorded on the host's runtime, so the test carries
        // on and can check it.
        Assert.True(_scene.Host.Runtime.QuitRequested);
    }

    [Fact]
    public void HideReviewMask_MaskSetOrNot_HidesItOrDoesNothing()
    {
        SceneObject mask = _scene.ObjectAt("MaskReview");
        // Switched on first, because a mask that was hidden already would prove nothing.
        mask.SetActive(true);

        _scene.Loading.HideReviewMask();
        Assert.False(mask.ActiveSelf);

        // The field is private, so it is emptied by reflection, under its name as a string:
        // renaming it in Loading breaks this line at run time, not at compile time. The call after
        // it passes simply by not throwing.
        typeof(Loading).GetField("maskReview", BindingFlags.Instance | BindingFlags.NonPublic)!.SetValue(_scene.Loading, null);
        _scene.Loading.HideReviewMask();
    }
}
