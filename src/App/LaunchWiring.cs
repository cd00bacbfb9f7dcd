using System.Globalization;
using Engine.Platform;
using Engine.Scenes;

namespace Launcher.App;

/// <summary>For runs without a player: the consent answer and the quit condition.</summary>
internal static class LaunchWiring
{
    public static void Prepare(EngineRuntime runtime, ProductServices services, AppOptions options)
    {
        if (options.Consent is not null && services.NativeHost is { ConsentAwaited: true } host)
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

    /// <summary>Logs every value the loading screens of the loaded scene show, so scripted runs can follow the launch.</summary>
    public static void TraceProgress(EngineRuntime runtime)
    {
        foreach (SceneObject root in runtime.SceneGraph.Roots)
        {
            if (root.GetComponentInChildren<Loading>() is { } screen)
            {
                screen.ProgressShown += value => Log.Info("Loading progress " + value.ToString("R", CultureInfo.InvariantCulture));
            }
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
