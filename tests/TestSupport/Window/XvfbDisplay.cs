using System.Diagnostics;
using System.Runtime.InteropServices;

namespace TestSupport.Window;

/// <summary>
/// The X display real-window tests draw on: the session's own when DISPLAY is set, otherwise an
/// Xvfb server started here on a display number it picks itself, stopped when the tests end.
/// </summary>
public sealed class XvfbDisplay : IDisposable
{
    private readonly Process? _server;

    public XvfbDisplay()
        : this(null)
    {
    }

    // Private: a class fixture has one public constructor.
    private XvfbDisplay(string? screenSize)
    {
        string? existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (screenSize is null && !string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }

        string xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "No DISPLAY is set and Xvfb is not installed: install the 'xvfb' package (the CI script does) to run the real-window tests.");

        // The server picks a free display number itself and writes it once it accepts connections:
        // no race with the other servers of this run or of other runs on the machine.
        var start = new ProcessStartInfo(xvfb, $"-displayfd 1 -screen 0 {screenSize ?? "1280x1024"}x24 -nolisten tcp")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        Process server = Process.Start(start)!;
        server.BeginErrorReadLine();
        Task<string?> number = server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(60)) || !int.TryParse(number.Result, out int display))
        {
            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
            throw new InvalidOperationException("Xvfb did not report a display it is ready on.");
        }

        _server = server;
        Display = $":{display}";
    }

    public string Display { get; }

    /// <summary>A server of its own with a screen of <paramref name="screenSize"/> ("1280x800"), whatever DISPLAY says.</summary>
    public static XvfbDisplay WithScreen(string screenSize) => new(screenSize);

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

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
