using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Deployment;

/// <summary>
/// A real nginx serving one folder at "/content/" on a free loopback port, with a configuration,
/// prefix and logs of its own in a temporary folder, running as the current user in the foreground.
/// The configuration is the one the README shows, plus what running unprivileged needs.
/// </summary>
internal sealed class Nginx : IDisposable
{
    /// <summary>
    /// Tried in this order; the first that exists is used, and PATH is not searched.
    /// </summary>
    private static readonly string[] s_binaries = ["/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx"];

    private readonly Process _process;
    private readonly string _prefix;

    private Nginx(Process process, string prefix, Uri contentAddress)
    {
        _process = process;
        _prefix = prefix;
        ContentAddress = contentAddress;
    }

    /// <summary>The resource base address: the served folder, ending in "/".</summary>
    public Uri ContentAddress { get; }

    /// <summary>
    /// Read anew on each call, so it grows with the requests served; empty while nginx has not
    /// created the file.
    /// </summary>
    public string AccessLog => File.Exists(Path.Combine(_prefix, "access.log")) ? File.ReadAllText(Path.Combine(_prefix, "access.log")) : "";

    public static Task<Nginx> StartAsync(string servedFolder) =>
        TestSupport.LoopbackPorts.StartOnFreePortAsync(port => StartAsync(servedFolder, port));

    private static async Task<Nginx> StartAsync(string servedFolder, int port)
    {
        string binary = s_binaries.FirstOrDefault(File.Exists)
            ?? throw new Xunit.Sdk.XunitException("nginx is not installed (.ci/run installs it with apt-get).");
        string prefix = Directory.CreateTempSubdirectory("e2e-nginx-").FullName;
        string config = $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 64; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{prefix}}/body;
                proxy_temp_path {{prefix}}/proxy;
                fastcgi_temp_path {{prefix}}/fastcgi;
                uwsgi_temp_path {{prefix}}/uwsgi;
                scgi_temp_path {{prefix}}/scgi;
                types { text/plain txt; }
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    location /content/ {
                        alias {{Path.TrimEndingDirectorySeparator(servedFolder)}}/;
                        add_header Cache-Control no-cache;
                        location ~ /\. { deny all; }
                        location ~ ^/content/versions/[^/]+/Version\.txt\.sig$ { }
                        location /content/versions/ {
                            add_header Cache-Control "public, max-age=31536000, immutable";
                        }
                    }
                }
            }
            """;
        string configFile = Path.Combine(prefix, "nginx.conf");
        File.WriteAllText(configFile, config);
        var start = new ProcessStartInfo(binary)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { "-p", prefix, "-c", configFile, "-e", Path.Combine(prefix, "error.log") })
        {
            start.ArgumentList.Add(arg);
        }

        Process process = Process.Start(start)!;
        var nginx = new Nginx(process, prefix, new Uri($"http://127.0.0.1:{port}/content/"));
        try
        {
            await nginx.WaitUntilListeningAsync(port);
            return nginx;
        }
        catch
        {
            nginx.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
            }

            // Kill returns before the process is gone; waiting makes sure it no longer writes to
            // the folder deleted below.
            _process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Ready when the port accepts a connection and nginx wrote its pid file, which it does only once
    // it holds its sockets (so another process on a port taken in between is not taken for it); a
    // process that ended first fails with its error log.
    private async Task WaitUntilListeningAsync(int port)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (true)
        {
            if (_process.HasExited)
            {
                string log = File.Exists(Path.Combine(_prefix, "error.log")) ? File.ReadAllText(Path.Combine(_prefix, "error.log")) : "";
                throw new Xunit.Sdk.XunitException($"nginx ended at start ({_process.ExitCode}): {log}{await _process.StandardError.ReadToEndAsync()}");
            }

            using var client = new TcpClient();
            try
            {
                await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
                if (File.Exists(Path.Combine(_prefix, "nginx.pid")))
                {
                    return;
                }

                await Task.WhenAny(_process.WaitForExitAsync(timeout.Token), Task.Delay(50, timeout.Token));
                continue;
            }
            catch (SocketException)
            {
                // Not listening yet: wait for the process to change state instead of spinning.
                await Task.WhenAny(_process.WaitForExitAsync(timeout.Token), Task.Delay(50, timeout.Token));
            }
        }
    }
}
