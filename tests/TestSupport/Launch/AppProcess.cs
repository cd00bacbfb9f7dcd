using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace TestSupport.Launch;

/// <summary>One report event the native host wrote to the data directory's reports file.</summary>
public sealed record Report(string Event, string Name, string Value)
{
    public override string ToString() => $"{Event} {Name} {Value}";
}

/// <summary>
/// The App as a child process, headless or in a window, with the sample content and a data directory
/// of its own (<see cref="Start"/>), or started from its own program folder exactly as a user starts
/// it (<see cref="StartAsUser"/>). Its console lines are gathered as they come, both streams together
/// and each apart, so a test can wait for a line, signal it, kill it, or let it quit.
/// </summary>
public sealed class AppProcess : IDisposable
{
    /// <summary>The line the game code writes once the entry object has started.</summary>
    public const string GameStartedLine = "Game entry started:";

    public const int SigTerm = 15;

    /// <summary>The App's own program folder, with its packed assets, content and keys beside it.</summary>
    public static string AppDir => typeof(AppProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "AppDir").Value!;

    /// <summary>Whether a line of the run contains the text.</summary>
    public bool Has(string text) => Lines.Any(l => l.Contains(text, StringComparison.Ordinal));

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly List<string> _out = [];
    private readonly List<string> _err = [];
    private readonly object _gate = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data, _out);
        _process.ErrorDataReceived += (_, e) => Add(e.Data, _err);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Log
    {
        get
        {
            lock (_gate)
            {
                return string.Join('\n', _lines);
            }
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>The lines of the standard output alone.</summary>
    public IReadOnlyList<string> Out => Snapshot(_out);

    /// <summary>The lines of the error output alone.</summary>
    public IReadOnlyList<string> Err => Snapshot(_err);

    public bool HasExited => _process.HasExited;

    /// <summary>The process id, which the App's window carries as its _NET_WM_PID.</summary>
    public int Id => _process.Id;

    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Starts the App on the data directory. The content server is the embedded one serving
    /// <paramref name="contentDir"/> unless the arguments say otherwise; the launcher's own log lines
    /// and the loading screen's progress are written, and the App quits on the game's first line
    /// (unless <paramref name="quitInGame"/> is false). Headless, or in a real window on the X
    /// <paramref name="display"/>. Later arguments win, so <paramref name="extra"/> can override any;
    /// <paramref name="environment"/> adds variables to the App's environment.
    /// </summary>
    public static AppProcess Start(string dataDir, string? contentDir, IEnumerable<string> extra, bool quitInGame = true, string? display = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "Launcher.App.dll") };
        if (display is null)
        {
            args.Add("--headless");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        args.AddRange(
        [
            "--data-dir", dataDir,
            // A safety net only: every run here ends by quitting or by the test, long before this.
            "--frames", "6000",
            "--set", "log.launcher=true", "--set", "log.progress=true",
            "--set", "app.packedDir=" + SampleContent.PackedDir,
            "--set", "bundle.publicKeyFile=" + SampleContent.PublicKeyFile,
            "--set", "nativeHost.showSplash=false",
        ]);
        if (contentDir is not null)
        {
            args.AddRange(["--set", "server.contentDir=" + contentDir]);
        }

        if (quitInGame)
        {
            args.AddRange(["--quit-on-log", GameStartedLine]);
        }

        args.AddRange(extra);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        return new AppProcess(Process.Start(start)!);
    }

    /// <summary>Starts the App from its own folder with exactly these arguments, headless or not (a window on the X <paramref name="display"/>).</summary>
    public static AppProcess StartAsUser(string? display, params string[] args)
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

        return new AppProcess(Process.Start(info)!);
    }

    /// <summary>Runs the App as a user does, to its end; the guard only stops a hang.</summary>
    public static AppProcess RunAsUser(params string[] args)
    {
        AppProcess app = StartAsUser(null, args);
        app.WaitForExit(TimeSpan.FromSeconds(90));
        return app;
    }

    /// <summary>Sends a signal, as a terminal or a service manager does.</summary>
    public void Signal(int signal)
    {
        if (SendSignal(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed with errno {Marshal.GetLastPInvokeError()}.");
        }
    }

    public override string ToString() => Log;

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    private List<string> Snapshot(List<string> stream)
    {
        lock (_gate)
        {
            return [.. stream];
        }
    }

    /// <summary>Waits until the App has ended; kills it and fails the test when it has not after the timeout.</summary>
    public void WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            Kill();
            Assert.Fail($"The App did not end within {timeout.TotalSeconds} s:\n{Tail()}");
        }

        // The parameterless wait drains the redirected output.
        _process.WaitForExit();
    }

    /// <summary>Waits for a line containing the text; false when the App ended or the time ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
                {
                    return true;
                }

                TimeSpan left = timeout - watch.Elapsed;
                if (left <= TimeSpan.Zero || _process.HasExited && _exitSeen)
                {
                    return false;
                }

                Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }
        }
    }

    private bool _exitSeen;

    private readonly List<(string Text, TaskCompletionSource Seen)> _lineWaits = [];

    /// <summary>Completes once a line containing the text has been printed (at once when one already was).</summary>
    public Task WaitForLineAsync(string text)
    {
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                seen.SetResult();
            }
            else
            {
                _lineWaits.Add((text, seen));
            }
        }

        return seen.Task;
    }

    /// <summary>
    /// Waits until <paramref name="point"/> completes; false when the App ended first or the timeout (a
    /// guard against a hang, not a measure of speed) ran out.
    /// </summary>
    public async Task<bool> WaitForAsync(Task point, TimeSpan timeout)
    {
        Task ended = _process.WaitForExitAsync();
        await Task.WhenAny(point, ended, Task.Delay(timeout));
        return point.IsCompletedSuccessfully;
    }

    public void Kill()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }

        _process.WaitForExit();
    }

    public string Tail(int count = 80)
    {
        IReadOnlyList<string> lines = Lines;
        return string.Join('\n', lines.Skip(Math.Max(0, lines.Count - count)));
    }

    /// <summary>The values the loading screen showed, in order.</summary>
    public IReadOnlyList<float> Progress() =>
        [.. Lines.Where(l => l.Contains("Loading progress ", StringComparison.Ordinal))
            .Select(l => float.Parse(l[(l.IndexOf("Loading progress ", StringComparison.Ordinal) + 17)..].Trim(), System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>The report events the native host wrote to the data directory, in order.</summary>
    public static IReadOnlyList<Report> Reports(string dataDir)
    {
        string path = Path.Combine(dataDir, "native_reports.jsonl");
        if (!File.Exists(path))
        {
            return [];
        }

        var reports = new List<Report>();
        foreach (string line in File.ReadAllLines(path, Encoding.UTF8).Where(l => l.Length > 0))
        {
            using JsonDocument doc = JsonDocument.Parse(line);
            JsonElement first = doc.RootElement.GetProperty("params")[0];
            reports.Add(new Report(doc.RootElement.GetProperty("eventName").GetString()!, first.GetProperty("paramName").GetString()!, first.GetProperty("paramValue").GetString()!));
        }

        return reports;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }

        _process.Dispose();
    }

    private void Add(string? line, List<string> stream)
    {
        lock (_gate)
        {
            if (line is null)
            {
                _exitSeen = true;
            }
            else
            {
                _lines.Add(line);
                stream.Add(line);
                foreach ((string text, TaskCompletionSource seen) in _lineWaits.Where(w => line.Contains(w.Text, StringComparison.Ordinal)).ToList())
                {
                    seen.TrySetResult();
                    _lineWaits.RemoveAll(w => w.Seen == seen);
                }
            }

            Monitor.PulseAll(_gate);
        }
    }
}

/// <summary>A temporary data directory for one or more App runs; consent can be remembered up front.</summary>
public sealed class DataDir : IDisposable
{
    private readonly TempDirectory _dir = new("e2e-data-");

    public DataDir(bool consentGiven = true)
    {
        if (consentGiven)
        {
            File.WriteAllText(_dir.Combine("native_consent.json"), "{\"agreed\":true}");
        }
    }

    public string Path => _dir.Path;

    public string StoreFile => _dir.Combine("prefs.json");

    /// <summary>Runs the App to its end: it quits on the game's first line, or by itself.</summary>
    public AppProcess Run(string? contentDir, params string[] extra) => Run(contentDir, TimeSpan.FromSeconds(60), extra);

    public AppProcess Run(string? contentDir, TimeSpan timeout, params string[] extra)
    {
        AppProcess app = AppProcess.Start(Path, contentDir, extra);
        app.WaitForExit(timeout);
        return app;
    }

    /// <summary>Runs the App in a real window on the X display until it ends by itself (frames, quit-on-log).</summary>
    public AppProcess RunWindowed(string display, string? contentDir, params string[] extra)
    {
        AppProcess app = AppProcess.Start(Path, contentDir, extra, quitInGame: false, display: display);
        app.WaitForExit(TimeSpan.FromSeconds(120));
        return app;
    }

    public IReadOnlyList<Report> Reports() => AppProcess.Reports(Path);

    public void Dispose() => _dir.Dispose();
}
