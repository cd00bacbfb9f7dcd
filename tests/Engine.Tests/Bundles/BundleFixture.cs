using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Platform;
using Engine.Tests.Support;

namespace Engine.Tests.Bundles;

/// <summary>
/// Installs a publisher key in the settings and the bundle key for one test, and restores the
/// previous process-wide state afterwards.
/// </summary>
public abstract class BundleFixture : IDisposable
{
    public const string Key = "K3yForTests00016";

    private readonly Settings _previousSettings;
    private readonly IDisposable _listening;

    protected BundleFixture()
    {
        _previousSettings = Settings.Current;
        Signer = BundleSigning.CreateKey();
        Settings.Current = new Settings { [BundleSigning.PublicKeySetting] = BundleSigning.ExportPublicKey(Signer) };
        AssetBundle.SetDecryptionKey(Key);
        _listening = Log.Listen(LogLines);
    }

    protected ECDsa Signer { get; }

    protected MemoryLogSink LogLines { get; } = new();

    internal TempDirectory Temp { get; } = new();

    protected string Write(BundleWriter writer, string name = "test.bundle", string key = Key, ECDsa? signer = null)
    {
        string path = Temp.File(name);
        writer.WriteToFile(path, key, signer ?? Signer);
        return path;
    }

    public void Dispose()
    {
        _listening.Dispose();
        Settings.Current = _previousSettings;
        AssetBundle.ClearDecryptionKey();
        Signer.Dispose();
        Temp.Dispose();
        GC.SuppressFinalize(this);
    }
}
