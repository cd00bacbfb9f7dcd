using System.Globalization;
using System.Text;

namespace SDK;

/// <summary>The client information the native side reports about the device and the package.</summary>
public class ClientInfo
{
    public string? session_id;
    public string? device_id;
    public string? android_id;
    public string? device_serial;
    public string? device_type;
    public int network_type;
    public string? version_name;
    public string? channel_name = "web";
    public string? package_name;
    public string? box_pkg_name;
    public string? idfa;
    public string? imei;
    public string? oaid;
    public string? mdi;
    public string? ii;
    public string? rii;
    public string? os_name;
    public string? os_version;
    public string? platform;
    public string? phone_model;
    public string? phone_brand;
    public string? wifi_mac_addr;
    public string? mac_addr;
    public string? Latitude;
    public string? Longitude;

    /// <summary>Every label and value run together, without separators.</summary>
    public override string ToString()
    {
        var text = new StringBuilder(512);
        text.Append("session_id: ").Append(session_id);
        text.Append("device_id: ").Append(device_id);
        text.Append("android_id: ").Append(android_id);
        text.Append("device_serial: ").Append(device_serial);
        text.Append("device_type: ").Append(device_type);
        text.Append(string.Format(CultureInfo.InvariantCulture, "{0}: {1}", nameof(network_type), network_type));
        text.Append("version_name: ").Append(version_name);
        text.Append("channel_name: ").Append(channel_name);
        text.Append("package_name: ").Append(package_name);
        text.Append("box_pkg_name: ").Append(box_pkg_name);
        text.Append("idfa: ").Append(idfa);
        text.Append("imei: ").Append(imei);
        text.Append("oaid: ").Append(oaid);
        text.Append("mdi: ").Append(mdi);
        text.Append("ii: ").Append(ii);
        text.Append("rii: ").Append(rii);
        text.Append("os_name: ").Append(os_name);
        text.Append("os_version: ").Append(os_version);
        text.Append("platform: ").Append(platform);
        text.Append("phone_model: ").Append(phone_model);
        text.Append("phone_brand: ").Append(phone_brand);
        text.Append("wifi_mac_addr: ").Append(wifi_mac_addr);
        text.Append("mac_addr: ").Append(mac_addr);
        text.Append("Latitude: ").Append(Latitude);
        text.Append("Longitude: ").Append(Longitude);
        return text.ToString();
    }
}
