using System.Globalization;
using System.Text;
using Engine.Platform;
using Engine.Scenes;
using Engine.Storage;
using Engine.Tween;
using Engine.Ui;
using SDK;

// The references are bound by the launch scene file.
#pragma warning disable CS0649

/// <summary>
/// The launch scene's loading screen: progress line, bar and counter, the animated tip, the login
/// panel with its agreement notice, the network-error dialog and the review mask. It holds no
/// launch logic; the launch and the game code drive it.
/// </summary>
public class Loading : Component
{
    private static readonly CompositeFormat s_loadingFormat = CompositeFormat.Parse("Game is loading, please wait...(<color=#FFFD36>{0}%</color>)");
    private static readonly CompositeFormat s_progressFormat = CompositeFormat.Parse("{0}/100");
    private const string TipText = "资源加载中";
    private const string DictumIndexKey = "DictumIndex";

    private Label lbl_Loading = null!;
    private FilledImage slider_Progress = null!;
    private SceneObject progress = null!;
    private SceneObject wechatLogin = null!;
    private Button btn_Login = null!;
    private Toggle togAgree = null!;
    private SceneObject frameOk = null!;
    private Button btn_Private = null!;
    private Button btn_Private2 = null!;
    private Button btn_User = null!;
    private Button btn_User2 = null!;
    private SceneObject wechatNotice = null!;
    private Button btn_Agree = null!;
    private Button btn_NoAgree = null!;
    private SceneObject UINetError = null!;
    private Button btn_sure = null!;
    private Button btn_close = null!;
    private Label lbl_progress = null!;
    private Label lbl_Tip = null!;
    private SceneObject? maskReview;

    // Optional: scenes made before these existed still load.
    private Label? lbl_Transfer;
    private Label? lbl_NetErrorTitle;
    private Label? lbl_NetErrorMessage;
    private Button? btn_offline;
    private Action? _playOffline;

    // Where the scene puts the retry button; it moves aside while the offline button shows.
    private System.Numerics.Vector3 _retryPosition;
    private System.Numerics.Vector2 _retrySize;
    private string? _netErrorTitle;
    private string? _netErrorMessage;

    // Declared by the screen without behaviour of their own (the scene file may set them; nothing reads them).
#pragma warning disable CS0169
    private Image? img_Mask;
    private SceneObject? canvasGroup;
    private Rgba maskColorShow;
    private Rgba maskColorHide;
    private bool isShowEffect;
    private float progressWidth;
#pragma warning restore CS0169

    private Action? _wxLoginEvent;
    private Action? netErrorRetryAct;
    private bool isShowNetError;

    /// <summary>Milliseconds since 1970-01-01 when the screen started; for the game code.</summary>
    public long enterTime;

    /// <summary>True while the network-error dialog is up.</summary>
    public bool IsNetErrorShown => isShowNetError;

    // Kept in the key-value store; nothing reads it beyond this.
    private static int DictumIndex
    {
        get => KeyValueStore.Current.GetInt(DictumIndexKey, 0);
        set => KeyValueStore.Current.SetInt(DictumIndexKey, value);
    }

    /// <summary>Every progress value shown, in order (tests follow the launch through it).</summary>
    internal event Action<float>? ProgressShown;

    protected override void OnStart()
    {
        btn_Login.OnClick.AddListener(OnClickWechatLogin);
        btn_Private.OnClick.AddListener(OpenPrivacy);
        btn_User.OnClick.AddListener(OpenUser);
        btn_Private2.OnClick.AddListener(OpenPrivacy);
        btn_User2.OnClick.AddListener(OpenUser);
        btn_Agree.OnClick.AddListener(OnClickAgree);
        btn_NoAgree.OnClick.AddListener(OnClickNoAgree);
        btn_sure.OnClick.AddListener(OnClickNetSure);
        btn_close.OnClick.AddListener(OnClickNetClose);
        btn_offline?.OnClick.AddListener(OnClickPlayOffline);
        if (btn_offline?.Owner.GetComponentInChildren<Label>() is { } offlineCaption)
        {
            offlineCaption.Text = NetErrorText.OfflineCaption();
        }

        _retryPosition = btn_sure.Owner.LocalPosition;
        _retrySize = btn_sure.Size;

        togAgree.IsOn = false;
        frameOk.SetActive(togAgree.IsOn);
        togAgree.OnValueChanged.AddListener(OnToggleValueChanged);

        enterTime = TimeUtil.GetNowTimeFrom1970();
        SdkMgr.Instance.ReportData("loading_scene_show", "", "");
        StartAnim();
        UINetError.SetActive(false);
        // First the locale's texts, so that the dialog's own texts kept below are in it too.
        LoginPanelText.Apply(Owner, BuildLocale.Of(Settings.Current));
        LoginPanelText.ArrangeAgreementLinks(
            BuildLocale.Of(Settings.Current), togAgree.Owner.Parent?.FindChild("Text")?.GetComponent<Label>(), btn_Private, btn_User, btn_Private2, btn_User2);
        _netErrorTitle = lbl_NetErrorTitle?.Text;
        _netErrorMessage = lbl_NetErrorMessage?.Text;
    }

    /// <summary>Shows progress from 0 to 1 in the line, the bar and the counter.</summary>
    public void SetLoading(float value)
    {
        float percent = (float)(value * 100f);
        lbl_Loading.Text = string.Format(CultureInfo.InvariantCulture, s_loadingFormat, percent.ToString("G7", CultureInfo.InvariantCulture));
        slider_Progress.FillAmount = value;
        lbl_progress.Text = string.Format(CultureInfo.InvariantCulture, s_progressFormat, (int)percent);
        ProgressShown?.Invoke(value);
    }

