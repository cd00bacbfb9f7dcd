using System.Globalization;
using Engine.Platform;
using SDK;

namespace SampleGame;

public sealed partial class GameMain
{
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
}
