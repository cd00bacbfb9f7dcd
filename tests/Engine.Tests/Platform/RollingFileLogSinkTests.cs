/*
 * Checks that RollingFileLogSink swallows a failed write, losing that line, and writes again once
 * the path becomes usable. Each test blocks the path in a different way: a device that refuses
 * data, a file where the folder belongs, or a directory where the log belongs. The last two then
 * remove the obstacle and read the log back.
 */
using Engine.Platform;

namespace Engine.Tests.Platform;

public class RollingFileLogSinkTests
{
    // "/dev/full" fails every write with "no space left on device", as a full data disk does.
    [Fact]
    public void Write_OnAFullDisk_LosesTheLinesAndKeepsTheProcess()
    {
        // Nothing is asserted: the test passes when no exception escapes from Write or from
        // Dispose.
        using var sink = new RollingFileLogSink("/dev/full");

        for (int i = 0; i < 3; i++)
        {
            sink.Write(LogLevel.Info, "line " + i, null);
        }
    }

    [Fact]
    public void Write_WithAFileWhereItsFolderShouldBe_LosesTheLinesUntilTheFolderCanBeMade()
    {
        using var dir = new TempDirectory();
        string folder = Path.Combine(dir.Path, "logs");
        File.WriteAllText(folder, "junk");
        using var sink = new RollingFileLogSink(Path.Combine(folder, "launcher.log"));

        sink.Write(LogLevel.Info, "lost", null);
        File.Delete(folder);
        sink.Write(LogLevel.Info, "kept", null);
        // Disposed before the file is read; the using declaration disposes it again, so a second
        // Dispose must do no harm.
        sink.Dispose();

        Assert.Contains("INFO  kept", File.ReadAllText(Path.Combine(folder, "launcher.log")));
    }

    [Fact]
    public void Write_AfterTheFileBecameWritableAgain_AppendsAgain()
    {
        using var dir = new TempDirectory();
        string path = Path.Combine(dir.Path, "launcher.log");
        // A directory at the log's own path keeps it from being opened as a file.
        Directory.CreateDirectory(path);
        using var sink = new RollingFileLogSink(path);

        sink.Write(LogLevel.Info, "lost", null);
        Directory.Delete(path);
        sink.Write(LogLevel.Warning, "kept", null);
        sink.Dispose();

        string text = File.ReadAllText(path);
        Assert.DoesNotContain("lost", text);
        Assert.Contains("WARN  kept", text);
    }
}
