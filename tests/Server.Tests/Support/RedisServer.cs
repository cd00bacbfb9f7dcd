using System.Diagnostics;

namespace Server.Tests.Support;

/// <summary>A real redis-server on a free loopback port, without persistence, for the life of a test.</summary>
public sealed class RedisServer : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _folder;

    private RedisServer(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Address = $"redis://127.0.0.1:{port}";
    }

    public string Address { get; }

    public static async Task<RedisServer> StartAsync()
    {
        string redis = ExternalProcess.Find(["redis-server"], "/usr/bin", "/usr/local/bin")
            ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server).");
        string folder = Directory.CreateTempSubdirectory("redis-test-").FullName;
        return await TestSupport.LoopbackPorts.StartOnFreePortAsync(async port =>
        {
            Process process = ExternalProcess.Start(redis, ["--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder]);
            try
            {
                await ExternalProcess.WaitForLineAsync(process, "Ready to accept connections", [], TimeSpan.FromMinutes(1));
            }
            catch
            {
                ExternalProcess.Stop(process);
                throw;
            }

            return new RedisServer(process, folder, port);
        });
    }

    public ValueTask DisposeAsync()
    {
        ExternalProcess.Stop(_process);
        ExternalProcess.DeleteFolder(_folder);
        return ValueTask.CompletedTask;
    }
}
