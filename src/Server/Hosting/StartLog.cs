using Formats.ResourceLists;
using Launcher.Server.Replay;
using Launcher.Server.Reports;

namespace Launcher.Server.Hosting;

/// <summary>
/// What a standalone server runs with, said once it listens: the content folder and its version, the
/// replay and event stores (where, never a password), the resource address it hands out, whether the
/// dashboard is on (the host names the environment itself). An operator reads from it what a start picked up.
/// </summary>
public static partial class StartLog
{
    public static void Write(IServiceProvider services)
    {
        ArgumentNullException.ThrowIfNull(services);
        GameServerOptions options = services.GetRequiredService<GameServerOptions>();
        ILogger logger = services.GetRequiredService<ILoggerFactory>().CreateLogger("Launcher.Server.Start");
        string contentRoot = Path.GetFullPath(options.ContentRoot);
        if (ServedVersion(contentRoot) is { } version)
        {
            LogContent(logger, contentRoot, version);
        }
        else
        {
            LogContentWithoutList(logger, contentRoot);
        }

        string replay = services.GetRequiredService<IReplayMemory>().Description;
        string events = services.GetRequiredService<IEventStore>().Description;
        LogStores(logger, replay, events);
        string address = services.GetRequiredService<ResourceAddress>().Default;
        LogResourceAddress(logger, address);
        foreach ((string channel, string url) in options.ChannelUrls)
        {
            LogChannelAddress(logger, channel, url);
        }
        if (string.IsNullOrEmpty(options.AdminToken))
        {
            LogAdminOff(logger);
        }
        else
        {
            LogAdminOn(logger);
        }
    }

    // The served list's version, "" for a list without one; none when there is no readable list.
    private static string? ServedVersion(string contentRoot)
    {
        string list = Path.Combine(contentRoot, "Version.txt");
        try
        {
            return ResourceList.TryParse(File.ReadAllText(list), ResourceListKind.Server, out ResourceList? parsed, out _) ? parsed.Version ?? "" : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "Content folder: {Folder} (version {Version})")]
    private static partial void LogContent(ILogger logger, string folder, string version);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Content folder: {Folder} has no readable Version.txt: clients find no resources until a build is published into it")]
    private static partial void LogContentWithoutList(ILogger logger, string folder);

    [LoggerMessage(Level = LogLevel.Information, Message = "Replay memory: {Replay}; event store: {Events}")]
    private static partial void LogStores(ILogger logger, string replay, string events);

    [LoggerMessage(Level = LogLevel.Information, Message = "Resource address handed out: {Address}")]
    private static partial void LogResourceAddress(ILogger logger, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "Resource address handed out to channel {Channel}: {Address}")]
    private static partial void LogChannelAddress(ILogger logger, string channel, string address);

    [LoggerMessage(Level = LogLevel.Information, Message = "Admin dashboard: on at /admin")]
    private static partial void LogAdminOn(ILogger logger);

    [LoggerMessage(Level = LogLevel.Information, Message = "Admin dashboard: off (GameServer:AdminToken is not set; /admin answers 404)")]
    private static partial void LogAdminOff(ILogger logger);
}
