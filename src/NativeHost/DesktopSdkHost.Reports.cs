using Engine.Platform;

namespace NativeHost;

public sealed partial class DesktopSdkHost
{
    internal void Report(string? json)
    {
        string text = json ?? "";
        DateTimeOffset now = _time.GetUtcNow();
        _reports.Append(text, now);
        Forward(text, now);
    }

    /// <summary>Sends the reports an earlier start could not deliver; called once the host is installed.</summary>
    internal void ResendKeptReports()
    {
        if (_server is null)
        {
            return;
        }

        foreach ((string report, DateTimeOffset time) in _outbox.TakeAll(_time.GetUtcNow()))
        {
            Forward(report, time);
        }
    }

    private void Forward(string report, DateTimeOffset happened)
    {
        if (_server is null)
        {
            return;
        }

        if (_options.RouteSecret.Length == 0)
        {
            // The server takes only signed reports; without the secret they stay in the local file.
            if (!_unsignedReportsSaid)
            {
                _unsignedReportsSaid = true;
                Log.Warning($"Native host: reports are not forwarded without the route-signing secret; they stay in {ReportLog.FileName}.");
            }

            return;
        }

        HostServerClient server = _server;
        _server.Run(async () =>
        {
            if (await server.PostReportAsync(report, ReportQuery(happened)) == HostServerClient.ReportOutcome.Failed)
            {
                _outbox.Add(report, happened);
            }
        });
    }

    /// <summary>Who sent the report and when it happened, signed like the version query (route signature, time, nonce).</summary>
    private string ReportQuery(DateTimeOffset happened)
    {
        string nonce = Guid.NewGuid().ToString();
        string et = (_time.GetUtcNow().ToUnixTimeSeconds() + 300).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return "device_id=" + Uri.EscapeDataString(DeviceId)
            + "&version_name=" + Uri.EscapeDataString(_options.VersionName)
            + "&channel_name=" + Uri.EscapeDataString(_options.ChannelName)
            + "&launch_id=" + _sessionId
            + "&report_time=" + ReportOutbox.TimeText(happened)
            + "&nonce_str=" + nonce
            + "&et=" + et
            + "&ngister=" + Uri.EscapeDataString(Sign(HostServerClient.ReportRoute, et, nonce));
    }
}
