using System.Threading.Channels;
using Launcher.Server.Hosting;

namespace Launcher.Server.Reports;

/// <summary>
/// Reports accepted but not yet stored. Bounded: when the store falls behind, intake answers 503 instead
/// of growing the memory, and a flood of reports costs the other routes nothing but the queueing.
/// </summary>
public sealed class ReportChannel
{
    private readonly Channel<ReportRow> _channel;

    public ReportChannel(GameServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        _channel = Channel.CreateBounded<ReportRow>(new BoundedChannelOptions(options.ReportQueueCapacity)
        {
            FullMode = BoundedChannelFullMode.Wait,
            SingleReader = true,
            SingleWriter = false,
        });
    }

    /// <summary>False when the queue is full.</summary>
    public bool TryEnqueue(ReportRow row) => _channel.Writer.TryWrite(row);

    public int Count => _channel.Reader.Count;

    internal ChannelReader<ReportRow> Reader => _channel.Reader;

    internal void Complete() => _channel.Writer.TryComplete();
}
