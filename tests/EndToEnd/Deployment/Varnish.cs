using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Deployment;

/// <summary>
/// A real Varnish (the Debian package) in front of one origin, on a free loopback port, in the
/// foreground with a working folder of its own. Its configuration is the README's: the origin as the
/// backend and nothing else, so what it keeps and for how long is what the origin's Cache-Control says.
/// </summary>
internal sealed class Varnish : IDisposable
{
    private static readonly string[] s_binaries = ["/usr/sbin/varnishd", "/usr/local/sbin/varnishd"];

    private readonly Process _process;
    private readonly string _folder;
    private readonly System.Text.StringBuilder _output = new();

    private Varnish(Process process, string folder, int port)
    {
        _process = process;
        _folder = folder;
        Address = new Uri($"http://127.0.0.1:{port}/");
    }

    public Uri Address { get; }

    public static async Task<Varnish> StartAsync(Uri origin)
    {
        string binary = s_binaries.FirstOrDefault(File.Exists)
            ?? throw new Xunit.Sdk.XunitException("Varnish is not installed (.ci/run installs it with apt-get).");
        string folder = Directory.CreateTempSubdirectory("e2e-varnish-").FullName;
        string vcl = Path.Combine(folder, "default.vcl");
        File.WriteAllText(vcl, $$"""
            vcl 4.1;
            backend origin { .host = "{{origin.Host}}"; .port = "{{origin.Port}}"; }
            """);
        return await TestSupport.LoopbackPorts.StartOnFreePortAsync(async port =>
        {
            var start = new ProcessStartInfo(binary)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // -F: in the foreground; -j none: no privilege separation (a test runs it as itself); -T none: no management port.
            foreach (string arg in new[] { "-F", "-j", "none", "-T", "none", "-n", Path.Combine(folder, "work"), "-a", $"127.0.0.1:{port}", "-f", vcl, "-s", "malloc,64m" })
            {
                start.ArgumentList.Add(arg);
            }

            Process process = Process.Start(start)!;
            var varnish = new Varnish(process, folder, port);
            // Read as it comes, so a full pipe never stalls it.
            process.OutputDataReceived += (_, e) => varnish.Output(e.Data);
            process.ErrorDataReceived += (_, e) => varnish.Output(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                await varnish.WaitUntilListeningAsync(port);
                return varnish;
            }
            catch
            {
                varnish.Stop();
                throw;
            }
        });
    }

    private void Output(string? line)
    {
        if (line is not null)
        {
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Stop()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
            }

            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    // Ready when the port accepts a connection (the configuration is compiled before the child listens).
    private async Task WaitUntilListeningAsync(int port)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        while (true)
        {
            if (_process.HasExited)
            {
                await _process.WaitForExitAsync(timeout.Token);
                lock (_output)
                {
                    throw new Xunit.Sdk.XunitException($"varnishd ended at start ({_process.ExitCode}): {_output}");
                }
            }

            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
                return;
            }
            catch (SocketException)
            {
                await Task.WhenAny(_process.WaitForExitAsync(timeout.Token), Task.Delay(50, timeout.Token));
            }
        }
    }
}
