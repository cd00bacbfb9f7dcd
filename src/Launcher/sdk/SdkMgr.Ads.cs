using Engine.Platform;

namespace SDK;

public partial class SdkMgr
{
    /// <summary>Requests a video advertisement; <paramref name="parmas"/> is accepted and not sent.</summary>
    public void ShowRewardVideoAd(bool isForce, string parmas)
    {
        var data = new ADData { is_force = isForce };
        UnityCallMessage("showRewardVideoAd", SdkJson.Write(data));
    }

    public void showUnionRewardAd(Action<string> OnVideoFinish, Action<string> OnVideoError, Action<string> OnVideoClose,
        Action<string> OnVideoOpensuccess, Action<string> OnGetAdInfo, bool isForce)
    {
        Listener().OnVideoFinish = OnVideoFinish;
        Listener().OnVideoError = OnVideoError;
        Listener().OnVideoClose = OnVideoClose;
        Listener().OnVideoOpensuccess = OnVideoOpensuccess;
        Listener().OnGetAdInfo = OnGetAdInfo;
        ShowRewardVideoAd(isForce, "");
    }

    public void showAd(Action<string> OnVideoFinish, Action<string> OnVideoError, Action<string> OnVideoClose,
        Action<string> OnVideoOpensuccess, Action<string> OnGetAdInfo, bool isForce) =>
        showUnionRewardAd(OnVideoFinish, OnVideoError, OnVideoClose, OnVideoOpensuccess, OnGetAdInfo, isForce);

    public void showInterstitial(Action<string> OnVideoFinish, Action<string> OnVideoError, Action<string> OnVideoClose,
        Action<string> OnVideoOpensuccess)
    {
        Log.Info("<color=#70FF10>AD showInterstitial</color>");
        Listener().OnVideoFinish = OnVideoFinish;
        Listener().OnVideoError = OnVideoError;
        Listener().OnVideoClose = OnVideoClose;
        Listener().OnVideoOpensuccess = OnVideoOpensuccess;
        ShowRewardVideoAd(true, "");
    }

    public void LoadNewSplashAd(Action OnVideoFinishint, int isHotStart, int bottom)
    {
        Listener().OnSplashAdFinish = OnVideoFinishint;
        UnityCallMessage("loadNewSplashAd", isHotStart, bottom);
    }

    public void CloseSplash() => UnityCallMessage("FinishCustomSplash");
}
