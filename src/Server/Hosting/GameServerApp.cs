using Launcher.Server.Content;
using Launcher.Server.NativeHost;
using Launcher.Server.Pages;
using Launcher.Server.Reports;
using Launcher.Server.Update;

namespace Launcher.Server.Hosting;

/// <summary>Composes the server's features; shared by the standalone program and the embedded host.</summary>
public static class GameServerApp
{
    public static WebApplication Build(WebApplicationBuilder builder, GameServerOptions options)
    {
        options.Validate();
        // A whole content file fits the response buffer, so its write completes without waiting on the socket.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxResponseBufferSize = 1 << 20);
        string databasePath = string.IsNullOrEmpty(options.EventDatabasePath)
            ? Path.Combine(Path.GetTempPath(), "events.db")
            : options.EventDatabasePath;

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new SignedRequestVerifier(options));
        builder.Services.AddSingleton(new EventStore(databasePath));
        builder.Services.AddProblemDetails();

        WebApplication app = builder.Build();
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        app.UseContentServer(options);
        app.MapUpdateEndpoints();
        app.MapNativeHostEndpoints(options);
        app.MapReportEndpoints();
        app.MapPageEndpoints();
        return app;
    }
}
