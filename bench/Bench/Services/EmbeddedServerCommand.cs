using System.Globalization;
using Launcher.Server.Hosting;

namespace Bench.Services;

/// <summary>
/// "embedded-server CONTENT_DIR PORT": the game and content server hosted in this process as the
/// App embeds it (same options, logging left to the App's default), on 127.0.0.1:PORT, until the
/// process gets SIGTERM or SIGINT.
/// </summary>
internal static class EmbeddedServerCommand
{
    public const string Name = "embedded-server";

    public static int Run(string[] args)
    {
        if (args.Length < 3)
        {
            Console.Error.WriteLine($"usage: {Name} CONTENT_DIR PORT");
            return 2;
        }

        string data = Path.Combine(Path.GetTempPath(), "embedded-server-bench-" + Environment.ProcessId);
        var options = new GameServerOptions
        {
            ContentRoot = Path.GetFullPath(args[1]),
            SignatureSalt = " bench",
            RouteSigningSecret = "bench-route-secret",
            PayloadKey = "bench-payload-key",
            Port = int.Parse(args[2], CultureInfo.InvariantCulture),
            DataDirectory = data,
        };
        using var stop = new ManualResetEventSlim();
        void Stop(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Set();
        }

        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, Stop);
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, Stop);
        GameServerHost host = GameServerHost.StartAsync(options).GetAwaiter().GetResult();
        Console.WriteLine($"listening on {host.BaseAddress}");
        stop.Wait();
        host.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(data, recursive: true);
        return 0;
    }
}
