using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Formats.ResourceLists;

namespace Launcher.Server.Releases;

/// <summary>
/// Which version each device of a channel runs, from the channel's releases in the order they began.
/// The newest release that went to every device is the channel's base; the releases after it are layers
/// over it, newest first. A device takes the newest layer whose share holds its bucket, else the base.
/// A device's bucket in a release depends only on the channel, the version and the device id, so a
/// growing share keeps every device it held; and a device never meets a version lower than one it was
/// given, because a later layer always has a higher version and a share only grows.
/// </summary>
public sealed class ReleasePlan
{
    private readonly Dictionary<string, ChannelPlan> _channels;

    private ReleasePlan(Dictionary<string, ChannelPlan> channels) => _channels = channels;

    public static ReleasePlan Empty { get; } = new(new Dictionary<string, ChannelPlan>(StringComparer.Ordinal));

    public IReadOnlyCollection<ChannelPlan> Channels => _channels.Values;

    public static ReleasePlan From(IEnumerable<ReleaseRow> rows)
    {
        var channels = new Dictionary<string, ChannelPlan>(StringComparer.Ordinal);
        foreach (IGrouping<string, ReleaseRow> channel in rows.OrderBy(r => r.Id).GroupBy(r => r.Channel, StringComparer.Ordinal))
        {
            List<ReleaseRow> ordered = channel.ToList();
            int complete = ordered.FindLastIndex(r => r.IsComplete);
            string baseVersion = complete >= 0 ? ordered[complete].Version : ordered[0].BaseVersion;
            List<ReleaseRow> layers = ordered.Skip(complete + 1).Reverse().ToList();
            channels[channel.Key] = new ChannelPlan(channel.Key, baseVersion, layers, complete >= 0 ? ordered[complete] : null);
        }

        return new ReleasePlan(channels);
    }

    public ChannelPlan? For(string channel) => _channels.GetValueOrDefault(channel);

    /// <summary>The version for a device of a channel; none when the channel has no release (the served version applies).</summary>
    public string? Pick(string channel, string? deviceId) => _channels.TryGetValue(channel, out ChannelPlan? plan) ? plan.Pick(deviceId) : null;

    /// <summary>A device's bucket in one release, 0 to 9,999.</summary>
    public static int Bucket(string channel, string version, string deviceId)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(channel + "\n" + version + "\n" + deviceId), hash);
        return (int)(BinaryPrimitives.ReadUInt64BigEndian(hash) % ReleaseRow.Whole);
    }
}

/// <summary>One channel's base version, its layers (newest first) and the release that set the base, if any.</summary>
public sealed record ChannelPlan(string Channel, string BaseVersion, IReadOnlyList<ReleaseRow> Layers, ReleaseRow? Completed)
{
    /// <summary>The release in progress: the newest layer.</summary>
    public ReleaseRow? InProgress => Layers.Count > 0 ? Layers[0] : null;

    /// <summary>The highest version any device of the channel may have been given.</summary>
    public string Highest => Layers.Count > 0 ? Layers[0].Version : BaseVersion;

    public string Pick(string? deviceId)
    {
        if (string.IsNullOrEmpty(deviceId))
        {
            return BaseVersion;
        }

        foreach (ReleaseRow layer in Layers)
        {
            if (ReleasePlan.Bucket(Channel, layer.Version, deviceId) < layer.Share)
            {
                return layer.Version;
            }
        }

        return BaseVersion;
    }

    /// <summary>True when <paramref name="version"/> is above every version of this channel.</summary>
    public bool IsAboveAll(string version) => ResourceVersion.Compare(version, Highest) > 0 && ResourceVersion.Compare(version, BaseVersion) > 0;
}
