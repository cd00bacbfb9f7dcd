using Engine.Scenes;
using Engine.Ui;
using SDK;

/// <summary>A test screen with five buttons that drive the native SDK by hand.</summary>
public class SdkDemo : Component
{
    public Button? btn_Init;
    public Button? btn_InitParams;
    public Button? btn_ShowAd;
    public Button? btn_InitOther;
    public Button? btn_InitCountry;

    protected override void OnStart()
    {
        // In field order: a missing reference stops here and the buttons after it get no handler.
        Required(btn_Init, nameof(btn_Init)).OnClick.AddListener(OnClickInit);
        Required(btn_InitParams, nameof(btn_InitParams)).OnClick.AddListener(OnClickInitParams);
        Required(btn_ShowAd, nameof(btn_ShowAd)).OnClick.AddListener(OnClickShowAd);
        Required(btn_InitOther, nameof(btn_InitOther)).OnClick.AddListener(OnClickOther);
        Required(btn_InitCountry, nameof(btn_InitCountry)).OnClick.AddListener(OnClickInitCountry);
    }

    public void OnClickInit() => SdkMgr.Instance.Init();

    public void OnClickInitParams()
    {
    }

    public void OnClickShowAd() => SdkMgr.Instance.ShowRewardVideoAd(false, "");

    public void OnClickOther() => SdkMgr.Instance.InitOtherSDK();

    public void OnClickInitCountry() => SdkMgr.Instance.InitIpCountry();

    private static Button Required(Button? button, string name) =>
        button ?? throw new InvalidOperationException($"SdkDemo: the button reference {name} is not set.");
}
