using System.Net;
using System.Net.Sockets;

namespace Launcher.Server.Replay;

/// <summary>Who spends a nonce: quotas are kept per address and per device id.</summary>
public readonly record struct ReplayClient(string AddressKey, string DeviceKey)
{
    /// <summary>Every address key starts with this; device keys with "d:".</summary>
    public const string AddressPrefix = "a:";

    public static ReplayClient Of(IPAddress? address, string deviceId) => new(AddressKeyOf(address), "d:" + deviceId);

    /// <summary>IPv4 addresses count alone; IPv6 ones by their /64, which one subscriber usually holds whole.</summary>
    public static string AddressKeyOf(IPAddress? address)
    {
        if (address is null)
        {
            return AddressPrefix + "unknown";
        }

        if (address.IsIPv4MappedToIPv6)
        {
            address = address.MapToIPv4();
        }

        if (address.AddressFamily != AddressFamily.InterNetworkV6)
        {
            return AddressPrefix + address;
        }

        Span<byte> bytes = stackalloc byte[16];
        address.TryWriteBytes(bytes, out _);
        bytes[8..].Clear();
        return AddressPrefix + new IPAddress(bytes) + "/64";
    }
}
