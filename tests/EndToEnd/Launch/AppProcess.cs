using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace EndToEnd.Launch;

/// <summary>One report event the native host wrote to the data directory's reports file.</summary>
internal sealed record Report(string Event, string Name, string Value)
{
    public override string ToString() => $"{Event} {Name} {Value}";
}

/// <summary>
/// The App as a child process, headless, with the sample content and a data directory of its own.
/// Its console lines are gathered as they come, so a test can wait for a line, kill it, or let it quit.
/// </summary>
internal sealed class AppProcess : IDisposable
{
    /// <summary>The line the game code writes once the entry object has started.</summary>
    public const string GameStartedLine = "Game entry started:";

    private readonly Process _process;
    private readonly List<string> _lines = [];
    private readonly object _gate = new();

    private AppProcess(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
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

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Starts the App on the data directory. The content server is the embedded one serving
    /// <paramref name="contentDir"/> unless the arguments say otherwise; the launcher's own log lines
    /// and the loading screen's progress are written, and the App quits on the game's first line.
    /// </summary>
    public static AppProcess Start(string dataDir, string? contentDir, IEnumerable<string> extra, bool quitInGame = true)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "Launcher.App.dll"),
            "--headless", "--data-dir", dataDir,
            // A safety net only: every run here ends by quitting or by the test, long before this.
            "--frames", "6000",
            "--set", "log.launcher=true", "--set", "log.progress=true",
            "--set", "app.packedDir=" + SampleContent.PackedDir,
            "--set", "bundle.publicKeyFile=" + SampleContent.PublicKeyFile,
            "--set", "nativeHost.showSplash=false",
        };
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

    private void Add(string? line)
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
internal sealed class DataDir : IDisposable
{
    public DataDir(bool consentGiven = true)
    {
        Path = Directory.CreateTempSubdirectory("e2e-launch-").FullName;
        if (consentGiven)
        {
            File.WriteAllText(System.IO.Path.Combine(Path, "native_consent.json"), "{\"agreed\":true}");
        }
    }

    public string Path { get; }

    public string StoreFile => System.IO.Path.Combine(Path, "prefs.json");

    /// <summary>Runs the App to its end: it quits on the game's first line, or by itself.</summary>
    public AppProcess Run(string? contentDir, params string[] extra) => Run(contentDir, TimeSpan.FromSeconds(60), extra);

    public AppProcess Run(string? contentDir, TimeSpan timeout, params string[] extra)
    {
        AppProcess app = AppProcess.Start(Path, contentDir, extra);
        app.WaitForExit(timeout);
        return app;
    }

    public IReadOnlyList<Report> Reports() => AppProcess.Reports(Path);

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
