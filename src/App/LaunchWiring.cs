using Engine.Platform;
using NativeHost;

namespace Launcher.App;

/// <summary>What the launch scene needs of the App before it loads: the launcher's component types, and for runs without a player the consent answer and the quit condition.</summary>
internal static class LaunchWiring
{
    public static void Prepare(EngineRuntime runtime, ProductServices services, AppOptions options)
    {
        // Scene files name components by type; the launcher's assembly must be loaded for them to resolve.
        Log.Info($"Launcher {typeof(GameEntry).Assembly.GetName().Version}, application {runtime.Application.Version}");

        // The desktop stand-in for the publisher's SDK: its Java class, its state and its per-frame driver.
        DesktopSdkHost host = NativeHostSetup.Install(runtime);
        services.NativeHost = host;

        if (options.Consent is not null && host.ConsentVisible)
        {
            if (options.Consent == "agree")
            {
                host.AgreeConsent();
            }
            else
            {
                host.RefuseConsent();
            }
        }

        if (!string.IsNullOrEmpty(options.QuitOnLog))
        {
            Log.AddSink(new QuitOnLogSink(runtime, options.QuitOnLog));
        }
    }

    /// <summary>Asks the runtime to quit when a line contains the text; the frame in progress finishes first.</summary>
    private sealed class QuitOnLogSink(EngineRuntime runtime, string text) : ILogSink
    {
        public void Write(LogLevel level, string line, object? context)
        {
            if (line.Contains(text, StringComparison.Ordinal))
            {
                runtime.RequestQuit();
            }
        }
    }
}
