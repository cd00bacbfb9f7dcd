using Engine.Platform;
using SDK;

namespace SampleGame;

public sealed partial class GameMain
{
    private static void Toast(string message) => Sdk("toast", () => SdkMgr.Instance.ShowToast(message));

    private static void Report(string eventName, string paramName, string paramValue) =>
        Sdk("report", () => SdkMgr.Instance.ReportData(eventName, paramName, paramValue));

    // A toast, a report or a vibration that fails must not cost the player a round.
    private static void Sdk(string what, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Warning("Game: " + what + " failed: " + e.Message);
        }
    }
}
