/*
 * Checks that the Debug class passes messages on to the platform log only while Debug.EnableLog is
 * set. A memory sink listens to the log itself, so it receives both forwarded messages and lines
 * written straight to Log. The switches are static, so they are saved on construction and restored
 * on disposal.
 */
using System.Runtime.Loader;
using Engine.Platform;
using Launcher.Tests;

namespace Launcher.Tests.Launch;

[Collection(LauncherAnchors.Name)]
public sealed class DebugTests : IDisposable
{
    private readonly MemoryLogSink _sink = new();
    private readonly bool _savedSwitch = Debug.EnableLog;
    private readonly bool _savedIsLog = GameDefine.IsLog;
    private readonly IDisposable _listening;

    public DebugTests() => _listening = Log.Listen(_sink);

    public void Dispose()
    {
        _listening.Dispose();
        Debug.EnableLog = _savedSwitch;
        GameDefine.IsLog = _savedIsLog;
    }

    [Fact]
    public void EnableLog_FreshProcessState_IsOff()
    {
        // Other tests flip the switch; a fresh load of the assembly shows the value a new process starts with.
        var context = new AssemblyLoadContext("fresh-launcher", isCollectible: true);
        try
        {
            // An assembly loaded into a second context has its own statics, so the type is fetched
            // by name; typeof(Debug) would read the value other tests may have changed.
            Type fresh = context.LoadFromAssemblyPath(typeof(Debug).Assembly.Location).GetType("Debug", throwOnError: true)!;
            Assert.False((bool)fresh.GetField(nameof(Debug.EnableLog))!.GetValue(null)!);
        }
        finally
        {
            context.Unload();
        }
    }

    [Fact]
    public void Log_SwitchOff_WritesNothingWhileEngineLinesStillPass()
    {
        Debug.EnableLog = false;
        // GameDefine.IsLog is on while EnableLog is off, which shows that the former does not open
        // the way by itself.
        GameDefine.IsLog = true;

        Debug.Log("launcher line");
        Debug.LogWarning("launcher warning");
        Debug.LogError("launcher error");
        Debug.LogError("launcher error", "ctx");
        Log.Info("bridge line");

        Assert.Equal(["bridge line"], _sink.Entries.Select(e => e.Text));
    }

    [Fact]
    public void Log_SwitchOn_PassesEachLevelAndContext()
    {
        Debug.EnableLog = true;
        object context = new();

        Debug.Log(42);
        Debug.LogWarning("w");
        Debug.LogError("e1");
        Debug.LogError("e2", context);
        // A null message is written as the text "Null" and not dropped; likewise the number 42
        // above arrives as "42".
        Debug.Log(null);

        Assert.Equal(
            [
                new LogEntry(LogLevel.Info, "42", null),
                new LogEntry(LogLevel.Warning, "w", null),
                new LogEntry(LogLevel.Error, "e1", null),
                new LogEntry(LogLevel.Error, "e2", context),
                new LogEntry(LogLevel.Info, "Null", null),
            ],
            _sink.Entries);
    }
}
