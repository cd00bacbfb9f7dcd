using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Launch;

/// <summary>
/// The built App started from its own folder, as a user starts it, with its two output streams kept
/// apart (help goes to the output, a bad argument to the error output) and signals sent to it as a
/// terminal or a service manager sends them.
/// </summary>
internal sealed class AppChild : IDisposable
{
    public const int SigTerm = 15;

    private readonly Process _process;
    private readonly List<string> _out = [];
    private readonly List<string> _err = [];
    private readonly List<string> _all = [];

    private AppChild(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) => Add(_out, e.Data);
        _process.ErrorDataReceived += (_, e) => Add(_err, e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public IReadOnlyList<string> Out => Snapshot(_out);

    public IReadOnlyList<string> Err => Snapshot(_err);

    public int ExitCode => _process.ExitCode;

    public static AppChild Start(string? display, params string[] args)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppRun.AppDir,
        };
        info.ArgumentList.Add(Path.Combine(AppRun.AppDir, "Launcher.App.dll"));
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        if (display is not null)
        {
            info.Environment["DISPLAY"] = display;
        }

        return new AppChild(Process.Start(info)!);
    }

    /// <summary>Runs the App headless-or-not to its end; the timeout only guards against a hang.</summary>
    public static AppChild Run(params string[] args)
    {
        AppChild app = Start(null, args);
        app.WaitForExit(TimeSpan.FromSeconds(90));
        return app;
    }

    /// <summary>Waits for a printed line containing the text; false when the App ended or the guard ran out first.</summary>
    public bool WaitForLine(string text, TimeSpan guard)
    {
        var watch = Stopwatch.StartNew();
        lock (_all)
        {
            while (!_all.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                TimeSpan left = guard - watch.Elapsed;
                if (left <= TimeSpan.Zero || _process.HasExited)
                {
                    return _all.Any(l => l.Contains(text, StringComparison.Ordinal));
                }

                Monitor.Wait(_all, left < TimeSpan.FromMilliseconds(200) ? left : TimeSpan.FromMilliseconds(200));
            }

            return true;
        }
    }

    public void Signal(int signal)
    {
        if (Kill(_process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({_process.Id}, {signal}) failed with errno {Marshal.GetLastPInvokeError()}.");
        }
    }

    /// <summary>Waits until the App has ended and its output is read; kills it and fails the test after the guard.</summary>
    public void WaitForExit(TimeSpan guard)
    {
        if (!_process.WaitForExit(guard))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
            Assert.Fail($"The App did not end within {guard.TotalSeconds} s:\n{this}");
        }

        _process.WaitForExit();
    }

    public override string ToString()
    {
        lock (_all)
        {
            return string.Join('\n', _all);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Add(List<string> stream, string? line)
    {
        if (line is null)
        {
            return;
        }

        lock (_all)
        {
            stream.Add(line);
            _all.Add(line);
            Monitor.PulseAll(_all);
        }
    }

    private List<string> Snapshot(List<string> stream)
    {
        lock (_all)
        {
            return [.. stream];
        }
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);
}
