using System.Globalization;
using Engine.Storage;

namespace SDK;

public partial class SdkMgr
{
    /// <summary>The client information, fetched from the native side once and then kept.</summary>
    public ClientInfo GetClientInfo()
    {
        if (_clientInfo is not null)
        {
            return _clientInfo;
        }

        string json = UnityCallMessage<string>("getClientInfo");
        ClientInfo info = SdkJson.Read<ClientInfo>(json);
        _clientInfo = info;
        mDeviceId = info.device_id;
        return info;
    }

    /// <summary>The native device identifier once known, else a fallback made once and kept in the store.</summary>
    public string GetDeviceId()
    {
        if (!string.IsNullOrEmpty(mDeviceId))
        {
            return mDeviceId;
        }

        KeyValueStore store = KeyValueStore.Current;
        mDeviceId = store.GetString(DeviceIdKey, "");
        if (string.IsNullOrEmpty(mDeviceId))
        {
            // Digits only: the identifier travels unescaped in request queries.
            string now = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
            mDeviceId = string.Format(CultureInfo.InvariantCulture, "_deviceId_{0}", now);
            store.SetString(DeviceIdKey, mDeviceId);
        }

        return mDeviceId;
    }

    public string GetChannelName() => UnityCallMessage<string>("getChannelName");

    public string GetVersionName() => UnityCallMessage<string>("getVersionName");

    public int GetVersionCode() => UnityCallMessage<int>("getVersionCode");

    public string GetRealCountry() => UnityCallMessage<string>("getRealCountry");

    /// <summary>The native side's signature of a request route, time and nonce.</summary>
    public string GetNgister(string route, long time, string uuid) =>
        UnityCallMessage<string>("getNgister", route, time.ToString(CultureInfo.InvariantCulture), uuid);

    public string GetEncryptData(string content) => UnityCallMessage<string>("getAesEncrypData", content);

    public string GetDecryptData(string content) => UnityCallMessage<string>("getAesDncrypData", content);

    public void RequestSMId(Action<string> cb)
    {
        Listener().OnGetSMId = cb;
        UnityCallMessage("requestSMId");
    }

    public string RequestTDId() => NullTextToEmpty(UnityCallMessage<string>("requestTDId"));

    public string Get_HSToken() => NullTextToEmpty(UnityCallMessage<string>("getHSToken"));

    private static string NullTextToEmpty(string result) => result == "null" ? "" : result;
}
