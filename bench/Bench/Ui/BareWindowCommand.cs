using Engine.Platform;
using Engine.Window;
using Raylib_cs;

namespace Bench.Ui;

/// <summary>
/// "bare-window": the least a Raylib-cs program does to show its first frame (a window of the App's
/// size, one cleared frame), then marks it on the startup trace and exits: the baseline of the App's
/// first frame.
/// </summary>
internal static class BareWindowCommand
{
    public const string Name = "bare-window";

    public static int Run()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesignScreen.DefaultWindowWidth, DesignScreen.DefaultWindowHeight, "bare window");
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        Raylib.EndDrawing();
        StartupTrace.Mark(StartupStage.FirstFrameDrawn);
        Raylib.CloseWindow();
        return 0;
    }
}
