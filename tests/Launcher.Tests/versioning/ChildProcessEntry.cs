namespace Launcher.Tests.Versioning;

/// <summary>
/// Entry point of the test assembly when it is run as a program ("dotnet Launcher.Tests.dll MODE ..."):
/// tests that must kill a process start their child this way. The test runner never calls it.
/// </summary>
public static class ChildProcessEntry
{
    public static int Main(string[] args)
    {
        if (args.Length is 3 or 4 && args[0] == DownloadStepChild.Mode)
        {
            return DownloadStepChild.Run(args[1], args[2], holdPatchApply: args.Length == 4 && args[3] == DownloadStepChild.HoldPatchApply);
        }

        if (args.Length == 3 && args[0] == Launcher.Tests.assets.StaticInitChild.Mode)
        {
            return Launcher.Tests.assets.StaticInitChild.Run(args[1], args[2]);
        }

        Console.Error.WriteLine("Usage: Launcher.Tests " + DownloadStepChild.Mode + " SERVER_BASE ROOT");
        return 64;
    }
}
