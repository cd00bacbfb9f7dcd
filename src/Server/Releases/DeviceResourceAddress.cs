using Launcher.Server.Hosting;

namespace Launcher.Server.Releases;

/// <summary>
/// The resource base address a device is answered with: the kept folder "versions/&lt;v&gt;/" (under the
/// channel's address) of the version its channel's releases give it, else of the served version; a content
/// folder that keeps no versions is answered with its top level, as before.
/// </summary>
public sealed class DeviceResourceAddress(ResourceAddress resources, ReleaseState releases, ServedVersion served, VersionAnswers adoption)
{
    public string For(string? channel, string? deviceId) => Resolve(channel, deviceId).Url;

    /// <summary>The address and, when it is a kept version's folder, that version (for the adoption metric).</summary>
    public (string Url, string? Version) Resolve(string? channel, string? deviceId)
    {
        string baseAddress = resources.For(channel);
        string name = ReleaseState.ChannelOf(channel);
        string? version = releases.Plan.Pick(name, deviceId) ?? served.Current;
        if (version is null || !served.IsKept(version))
        {
            return (baseAddress, null);
        }

        adoption.Answered(name, version);
        return (baseAddress + ServedVersion.VersionsFolder + "/" + Uri.EscapeDataString(version) + "/", version);
    }
}
