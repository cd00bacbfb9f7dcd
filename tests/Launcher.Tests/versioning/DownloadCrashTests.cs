using System.Diagnostics;
using System.Text;
using AssetBundleFramework;
using Engine.Storage;

namespace Launcher.Tests.Versioning;

public class DownloadCrashTests
{
    private const int Runs = 20;
    private const int FileCount = 24;

    [Fact]
    public async Task DownloadStep_KilledAtRandomPoints_NextRunCompletesWithEveryRecordedDigestTrue()
    {
        await using var server = await ScriptedUpdateServer.StartAsync();
        server.VersionAnswer = ScriptedUpdateServer.PlainAnswer(server.ResourceUrl);
        var contentRandom = new Random(7);
        var fresh = new (string Name, byte[] Content)[FileCount];
        var stale = new (string Name, byte[] Content)[FileCount];
        var serverList = new StringBuilder("version,1.0.2\n");
        for (int i = 0; i < FileCount; i++)
        {
            string name = i % 3 == 0 ? $"sub/dir/f{i}.ab" : $"f{i}.ab";
            fresh[i] = (name, RandomBytes(contentRandom, 16 * 1024 << (i % 7)));
            stale[i] = (name, RandomBytes(contentRandom, 1000 + (i * 977)));
            server.SetFile(name, fresh[i].Content);
            serverList.Append(name).Append(',').Append(VersionMgrTests.Md5(fresh[i].Content)).Append('\n');
        }

        server.SetServerList(serverList.ToString());

        using var temp = new TempDirectory();
        string root = Path.Combine(temp.Path, "launch");
        Prepare(root, stale);
        (int calibrationExit, string calibrationOutput, long stepMs) = RunChild(server.BaseAddress, root, killAfter: null);
        Assert.True(calibrationExit == 0, calibrationOutput);
        Verify(root, fresh);
        // Kill points spread over the step as long as a whole step took.
        int window = (int)Math.Max(20, stepMs);

        var killRandom = new Random(20261223);
        int[] delays = [.. Enumerable.Range(0, Runs).Select(_ => killRandom.Next(0, window))];
        int killedMidStep = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Runs are independent (a root each), so a few go at once to keep the test short.
        Parallel.For(0, Runs, new ParallelOptions { MaxDegreeOfParallelism = 4 }, run =>
        {
            string runRoot = Path.Combine(temp.Path, "run" + run);
            Prepare(runRoot, stale);
            int delay = delays[run];
            (int killedExit, string killedOutput, _) = RunChild(server.BaseAddress, runRoot, killAfter: delay);
            // A step that ran faster than the calibration finished before its kill: aim earlier.
            for (int retry = 0; killedExit == 0 && delay > 0 && retry < 3; retry++)
            {
                delay /= 2;
                Prepare(runRoot, stale);
                (killedExit, killedOutput, _) = RunChild(server.BaseAddress, runRoot, killAfter: delay);
            }

            if (killedExit != 0)
            {
                Interlocked.Increment(ref killedMidStep);
            }

            (int exit, string output, _) = RunChild(server.BaseAddress, runRoot, killAfter: null);
            if (exit != 0)
            {
                failures.Enqueue($"run {run} (killed {delay} ms into the step): {killedOutput} / {output}");
                return;
            }

            try
            {
                Verify(runRoot, fresh);
            }
            catch (Exception e)
            {
                failures.Enqueue($"run {run} (killed {delay} ms into the step): {e.Message}");
            }
        });

        Assert.Empty(failures);
        // Most kills must have landed inside the step, or the test proved little.
        Assert.True(killedMidStep >= Runs / 2, $"only {killedMidStep} of {Runs} kills landed before the step ended");
    }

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
        var recorded = lines.Skip(1).Select(l => l.Split(',')).ToDictionary(f => f[0], f => f[1], StringComparer.Ordinal);
        foreach ((string name, string digest) in recorded)
        {
            Assert.Equal(digest, VersionHelper.GetMd5Val(Path.Combine(data, name)));
        }

        foreach ((string name, byte[] content) in fresh)
        {
            Assert.Equal(VersionMgrTests.Md5(content), recorded[name]);
        }

        Assert.Empty(Directory.EnumerateFiles(data, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    // Starts the child; with killAfter it is killed that many milliseconds after it reports the
    // download step's start (or when it ends first). Returns the exit code and the output.
    private static (int Exit, string Output, long StepMs) RunChild(string serverBase, string root, int? killAfter)
    {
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

        using Process child = Process.Start(info)!;
        var output = new StringBuilder();
        using var began = new ManualResetEventSlim();
        var step = new Stopwatch();
        child.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(e.Data);
            }

            if (e.Data == "download-begin")
            {
                step.Start();
                began.Set();
            }
            else if (e.Data == "download-end")
            {
                step.Stop();
            }
        };
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (output)
                {
                    output.AppendLine(e.Data);
                }
            }
        };
        child.BeginOutputReadLine();
        child.BeginErrorReadLine();

        if (killAfter is int delay)
        {
            if (began.Wait(TimeSpan.FromSeconds(30)) && !child.WaitForExit(delay))
            {
                child.Kill(entireProcessTree: true);
                child.WaitForExit();
                return (-1, "killed; " + output, step.ElapsedMilliseconds);
            }
        }

        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill(entireProcessTree: true);
            child.WaitForExit();
            return (-2, "timed out; " + output, step.ElapsedMilliseconds);
        }

        child.WaitForExit();
        return (child.ExitCode, output.ToString(), step.ElapsedMilliseconds);
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        byte[] bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
