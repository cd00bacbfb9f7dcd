using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace NativeHost;

/// <summary>Network kinds in the client information: 0 none, 1 wireless, 2 wired or other.</summary>
internal enum NetworkKind
{
    None = 0,
    Wireless = 1,
    Wired = 2,
}

/// <summary>Builds the client information JSON from this machine's real data.</summary>
internal static class ClientInfoSource
{
    /// <summary>The kind of the first usable network interface, or none.</summary>
    public static NetworkKind DetectNetwork()
    {
        try
        {
            NetworkKind best = NetworkKind.None;
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up
                    || nic.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                {
                    continue;
                }

                if (nic.NetworkInterfaceType == NetworkInterfaceType.Wireless80211)
                {
                    return NetworkKind.Wireless;
                }

                best = NetworkKind.Wired;
            }

            return best;
        }
        catch (NetworkInformationException)
        {
            return NetworkKind.None;
        }
    }

    /// <summary>Short platform name of this OS.</summary>
    public static string PlatformName() =>
        OperatingSystem.IsWindows() ? "windows"
        : OperatingSystem.IsMacOS() ? "macos"
        : OperatingSystem.IsLinux() ? "linux"
        : "other";

    /// <summary>The client information as the native side reports it, with the keys the bridge reads.</summary>
    public static JsonObject Build(ClientFacts facts)
    {
        ArgumentNullException.ThrowIfNull(facts);
        return new JsonObject
        {
            ["session_id"] = facts.SessionId,
            ["device_id"] = facts.DeviceId,
            ["android_id"] = "",
            // Never a hardware serial: the keyed device id stands for the device everywhere.
            ["device_serial"] = "",
            ["device_type"] = "desktop",
            ["network_type"] = (int)facts.Network,
            ["version_name"] = facts.VersionName,
            ["channel_name"] = facts.ChannelName,
            ["package_name"] = facts.PackageName,
            ["box_pkg_name"] = "",
            ["idfa"] = "",
            ["imei"] = "",
            ["oaid"] = "",
            ["mdi"] = "",
            ["ii"] = "",
            ["rii"] = "",
            ["os_name"] = facts.OsName,
            ["os_version"] = facts.OsVersion,
            ["platform"] = facts.Platform,
            ["phone_model"] = RuntimeInformation.OSArchitecture.ToString(),
            ["phone_brand"] = "desktop",
            ["wifi_mac_addr"] = "",
            ["mac_addr"] = "",
            ["Latitude"] = "",
            ["Longitude"] = "",
            ["screen_width"] = facts.ScreenWidth,
            ["screen_height"] = facts.ScreenHeight,
        };
    }
}

/// <summary>The facts of this machine that go into the client information.</summary>
internal sealed record ClientFacts(
    string SessionId,
    string DeviceId,
    NetworkKind Network,
    string VersionName,
    string ChannelName,
    string PackageName,
    string OsName,
    string OsVersion,
    string Platform,
    int ScreenWidth,
    int ScreenHeight);
