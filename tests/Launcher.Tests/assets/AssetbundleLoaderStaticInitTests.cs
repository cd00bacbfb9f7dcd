/*
 * Checks what the bundle loader's static setup does on first use: which roots it sets, what it
 * logs and which tag it derives from the package name. Static setup runs once per process, so the
 * test starts this test assembly again as a child and judges the lines it prints.
 */
using System.Diagnostics;
using Launcher.Tests.Versioning;

namespace Launcher.Tests.assets;

public sealed class AssetbundleLoaderStaticInitTests : IDisposable
{
    private readonly TempDirectory _root = new("loader-init-");

    public void Dispose() => _root.Dispose();

    [Fact]
    public void StaticSetup_FirstUse_SetsTheRootsLogsThePackedRootAndKeysTheDataFilesWithThePackage()
    {
        // CRC-32 of "com.example.game" in decimal, computed outside this code base.
        const string expectedTag = "1002683239";

        List<string> lines = RunChild(_root.Path, "com.example.game");

        string packedRoot = Path.Combine(_root.Path, "packed") + "/Android";
        Assert.Equal("TAG BEFORE:none", lines[0]);
        // Comparing the whole filtered list proves that the root is logged once and that no other
        // log line appears.
        Assert.Equal(["LOG:ROOT_PATH:" + packedRoot], lines.Where(l => l.StartsWith("LOG:", StringComparison.Ordinal)));
        Assert.Contains("ROOT:" + packedRoot, lines);
        Assert.Contains("DOWNLOAD:" + Path.Combine(_root.Path, "data"), lines);
        Assert.Contains("TAG:" + expectedTag, lines);
    }

    private static List<string> RunChild(string root, string package)
    {
        // DOTNET_HOST_PATH names the running host when it is set; otherwise "dotnet" must be found
        // on the PATH.
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", typeof(ChildProcessEntry).Assembly.Location, StaticInitChild.Mode, root, package })
        {
            // ArgumentList passes each value as one argument, so a temp path with spaces stays
            // whole.
            info.ArgumentList.Add(arg);
        }

        using Process child = Process.Start(info)!;
        string output = child.StandardOutput.ReadToEnd();
        string errors = child.StandardError.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the child did not end");
        Assert.True(child.ExitCode == 0, $"the child failed ({child.ExitCode}): {errors}");
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r'))];
    }
}
