using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Platform;
using Engine.Tests.Support;

namespace Engine.Tests.Bundles;

/// <summary>
/// An engine for one test whose settings carry a fresh publisher key, with the bundle key installed
/// the way the launcher installs it.
/// </summary>
public abstract class BundleFixture : IDisposable
{
    public const string Key = "K3yForTests00016";

    private readonly IDisposable _listening;

    protected BundleFixture()
    {
        Signer = BundleSigning.CreateKey();
        Host = new TestHost(settings: new Settings { [BundleSigning.PublicKeySetting] = BundleSigning.ExportPublicKey(Signer) });
        AssetBundle.SetDecryptionKey(Key);
        _listening = Log.Listen(LogLines);
    }

    protected ECDsa Signer { get; }

    protected TestHost Host { get; }

    protected MemoryLogSink LogLines { get; } = new();

    internal TempDirectory Temp { get; } = new();

    protected string Write(BundleWriter writer, string name = "test.bundle", string key = Key, ECDsa? signer = null)
    {
        string path = Temp.Combine(name);
        writer.WriteToFile(path, key, signer ?? Signer);
        return path;
    }

    public void Dispose()
    {
        _listening.Dispose();
        Host.Dispose();
        Signer.Dispose();
        Temp.Dispose();
        GC.SuppressFinalize(this);
    }
}
