using System.Security.Cryptography;

namespace NativeHost;

public sealed partial class DesktopSdkHost
{
    public void AgreeConsent() => _consent.Agree();

    public void RefuseConsent() => _consent.Refuse();

    public void OpenPrivacyPolicy() => _openPage(_options.PrivacyUrl);

    public void OpenUserAgreement() => _openPage(_options.UserAgreementUrl);

    /// <summary>The close button of the video advertisement.</summary>
    public void CloseVideoAd() => _ads.CloseVideo();

    public void SkipSplashAd() => _ads.SkipSplash();

    public void ConfirmLogin()
    {
        if (LoginPrompt is not { } kind)
        {
            return;
        }

        LoginPrompt = null;
        if (kind == LoginKind.WeChat)
        {
            _send("onGetWechatCode", Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)));
        }
        else
        {
            string token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
            lock (_gate)
            {
                _hsToken = token;
            }

            _send("onYSDKLoginSuccess", "");
            _send("onGetHSToken", token);
        }
    }

    public void CancelLogin() => LoginPrompt = null;
}
