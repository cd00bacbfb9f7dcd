using System.Diagnostics;
using System.Text.RegularExpressions;
using Launcher.Server.Hosting;

namespace Server.Tests.Hosting;

/// <summary>The server program started as its own process, as an operator runs it.</summary>
public sealed partial class StandaloneServer : IAsyncDisposable
{
    private readonly List<string> _lines = [];
    private TaskCompletionSource _lineAdded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task _reading = Task.CompletedTask;

    private StandaloneServer(Process process, Uri address)
    {
        Process = process;
        Address = address;
    }

    public Process Process { get; }

    public Uri Address { get; }

    public static Process Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        string folder = Path.GetDirectoryName(typeof(GameServerOptions).Assembly.Location)!;
        var start = new ProcessStartInfo("dotnet")
        {
            // Not the program's folder: an operator starts it from anywhere, and its settings still come along.
            WorkingDirectory = Path.GetTempPath(),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(folder, "Server.dll"));
        foreach (string arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment.Remove("ASPNETCORE_ENVIRONMENT");
        start.Environment.Remove("DOTNET_ENVIRONMENT");
        start.Environment.Remove("ASPNETCORE_URLS");
        foreach ((string key, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[key] = value;
        }

        return Process.Start(start)!;
    }

    /// <summary>Every line of standard output so far.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>Starts the program and waits for the line that says where it listens.</summary>
    public static async Task<StandaloneServer> StartListeningAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        Process process = Start(args, environment);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        _ = process.StandardError.ReadToEndAsync(timeout.Token);
        var seen = new List<string>();
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            seen.Add(line);
            Match match = ListeningLine().Match(line);
            if (match.Success)
            {
                var server = new StandaloneServer(process, new Uri(match.Groups[1].Value + "/"));
                server._lines.AddRange(seen);
                // The rest of the output is kept for tests that wait for a line; it also keeps the pipe from filling.
                server._reading = server.ReadLinesAsync();
                return server;
            }
        }

        throw new InvalidOperationException("The server ended without saying where it listens.");
    }

    /// <summary>Waits for a line of standard output that contains <paramref name="marker"/> (the lines already read count).</summary>
    public async Task<string> WaitForLineAsync(string marker)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        while (true)
        {
            Task changed;
            lock (_lines)
            {
                if (_lines.FirstOrDefault(l => l.Contains(marker, StringComparison.Ordinal)) is string found)
                {
                    return found;
                }

                if (_reading.IsCompleted)
                {
                    throw new InvalidOperationException($"The server ended without saying '{marker}':\n" + string.Join('\n', _lines));
                }

                changed = _lineAdded.Task;
            }

            await changed.WaitAsync(limit.Token);
        }
    }

    /// <summary>Sends a signal, as a service manager does (15: SIGTERM).</summary>
    public void Signal(int signal)
    {
        if (SendSignal(Process.Id, signal) != 0)
        {
            throw new InvalidOperationException($"kill({Process.Id}, {signal}) failed with errno {System.Runtime.InteropServices.Marshal.GetLastPInvokeError()}.");
        }
    }

    /// <summary>Waits for the program to end by itself and returns its exit code.</summary>
    public async Task<int> WaitForExitAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(2));
        await Process.WaitForExitAsync(limit.Token);
        await _reading;
        return Process.ExitCode;
    }

    private async Task ReadLinesAsync()
    {
        while (await Process.StandardOutput.ReadLineAsync() is string line)
        {
            lock (_lines)
            {
                _lines.Add(line);
                _lineAdded.TrySetResult();
                _lineAdded = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            }
        }

        lock (_lines)
        {
            _lineAdded.TrySetResult();
        }
    }

    /// <summary>Starts the program and returns its output up to the first line that contains <paramref name="last"/>; the process is then killed.</summary>
    public static async Task<IReadOnlyList<string>> OutputUntilAsync(string last, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        using Process process = Start(args, environment);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        Task<string> errors = process.StandardError.ReadToEndAsync(timeout.Token);
        var lines = new List<string>();
        try
        {
            while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
            {
                lines.Add(line.Trim());
                if (line.Contains(last, StringComparison.Ordinal))
                {
                    return lines;
                }
            }
        }
        finally
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync(CancellationToken.None);
        }

        throw new InvalidOperationException($"The server ended without the line '{last}':\n{string.Join('\n', lines)}\n{await errors}");
    }

    /// <summary>Runs the program to its end and returns its exit code and both outputs.</summary>
    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(params string[] args)
    {
        using Process process = Start(args);
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException("The server did not end: " + string.Join(' ', args));
        }

        return (process.ExitCode, await output, await errors);
    }

    public async ValueTask DisposeAsync()
    {
        if (!Process.HasExited)
        {
            Process.Kill(entireProcessTree: true);
        }

        await Process.WaitForExitAsync();
        Process.Dispose();
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    [GeneratedRegex(@"Now listening on: (https?://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
