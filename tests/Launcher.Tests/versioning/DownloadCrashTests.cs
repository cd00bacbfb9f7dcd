/*
 * Kills a download step partway and checks that the next run repairs whatever was left behind.
 * Each case fills a scripted server with new files, lets Prepare lay out an older installation,
 * and starts the step as a child process through RunChild, which kills it once the server has
 * reached the chosen point of a body. A second child then runs on the same directory without a new
 * Prepare, and Verify compares the files on disk with the recorded digests. A real process is used
 * because a kill gives the code no chance to clean up.
 */
using System.Diagnostics;
using System.Text;
using AssetBundleFramework;
using Engine.Storage;

namespace Launcher.Tests.Versioning;

public class DownloadCrashTests
{
    private const int Runs = 20;
    private const int FileCount = 24;

    // Kill points: which file of the step (in download order) and how much of its body had arrived:
    // none (asked for, no answer), one byte, half of it, or all of it (the kill then meets the digest
    // check and the write). Spread over the step and over the kinds.
    public static TheoryData<int, int> KillPoints()
    {
        var points = new TheoryData<int, int>();
        int[] kinds = [-1, 1, 50, 100];
        for (int run = 0; run < Runs; run++)
        {
            // Since 7 and 24 share no factor, the 20 runs hit 20 different files, and each kind
            // comes up five times. Run 5, for example, takes file 35 % 24 = 11 with kind 1.
            points.Add(run * 7 % FileCount, kinds[run % kinds.Length]);
        }

        return points;
    }

    [Theory]
    [MemberData(nameof(KillPoints))]
    public async Task DownloadStep_KilledAtAByteOfAFile_NextRunCompletesWithEveryRecordedDigestTrue(int file, int percentOfBody)
    {
        // The fixed seed gives the same contents in each case, so a failing kill point can be
        // repeated.
        var contentRandom = new Random(7);
        var fresh = new (string Name, byte[] Content)[FileCount];
        var stale = new (string Name, byte[] Content)[FileCount];
        var serverList = new StringBuilder("version,1.0.2\n");
        await using var server = await ScriptedUpdateServer.StartAsync();
        server.VersionAnswer = ScriptedUpdateServer.PlainAnswer(server.ResourceUrl);
        for (int i = 0; i < FileCount; i++)
        {
            string name = i % 3 == 0 ? $"sub/dir/f{i}.ab" : $"f{i}.ab";
            // Multiplication binds before the shift, so sizes run from 16 KiB (i % 7 = 0) up to 1
            // MiB (i % 7 = 6).
            fresh[i] = (name, RandomBytes(contentRandom, 16 * 1024 << (i % 7)));
            stale[i] = (name, RandomBytes(contentRandom, 1000 + (i * 977)));
            server.SetFile(name, fresh[i].Content);
            serverList.Append(name).Append(',').Append(VersionMgrTests.Md5(fresh[i].Content)).Append('\n');
        }

        server.SetServerList(serverList.ToString());
        using var temp = new TempDirectory();
        string root = Path.Combine(temp.Path, "launch");
        Prepare(root, stale);
        // -1 means that no answer is sent at all. Otherwise the share is rounded down but kept at
        // one byte or more: 1 % of 16384 bytes is 163.
        int bodyBytes = percentOfBody < 0 ? -1 : Math.Max(1, (int)((long)fresh[file].Content.Length * percentOfBody / 100));

        (int killedExit, string killedOutput) = RunChild(server.BaseAddress, root, server.HoldNext(fresh[file].Name, bodyBytes));
        // Any other exit code means the child ended or timed out before the kill, and the second
        // run would then prove nothing about a crash.
        Assert.True(killedExit == Killed, $"the step did not reach file {file} at {percentOfBody} %: {killedOutput}");

        (int exit, string output) = RunChild(server.BaseAddress, root, killAt: null);
        Assert.True(exit == 0, output);
        Verify(root, fresh);
    }

