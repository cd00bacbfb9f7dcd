/*
 * Finds, starts, watches and stops the service programs used by the tests. The usual course is
 * Find for the path, Start with redirected output, WaitForLineAsync until the service prints that
 * it is ready, and Stop at the end. WaitForLineAsync depends on the redirection set up by Start
 * and can be called once per process, since it begins the asynchronous reading of both streams.
 * That reading goes on after it returns, so the service does not block on a full pipe.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Server.Tests.Support;

/// <summary>Helpers to run the real services the tests need (redis-server, PostgreSQL, Chromium) as child processes.</summary>
internal static class ExternalProcess
{
    public static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    /// <summary>The first of <paramref name="names"/> found in the folders of PATH or in <paramref name="extraFolders"/>.</summary>
    public static string? Find(IEnumerable<string> names, params string[] extraFolders)
    {
        // The extra folders come first and so win over PATH.
        IEnumerable<string> folders = extraFolders.Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        // The order of names counts more than that of the folders: the first name found anywhere
        // beats a later name in an earlier folder.
        foreach (string name in names)
        {
            foreach (string folder in folders)
            {
                string candidate = Path.Combine(folder, name);
                if (File.Exists(candidate))
                {
                    return candidate;
                }
            }
        }

        return null;
    }

    public static Process Start(string file, IEnumerable<string> args, bool redirectInput = false)
    {
        var start = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = redirectInput,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            // ArgumentList quotes each argument itself, so paths with spaces need no quoting by
            // the caller.
            start.ArgumentList.Add(arg);
        }

        return Process.Start(start) ?? throw new InvalidOperationException("Could not start " + file);
    }

    /// <summary>Reads both output streams until a line contains <paramref name="marker"/>; all lines read are kept in <paramref name="seen"/>.</summary>
    public static async Task<string> WaitForLineAsync(Process process, string marker, List<string> seen, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        // Keeps the waiting test from continuing inside the output callback, where it would hold
        // up further reading.
        var found = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? line)
        {
            // A null line marks the end of a stream.
            if (line is null)
            {
                return;
            }

            // The two streams can report from different threads; a caller that reads the list
            // while the process runs needs the same lock.
            lock (seen)
            {
                seen.Add(line);
            }

            if (line.Contains(marker, StringComparison.Ordinal))
            {
                found.TrySetResult(line);
            }
        }

        // Attached before reading begins, so that no early line is missed.
        process.OutputDataReceived += (_, e) => OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        Task exited = process.WaitForExitAsync(timeout.Token);
        // Ends at the marker, at the exit of the process or at the time limit. WhenAny does not
        // throw when the limit cancels the other two, so both failures reach the message below
        // with the output so far.
        Task first = await Task.WhenAny(found.Task, exited, Task.Delay(Timeout.Infinite, timeout.Token)).ConfigureAwait(false);
        if (first == found.Task)
        {
            return await found.Task.ConfigureAwait(false);
        }

        string output;
        lock (seen)
        {
            output = string.Join("\n", seen);
        }

        throw new InvalidOperationException($"{process.StartInfo.FileName} did not say '{marker}'" + (process.HasExited ? $" (exit {process.ExitCode})" : "") + ":\n" + output);
    }

    public static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                // Takes child processes down as well, since a surviving one could keep ports and
                // files in use.
                process.Kill(entireProcessTree: true);
                process.WaitForExit(30_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }

    public static void DeleteFolder(string path)
    {
        // Cleanup is best effort: a file still in use or protected leaves the folder behind
        // without failing the test.
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
