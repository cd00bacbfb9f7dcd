/*
 * Builds what a desktop host test needs: a headless engine over a data directory, default options
 * that a test may adjust, and a host whose callbacks write into lists and a counter for the test
 * to read. The constructor registers the bridge helper before it installs the host. Both steps
 * change static state, so Dispose undoes them, and a fixture left undisposed would leak them into
 * the next test.
 */
using Engine.Bridge;
using Engine.Platform;

namespace NativeHost.Tests;

/// <summary>A headless engine, an installed desktop host over a data directory, and the messages it sent.</summary>
public sealed class HostFixture : IDisposable
{
    public const string CipherKey = "unit-test-cipher-key";
    public const string RouteSecret = "unit-test-route-secret";

    /// <summary>
    /// True only when the constructor made the directory itself. A directory passed in by the
    /// caller stays after Dispose, so a second fixture can start over the same data.
    /// </summary>
    private readonly bool _ownsDir;
    private readonly IDisposable _listening;

    public HostFixture(string? dataDir = null, Func<NativeHostOptions, NativeHostOptions>? configure = null, TimeProvider? time = null)
    {
        _ownsDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("nativehost-").FullName;
        Engine = new TestHost(DataDir);
        _listening = Log.Listen(Sink);
        var options = new NativeHostOptions
        {
            DataDirectory = DataDir,
            CipherKey = CipherKey,
            RouteSecret = RouteSecret,
            PrivacyUrl = "https://pages.example/privacy",
            UserAgreementUrl = "https://pages.example/user",
            LocalConfig = "{\"forbid_red_envelope\":false,\"ysdk_flag\":true}",
            VideoAdSeconds = 5f,
            SplashAdSeconds = 3f,
        };
        Options = configure?.Invoke(options) ?? options;
        // Messages are added under the lock that SentMethods also takes, so the names are not
        // copied while the list grows.
        Host = new DesktopSdkHost(Options, (method, text) => { lock (Sent) { Sent.Add((method, text)); } }, url => { OpenedPages.Add(url); return true; }, () => Quits++, time);
        UnityInteractHelper.Register();
        Host.Install();
    }

    public string DataDir { get; }

    public TestHost Engine { get; }

    public NativeHostOptions Options { get; }

    public DesktopSdkHost Host { get; }

    public MemoryLogSink Sink { get; } = new();

    public List<(string Method, string Text)> Sent { get; } = [];

    public List<string?> OpenedPages { get; } = [];

    public int Quits { get; private set; }

    public string[] SentMethods()
    {
        lock (Sent)
        {
            return [.. Sent.Select(m => m.Method)];
        }
    }

    /// <summary>What the bridge's Init does: create the Java object.</summary>
    public JavaObject InitBridge() => new(UnityInteractHelper.JavaClassName);

    public void Dispose()
    {
        _listening.Dispose();
        DesktopSdkHost.Uninstall();
        JavaClasses.Unregister(UnityInteractHelper.JavaClassName);
        Engine.Dispose();
        if (_ownsDir)
        {
            try
            {
                // A file that is still in use raises IOException here, which must not fail a test
                // that has passed.
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
