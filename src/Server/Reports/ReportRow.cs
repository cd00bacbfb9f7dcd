namespace Launcher.Server.Reports;

/// <summary>
/// One reported event as stored: who sent it (device id, app version, channel, the launch it belongs to),
/// when it happened, the event and its parameters (the first one also in columns of its own, for the plots).
/// </summary>
public sealed record ReportRow(
    DateTimeOffset Time,
    string DeviceId,
    string AppVersion,
    string Channel,
    string LaunchId,
    string EventName,
    string ParamName,
    string ParamValue,
    string ParamsJson)
{
    /// <summary>The store's id; 0 until stored.</summary>
    public long Id { get; init; }

    public long TimeMs => Time.ToUnixTimeMilliseconds();
}
