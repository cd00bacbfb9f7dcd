/*
 * Runs a redis-server for a test, with its lifetime tied to the instance. StartAsync and
 * RestartAsync both go through RunAsync, which launches the program and waits for its ready line.
 * The folder and port stay the same across a restart while the process is replaced, so
 * DisposeAsync stops whichever process is current and then deletes the folder.
 */
using System.Diagnostics;

namespace Server.Tests.Support;

/// <summary>A real redis-server on a free loopback port, without persistence, for the life of a test.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly string _folder;
    private readonly int _port;
    /// <summary>
    /// Replaced by RestartAsync, hence not readonly like the other two.
    /// </summary>
    private Process _process;

    private RedisServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        _port = port;
        Address = $"redis://127.0.0.1:{port}";
    }

    public string Address { get; }

    public static async Task<RedisServer> StartAsync()
    {
        string redis = ExternalProcess.Find(["redis-server"], "/usr/bin", "/usr/local/bin")
            ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server).");
        string folder = Directory.CreateTempSubdirectory("redis-test-").FullName;
        return await TestSupport.LoopbackPorts.StartOnFreePortAsync(async port => new RedisServer(await RunAsync(redis, folder, port), folder, port));
    }

    /// <summary>Stops the server and starts it again on the same port: without persistence, it comes back empty.</summary>
    public async Task RestartAsync()
    {
        ExternalProcess.Stop(_process);
        // Reusing the port keeps Address valid, so clients can reconnect to it. If the new start
        // throws, the field still holds the stopped process.
        _process = await RunAsync(ExternalProcess.Find(["redis-server"], "/usr/bin", "/usr/local/bin")!, _folder, _port);
    }

    private static async Task<Process> RunAsync(string redis, string folder, int port)
    {
        // An empty "--save" turns snapshots off and "--appendonly no" the append log, so no data
        // survives a stop.
        Process process = ExternalProcess.Start(redis, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder]);
        try
        {
            await ExternalProcess.WaitForLineAsync(process, "Ready to accept connections", [], TimeSpan.FromMinutes(1));
            return process;
        }
        catch
        {
            // The caller receives no process when the wait fails, so it must be stopped here.
            ExternalProcess.Stop(process);
            throw;
        }
    }

    public ValueTask DisposeAsync()
    {
        ExternalProcess.Stop(_process);
        ExternalProcess.DeleteFolder(_folder);
        return ValueTask.CompletedTask;
    }
}