    /// <summary>Shows the login panel in place of the bar; the action runs on a login press with agreement.</summary>
    public void ShowLogin(Action wxLoginEvent)
    {
        _wxLoginEvent = wxLoginEvent;
        wechatLogin.SetActive(true);
        slider_Progress.Owner.SetActive(false);
        progress.SetActive(false);
        Debug.Log("ShowLogin");
    }

    public void HideLogin()
    {
        wechatLogin.SetActive(false);
        slider_Progress.Owner.SetActive(true);
        progress.SetActive(true);
        Debug.Log("HideLogin");
    }

    public void HideReviewMask()
    {
        if (maskReview is not null)
        {
            maskReview.SetActive(false);
        }
    }

    /// <summary>The line under the bar: what an update downloads, then bytes, speed and time left.</summary>
    public void ShowTransfer(string text)
    {
        if (lbl_Transfer is not null)
        {
            lbl_Transfer.Text = text;
        }
    }

    /// <summary>The network-error dialog with a title and message of its own, until the next network error.</summary>
    internal void ShowNotice(string title, string message, Action? retry)
    {
        ShowNetError(retry);
        SetDialogTexts(title, message);
    }

    /// <summary>Shows the network-error dialog; either of its buttons runs the latest action given.</summary>
    public void ShowNetError(Action? netErrorRetryAct) => ShowNetError(netErrorRetryAct, playOffline: null);

    /// <summary>The same dialog; with <paramref name="playOffline"/>, a third button beside the retry runs it instead.</summary>
    internal void ShowNetError(Action? netErrorRetryAct, Action? playOffline)
    {
        SetOfflineChoice(playOffline);
        // The dialog says what kind of failure the launch noted last; without one, the scene's texts.
        if (NetErrorText.For(LaunchOutcome.Current.LastFailureKind) is var (title, message))
        {
            SetDialogTexts(title, message);
        }
        else
        {
            SetDialogTexts(_netErrorTitle, _netErrorMessage);
        }

        if (btn_sure.Owner.GetComponentInChildren<Label>() is { } retryCaption)
        {
            retryCaption.Text = NetErrorText.RetryCaption();
        }

        this.netErrorRetryAct = netErrorRetryAct;
        if (isShowNetError)
        {
            return;
        }

        isShowNetError = true;
        UINetError.SetActive(true);
    }

    /// <summary>Takes the dialog down without running its action: an automatic retry got through.</summary>
    internal void HideNetError()
    {
        if (!isShowNetError)
        {
            return;
        }

        UINetError.SetActive(false);
        isShowNetError = false;
    }

    private void SetDialogTexts(string? title, string? message)
    {
        if (lbl_NetErrorTitle is not null && title is not null)
        {
            lbl_NetErrorTitle.Text = title;
        }

        if (lbl_NetErrorMessage is not null && message is not null)
        {
            lbl_NetErrorMessage.Text = message;
        }
    }

    // The effect's set-up step; the screen declares it empty.
    private static void InitEffect()
    {
    }

    private void StartAnim()
    {
        // The tween owns the step; each whole step picks the tip's dots. It ends with the screen.
        int step = 0;
        Tweening.To(() => step, value =>
        {
            step = value;
            lbl_Tip.Text = value switch
            {
                0 => TipText,
                1 => TipText + ".",
                2 => TipText + "..",
                3 => TipText + "...",
                _ => TipText,
            };
        }, 4, 1.5f).SetEase(Ease.Linear).SetLoops(-1).LinkTo(Owner);
    }

    private void OnClickWechatLogin()
    {
        Debug.Log("OnClickWechatLogin");
        if (!togAgree.IsOn)
        {
            wechatNotice.SetActive(true);
            return;
        }

        if (_wxLoginEvent is null)
        {
            Debug.Log("_wxLoginEvent is null");
            return;
        }

        _wxLoginEvent();
    }

    private void OnClickAgree()
    {
        wechatNotice.SetActive(false);
        togAgree.IsOn = true;
        frameOk.SetActive(togAgree.IsOn);
    }

    private void OnClickNoAgree() => AppInfo.Quit();

    private void OnToggleValueChanged(bool ison) => frameOk.SetActive(togAgree.IsOn);

    private void OpenPrivacy()
    {
        SdkMgr.Instance.OpenPrivacyDialog(LoginPanelText.PrivacyTitle, GameDefine.Privacy);
        SdkMgr.Instance.ReportData("b_first_show_agreement", "", "");
    }

    private void OpenUser() => SdkMgr.Instance.OpenUserDialog(LoginPanelText.UserTitle, GameDefine.PrivacyUser);

    // While the offline button shows, the retry takes the place mirroring it, in its size.
    private void SetOfflineChoice(Action? playOffline)
    {
        _playOffline = playOffline;
        if (btn_offline is null)
        {
            return;
        }

        bool offered = playOffline is not null;
        btn_offline.Owner.SetActive(offered);
        System.Numerics.Vector3 beside = btn_offline.Owner.LocalPosition;
        btn_sure.Size = offered ? btn_offline.Size : _retrySize;
        btn_sure.Owner.LocalPosition = offered ? beside with { X = -beside.X } : _retryPosition;
    }

    private void OnClickPlayOffline()
    {
        Action? play = _playOffline;
        UINetError.SetActive(false);
        isShowNetError = false;
        SetOfflineChoice(null);
        play?.Invoke();
    }

    private void OnClickNetSure() => CloseNetError();

    private void OnClickNetClose() => CloseNetError();

    // Both dialog buttons do the same; the action runs before the flag clears, so a dialog asked for
    // from inside it stays hidden.
    private void CloseNetError()
    {
        UINetError.SetActive(false);
        netErrorRetryAct?.Invoke();
        isShowNetError = false;
    }
}
