using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace EndToEnd.Launch;

/// <summary>One run of the built App as a child process, with its own data directory and its printed log.</summary>
internal sealed record AppRun(int ExitCode, IReadOnlyList<string> Lines)
{
    /// <summary>The line the sample game writes when its entry object starts.</summary>
    public const string GameStarted = "Game entry started";

    public static string AppDir => Metadata("AppDir");

    public static string RepoRoot => Path.GetFullPath(Metadata("RepoRoot"));

    public static string ContentRoot => Path.Combine(RepoRoot, "artifacts", "sample-content");

    /// <summary>The content server folder of the packed version (nothing to download).</summary>
    public static string SameVersionContent => Path.Combine(ContentRoot, "build", "server");

    /// <summary>The content server folder of the newer version.</summary>
    public static string UpdateContent => Path.Combine(ContentRoot, "update", "server");

    /// <summary>Runs the App headless until the game has started (or it quits by itself); kills it after the timeout.</summary>
    public static AppRun Headless(string dataDir, params string[] extra) =>
        Start(null, ["--headless", "--data-dir", dataDir, "--frames", "36000", "--quit-on-log", GameStarted, .. extra]);

    /// <summary>Runs the App in a real window on the given X display, with the arguments given.</summary>
    public static AppRun Windowed(string display, params string[] args) => Start(display, args);

    /// <summary>Starts the App headless and kills it (its whole process tree) after the delay, unless it ended first; true when it was killed.</summary>
    public static bool HeadlessKilledAfter(string dataDir, TimeSpan delay, params string[] extra)
    {
        using Process process = Process.Start(Info(null, ["--headless", "--data-dir", dataDir, "--frames", "36000", "--quit-on-log", GameStarted, .. extra]))!;
        process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        process.StandardError.BaseStream.CopyToAsync(Stream.Null);
        if (process.WaitForExit(delay))
        {
            return false;
        }

        process.Kill(entireProcessTree: true);
        process.WaitForExit();
        return true;
    }

    private static ProcessStartInfo Info(string? display, string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppDir,
        };
        info.ArgumentList.Add(Path.Combine(AppDir, "Launcher.App.dll"));
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }

        return info;
    }

    private static AppRun Start(string? display, string[] args)
    {
        ProcessStartInfo info = Info(display, args);

        var lines = new List<string>();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) => Add(lines, e.Data);
        process.ErrorDataReceived += (_, e) => Add(lines, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException("The App did not finish within 90 s. Its log:\n" + string.Join('\n', Snapshot(lines)));
        }

        process.WaitForExit();
        return new AppRun(process.ExitCode, Snapshot(lines));
    }

    /// <summary>The "GameProgress" reports of the run, as "stage step".</summary>
    public IReadOnlyList<string> Progress() =>
        Lines.Select(l => Regex.Match(l, "ReportData:GameProgress (\\w+ \\w+)$")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    public override string ToString() => string.Join('\n', Lines);

    private static void Add(List<string> lines, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (lines)
        {
            lines.Add(line);
        }
    }

    private static List<string> Snapshot(List<string> lines)
    {
        lock (lines)
        {
            return [.. lines];
        }
    }

    private static string Metadata(string key) =>
        typeof(AppRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().First(a => a.Key == key).Value!;
}