    /// <summary>
    /// Lays out three versions in a row: 1.0.0 packed, 1.0.1 in the data directory and 1.0.2 on the
    /// server. The old files are listed with their true digests, so they form a valid installation
    /// that is merely out of date.
    /// </summary>
    private static void Prepare(string root, (string Name, byte[] Content)[] stale)
    {
        if (Directory.Exists(root))
        {
            Directory.Delete(root, recursive: true);
        }

        string data = Path.Combine(root, "data");
        Directory.CreateDirectory(Path.Combine(root, "packed", "VersionFile"));
        File.WriteAllText(Path.Combine(root, "packed", "VersionFile", "Version.txt"), "version,1.0.0\n");
        var local = new StringBuilder("version,1.0.1\n");
        foreach ((string name, byte[] content) in stale)
        {
            string path = Path.Combine(data, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, content);
            local.Append(name).Append(',').Append(VersionMgrTests.Md5(content)).Append('\n');
        }

        File.WriteAllText(Path.Combine(data, "version.txt"), local.ToString());
    }

    private static void Verify(string root, (string Name, byte[] Content)[] fresh)
    {
        string data = Path.Combine(root, "data");
        string[] lines = File.ReadAllText(Path.Combine(data, "version.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("version,1.0.2", lines[0]);
        // ToDictionary throws when a name is recorded twice, so a list with duplicate lines fails
        // here.
        var recorded = lines.Skip(1).Select(l => l.Split(',')).ToDictionary(f => f[0], f => f[1], StringComparer.Ordinal);
        foreach ((string name, string digest) in recorded)
        {
            Assert.Equal(digest, VersionHelper.GetMd5Val(Path.Combine(data, name)));
        }

        foreach ((string name, byte[] content) in fresh)
        {
            // The loop above ties the disk to the record and this one ties the record to the
            // server's contents; together they prove that each new file is on disk.
            Assert.Equal(VersionMgrTests.Md5(content), recorded[name]);
        }

        // A temporary file left by the killed run must be gone as well once the second run has
        // finished.
        Assert.Empty(Directory.EnumerateFiles(data, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    /// <summary>
    /// Differs from -2, which RunChild returns when the child had to be stopped for taking too
    /// long.
    /// </summary>
    internal const int Killed = -1;

    // Starts the child; with killAt it is killed once that point of the work is reached (the exit
    // code is then Killed), unless it ends first. Returns the exit code and the output.
    internal static (int Exit, string Output) RunChild(string serverBase, string root, Task? killAt, string? option = null, string? killOnLine = null)
    {
        // The result is set on the thread that delivers output lines; asynchronous continuations
        // keep waiting code from running on that thread.
        var lineSeen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (killOnLine is not null)
        {
            // A line to wait for takes the place of any task the caller passed in.
            killAt = lineSeen.Task;
        }

        string dll = typeof(ChildProcessEntry).Assembly.Location;
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "exec", dll, DownloadStepChild.Mode, serverBase, root })
        {
            info.ArgumentList.Add(arg);
        }

        if (option is not null)
        {
            info.ArgumentList.Add(option);
        }

        using Process child = Process.Start(info)!;
        var output = new StringBuilder();
        // Serves both output streams, whose events can arrive at the same time, hence the lock.
        // Null data marks the end of a stream, and the line to kill on must match in full.
        void Collect(object sender, DataReceivedEventArgs e)
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }

                if (e.Data == killOnLine)
                {
                    lineSeen.TrySetResult();
                }
            }
        }

        child.OutputDataReceived += Collect;
        child.ErrorDataReceived += Collect;
        // Both streams are read while the child runs; otherwise a full pipe could block it and the
        // waits below would run out.
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        // The waits below guard against a hang only; nothing here depends on how fast the child runs.
        if (killAt is not null)
        {
            Task ended = child.WaitForExitAsync();
            Task.WaitAny([killAt, ended], TimeSpan.FromSeconds(90));
            // If the child ended first, or the wait ran out, the code goes on to the ordinary wait
            // below and reports that result instead.
            if (killAt.IsCompletedSuccessfully)
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                return (Killed, "killed; " + output);
            }
        }

        if (!child.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            return (-2, "timed out; " + output);
        }

        // The wait with a time limit can return before the last output events have been handled;
        // this one without a limit also waits for them, so the returned text is complete.
        child.WaitForExit();
        return (child.ExitCode, output.ToString());
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
