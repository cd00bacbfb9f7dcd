using System.Globalization;
using System.Text;
using Engine.Platform;
using PWModel;
using SDK;
using TarnelGame.Tools;

namespace TarnelGame.Url;

/// <summary>
/// Builds game-server URLs with the common signed query: client and device information, player
/// identifiers, resource versions, a one-time nonce, an expiry time, this client's signature and
/// the native SDK's signature.
/// </summary>
public class NetUrl
{
    /// <summary>Seconds added to now to make the request's expiry time.</summary>
    public const long ExpirySeconds = 300;

    /// <summary>Source of "now" in whole seconds since 1970; tests replace it to pin the time value.</summary>
    internal static Func<long> s_nowSeconds = TimeUtil.GetNowTimeSecontFrom1970;

    private ClientInfo? clientInfo;
    private string? uid;
    private string? yid;

    public void Init() => clientInfo = SdkMgr.Instance.GetClientInfo();

    public void SetPlayerInfo(string? uid, string? yid)
    {
        this.uid = uid;
        this.yid = yid;
    }

    /// <summary>The game server's base address and the route, with the signed query when asked and available.</summary>
    public string GetUrl(string baseCmdUrl, bool isUseSign)
    {
        if (isUseSign)
        {
            string query = GetCommonUrlData(baseCmdUrl);
            if (query.Length > 0)
            {
                return GameDefine.ServerURL + baseCmdUrl + "?" + query;
            }
        }

        return GameDefine.ServerURL + baseCmdUrl;
    }

    /// <summary>The given URL with the signed query appended; the whole URL text is the signed route.</summary>
    public string GetSignUrl(string baseCmdUrl, bool isUseSign)
    {
        if (!isUseSign)
        {
            return baseCmdUrl;
        }

        string query = GetCommonUrlData(baseCmdUrl);
        return query.Length == 0 ? baseCmdUrl : baseCmdUrl + "?" + query;
    }

    public string GetRegionUrl(string regionUrl, string baseCmdUrl)
    {
        string country = SdkMgr.Instance.GetRealCountry();
        string query = GetCommonUrlData(baseCmdUrl);
        return regionUrl + baseCmdUrl + "?" + query + "&region=" + country;
    }

    /// <summary>The common query for a route with a fresh nonce and time value; empty before <see cref="Init"/>.</summary>
    public string GetCommonUrlData(string requestRoute)
    {
        long time = s_nowSeconds() + ExpirySeconds;
        string nonce = GameTools.GenerateUUID();
        return GetParams(requestRoute, time, nonce);
    }

    /// <summary>
    /// The request signature: MD5 of the signed text in Base64 with "/" turned into "_" and "=" removed
    /// ("+" stays). Pure, so the game server can check a request with the same code.
    /// </summary>
    public static string ComputeSignature(string route, string? versionName, string? channelName, string deviceId, long time, string nonce, string salt) =>
        SignText(BuildSignedText(route, versionName, channelName, deviceId, time, nonce, salt));

    /// <summary>
    /// Route, version, channel, device identifier, time and nonce joined by single blanks, then the salt.
    /// A missing version reads "null" and a missing channel "web"; empty texts stay empty.
    /// </summary>
    public static string BuildSignedText(string route, string? versionName, string? channelName, string deviceId, long time, string nonce, string salt)
    {
        ArgumentNullException.ThrowIfNull(salt);
        return new StringBuilder()
            .Append(route).Append(' ')
            .Append(versionName ?? "null").Append(' ')
            .Append(channelName ?? "web").Append(' ')
            .Append(deviceId).Append(' ')
            .Append(time.ToString(CultureInfo.InvariantCulture)).Append(' ')
            .Append(nonce)
            .Append(salt)
            .ToString();
    }

    /// <summary>The signature of an already built signed text.</summary>
    public static string SignText(string signedText)
    {
        string base64 = MD5Helper.GetMd5Hash(signedText);
        return base64.Replace('/', '_').Replace("=", "", StringComparison.Ordinal);
    }

    private string GetParams(string requestRoute, long time, string nonce_str)
    {
        if (clientInfo is null)
        {
            return "";
        }

        // The SDK is asked in a fixed order: device identifier, device identifier again (sign), native signature.
        string userId = "&user_id=" + uid;
        string yidPiece = "&yid=" + yid;
        string deviceId = GetDeviceId();
        string gameVersion = "&game_version=" + GameDefine.resVersion;
        string baseVersion = "&base_version=" + GameDefine.baseVersion;
        string nonce = "&nonce_str=" + nonce_str;
        string timeText = time.ToString(CultureInfo.InvariantCulture);
        string et = "&et=" + timeText;
        string sign = "&sign=" + GetSign(requestRoute, time, nonce_str);
        string ngister = "&ngister=" + SdkMgr.Instance.GetNgister(requestRoute, time, nonce_str);
        string platform = "&platform=" + OrDefault(clientInfo.platform, "android");

        var query = new StringBuilder(512);
        if (!string.IsNullOrEmpty(clientInfo.version_name))
        {
            query.Append("version_name=").Append(clientInfo.version_name);
        }

        query.Append("&channel_name=").Append(OrDefault(clientInfo.channel_name, "web"));
        AppendIfPresent(query, "&box_pkg_name=", clientInfo.box_pkg_name);
        AppendIfPresent(query, "&ii=", clientInfo.ii);
        AppendIfPresent(query, "&idfa=", clientInfo.idfa);
        AppendIfPresent(query, "&oaid=", clientInfo.oaid);
        AppendIfPresent(query, "&mac_addr=", clientInfo.mac_addr);
        AppendIfPresent(query, "&wifi_mac_addr=", clientInfo.wifi_mac_addr);
        AppendIfPresent(query, "&os_version=", clientInfo.os_version);
        AppendIfPresent(query, "&phone_model=", clientInfo.phone_model);
        AppendIfPresent(query, "&phone_brand=", clientInfo.phone_brand);
        query.Append(deviceId).Append(platform).Append(userId).Append(yidPiece).Append(gameVersion).Append(baseVersion)
            .Append(nonce).Append(et).Append(sign).Append(ngister);

        string text = query.ToString();
        Debug.Log("RequestParameter: " + text);
        return text;
    }

    private static string GetDeviceId() => "&device_id=" + SdkMgr.Instance.GetDeviceId();

    private string GetSign(string requestRoute, long time, string nonce_str)
    {
        string salt = Settings.Current.GetString(GameDefine.SettingKeys.SignSalt, GameDefine.Defaults.SignSalt);
        return ComputeSignature(requestRoute, clientInfo?.version_name, clientInfo?.channel_name, SdkMgr.Instance.GetDeviceId(), time, nonce_str, salt);
    }

    private static string OrDefault(string? value, string fallback) => string.IsNullOrEmpty(value) ? fallback : value;

    private static void AppendIfPresent(StringBuilder query, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
        {
            query.Append(key).Append(value);
        }
    }
}
