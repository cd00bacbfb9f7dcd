/*
 * Runs a throwaway PostgreSQL server for a test. StartAsync finds initdb, creates a cluster in a
 * temporary folder, then starts the server on a port given by the loopback helper and returns once
 * the output says it accepts connections. Both programs are launched through StartAs, which
 * switches user when the tests run as root. The instance owns the process and the folder, and
 * DisposeAsync stops the first before it deletes the second.
 */
using System.Diagnostics;
using System.Globalization;

namespace Server.Tests.Support;

/// <summary>
/// A real PostgreSQL cluster made by initdb in a temporary folder and started on a free loopback port.
/// PostgreSQL refuses to run as root, so under root both run as the system user "postgres" (or "nobody").
/// </summary>
public sealed class PostgresServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private PostgresServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Address = $"postgres://postgres@127.0.0.1:{port}/postgres";
    }

    public string Address { get; }

    public static async Task<PostgresServer> StartAsync()
    {
        // Sorted as text in descending order, so a folder named 16 comes ahead of 15; without the
        // parent folder the list is empty.
        string[] versionFolders = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").OrderDescending(StringComparer.Ordinal).Select(v => Path.Combine(v, "bin")).ToArray()
            : [];
        string initdb = ExternalProcess.Find(["initdb"], versionFolders)
            ?? throw new InvalidOperationException("PostgreSQL is not installed (apt-get install postgresql).");
        // Taken from the folder of initdb, because a server of another major version cannot open
        // the cluster.
        string postgres = Path.Combine(Path.GetDirectoryName(initdb)!, "postgres");

        string folder = Directory.CreateTempSubdirectory("postgres-test-").FullName;
        string data = Path.Combine(folder, "data");
        string? user = null;
        if (ExternalProcess.IsRoot)
        {
            user = SystemUser();
            // The folder was created by root, so the other user could not write the cluster into
            // it without this.
            await RunAsync("chown", [user, folder]);
        }

        // Runs outside the port callback, so a further attempt on another port would use the same
        // finished cluster. With trust authentication, Address needs no password.
        await RunAsync(initdb, ["-D", data, "-A", "trust", "-U", "postgres", "-E", "UTF8", "--no-sync", "--no-instructions"], user);
        return await TestSupport.LoopbackPorts.StartOnFreePortAsync(async port =>
        {
            // Turning off fsync and its companions gives up crash durability for speed, which
            // costs nothing for data deleted after the test. The -k option puts the Unix socket in
            // the folder this user can write to.
            Process process = StartAs(user, postgres, ["-D", data, "-p", port.ToString(CultureInfo.InvariantCulture), "-k", folder,
                "-c", "listen_addresses=127.0.0.1", "-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off"]);
            try
            {
                await ExternalProcess.WaitForLineAsync(process, "database system is ready to accept connections", [], TimeSpan.FromMinutes(2));
            }
            catch
            {
                // No instance owns the process yet, so nothing else would stop it after a failed
                // or overlong start.
                ExternalProcess.Stop(process);
                throw;
            }

            return new PostgresServer(process, folder, port);
        });
    }

    public ValueTask DisposeAsync()
    {
        ExternalProcess.Stop(_process);
        ExternalProcess.DeleteFolder(_folder);
        return ValueTask.CompletedTask;
    }

    private static string SystemUser()
    {
        string passwd = File.ReadAllText("/etc/passwd");
        // The name must begin a line, either the first or one after a line break, so an account
        // such as "mypostgres" does not match.
        return passwd.Contains("\npostgres:", StringComparison.Ordinal) || passwd.StartsWith("postgres:", StringComparison.Ordinal) ? "postgres" : "nobody";
    }

    /// <summary>
    /// The "--" ends runuser's own options, so that "-D" and the rest reach the program.
    /// </summary>
    private static Process StartAs(string? user, string file, string[] args) =>
        user is null ? ExternalProcess.Start(file, args) : ExternalProcess.Start("runuser", ["-u", user, "--", file, .. args]);

    private static async Task RunAsync(string file, string[] args, string? user = null)
    {
        using Process process = StartAs(user, file, args);
        // Both pipes are drained while the program runs; if one filled up, the program would block
        // and the wait for its exit would not end.
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} failed ({process.ExitCode}): {await output}{await errors}");
        }
    }
}
