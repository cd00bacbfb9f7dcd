using System.Diagnostics;
using System.Text.RegularExpressions;
using Launcher.Server.Hosting;

namespace Server.Tests.Hosting;

/// <summary>The server program started as its own process, as an operator runs it.</summary>
public sealed partial class StandaloneServer : IAsyncDisposable
{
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

    /// <summary>Starts the program and waits for the line that says where it listens.</summary>
    public static async Task<StandaloneServer> StartListeningAsync(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        Process process = Start(args, environment);
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        _ = process.StandardError.ReadToEndAsync(timeout.Token);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is string line)
        {
            Match match = ListeningLine().Match(line);
            if (match.Success)
            {
                // The rest of the output is not read: keep the pipe from filling.
                _ = process.StandardOutput.ReadToEndAsync(CancellationToken.None);
                return new StandaloneServer(process, new Uri(match.Groups[1].Value + "/"));
            }
        }

        throw new InvalidOperationException("The server ended without saying where it listens.");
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
        Process.Kill(entireProcessTree: true);
        await Process.WaitForExitAsync();
        Process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (https?://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
