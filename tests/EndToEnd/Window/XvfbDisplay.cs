/*
 * Supplies the DISPLAY value for tests that open real windows. The constructor does the work: it
 * takes over an existing display, or looks for a free number, starts Xvfb on it and returns only
 * once the server's socket file exists. Dispose stops a server started here and leaves a display
 * of the session alone.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.Window;

/// <summary>
/// The X display real-window tests draw on: the session's own when DISPLAY is set, otherwise an
/// Xvfb server started here on a free display number and stopped when the tests end.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    /// <summary>
    /// Null when the session's own display is used, which is how Dispose knows there is nothing to
    /// stop.
    /// </summary>
    private readonly Process? _server;

    public XvfbDisplay()
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "No DISPLAY is set and Xvfb is not installed: install the 'xvfb' package (the CI script does) to run the real-window tests.");
        // The first number depends on the process id, so test processes running side by side tend
        // to begin apart: id 1234 gives 90 + 34 = 124.
        for (int number = 90 + Environment.ProcessId % 50; ; number++)
        {
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }

            var start = new ProcessStartInfo(xvfb, $":{number} -screen 0 1280x1024x24 -nolisten tcp")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process server = Process.Start(start)!;
            // Both redirected streams are drained, because a full pipe would block the server.
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            var wait = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{number}") && !server.HasExited && wait.Elapsed < TimeSpan.FromSeconds(15))
            {
                Thread.Sleep(50);
            }

            // The exit is checked before the socket, since a socket found after our server died
            // belongs to whoever took the number.
            if (server.HasExited)
            {
                // Another server took the number meanwhile: try the next one.
                server.Dispose();
                if (number > 400)
                {
                    throw new InvalidOperationException("Xvfb did not start on any display number.");
                }

                continue;
            }

            if (!File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                server.Kill();
                server.Dispose();
                throw new InvalidOperationException("Xvfb started but its display socket never appeared.");
            }

            _server = server;
            Display = $":{number}";
            return;
        }
    }

    public string Display { get; }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(dir => Path.Combine(dir, name))
            .FirstOrDefault(File.Exists);

    public void Dispose()
    {
        if (_server is { HasExited: false })
        {
            // A terminated server removes its socket and lock files; a killed one leaves them behind.
            _ = SendSignal(_server.Id, 15);
            if (!_server.WaitForExit(5000))
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }

        _server?.Dispose();
    }

    /// <summary>
    /// Process.Kill cannot be used for a gentle stop on Unix because it sends SIGKILL, so libc's
    /// kill is called directly to send signal 15, SIGTERM.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
