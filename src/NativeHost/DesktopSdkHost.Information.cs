using Engine.Platform;
using NativeHost.Crypto;

namespace NativeHost;

public sealed partial class DesktopSdkHost
{
    internal void InitOtherSdks()
    {
        OtherSdksReady = true;
        Log.Info("Native host: further SDKs initialised");
    }

    internal void SetUserInfo(string? json)
    {
        UserInfoJson = json;
        Log.Info("Native host: player profile received");
    }

    internal void InitParams(string? json)
    {
        SdkParamsJson = json;
        Log.Info("Native host: SDK parameters received");
    }

    internal void UnityLog(string? status, string? message, string? isUiShow)
    {
        string text = "Game: " + message;
        switch (status?.Trim().ToLowerInvariant())
        {
            case "e" or "error":
                Log.Error(text);
                break;
            case "w" or "warn" or "warning":
                Log.Warning(text);
                break;
            default:
                Log.Info(text);
                break;
        }

        if (isUiShow is "true" or "1")
        {
            ShowToast(message);
        }
    }

    internal string GetConfigText() => _remote.ConfigText;

    internal void CheckRegion() => _remote.CheckRegion();

    internal string RealCountry() => _remote.Region;

    internal string? HsToken()
    {
        lock (_gate)
        {
            return _hsToken ?? "null";
        }
    }

    internal string ClientInfoJson() => ClientInfoSource.Build(new ClientFacts(
        _sessionId,
        _deviceId.Value,
        ClientInfoSource.DetectNetwork(),
        _options.VersionName,
        _options.ChannelName,
        _options.PackageName,
        System.Runtime.InteropServices.RuntimeInformation.OSDescription,
        Environment.OSVersion.Version.ToString(),
        ClientInfoSource.PlatformName(),
        ScreenWidth(),
        ScreenHeight())).ToJsonString();

    internal string DeviceId => _deviceId.Value;

    internal int ScreenWidth() => ScreenSize?.Invoke().Width ?? _options.ScreenWidth;

    internal int ScreenHeight() => ScreenSize?.Invoke().Height ?? _options.ScreenHeight;

    internal void RequestSmId() => _send("getSMId", SmId());

    internal string SmId() => "sm_" + DeviceIdentity.Derive(_deviceId.Value, "sm", _options.PackageName);

    internal string TdId() => "td_" + DeviceIdentity.Derive(_deviceId.Value, "td", _options.PackageName);

    internal string Sign(string route, string time, string uuid) => RouteSigner.Sign(_options.RouteSecret, route, time, uuid);

    internal string Encrypt(string content) => TextCipher.Encrypt(_cipherKey.Value, content);

    internal string Decrypt(string content) => TextCipher.Decrypt(_cipherKey.Value, content);
}
