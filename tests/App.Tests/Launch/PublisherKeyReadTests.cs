/*
 * Checks how PublisherKeyRead.Begin picks the publisher key: the setting wins, otherwise the key
 * file is read. Each case prepares one source in a fresh temporary directory, awaits the read,
 * then checks the key, the file's text and the warning together. The constructor makes a new P-256
 * key for each case, so no key is stored with the tests.
 */
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Platform;
using Launcher.App;

namespace App.Tests.Launch;

/// <summary>Where the App takes the publisher key from, read ahead on the pool: the setting, else the key file.</summary>
public sealed class PublisherKeyReadTests : IDisposable
{
    private readonly TempDirectory _dir = new("publisher-key-");
    private readonly string _pem;

    public PublisherKeyReadTests()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        _pem = key.ExportSubjectPublicKeyInfoPem();
    }

    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData("setting", true, false)]
    [InlineData("file", true, false)]
    [InlineData("no file", false, true)]
    [InlineData("unreadable file", false, true)]
    [InlineData("not a key", false, false)]
    public async Task Begin_TakesTheSettingThenTheFile(string source, bool hasKey, bool warns)
    {
        // Every case names this path, but only some create it. In the "setting" case it stays
        // missing, and no warning may follow because the setting already gave the key.
        string file = Path.Combine(_dir.Path, "publisher.pub");
        var settings = new Settings();
        settings[PublisherKeyRead.FileSetting] = file;
        switch (source)
        {
            case "setting":
                settings[BundleSigning.PublicKeySetting] = _pem;
                break;
            case "file":
                File.WriteAllText(file, _pem + "\n");
                break;
            case "unreadable file":
                // A directory at the file's path makes the read fail even for a user whom file
                // permissions would not stop.
                Directory.CreateDirectory(file);
                break;
            case "not a key":
                File.WriteAllText(file, "not a key");
                break;
        }

        PublisherKeyRead read = await PublisherKeyRead.Begin(settings);

        Assert.Equal(hasKey, read.Keys.PublisherKey is not null);
        // Text that is no key is still handed back, trimmed and without a warning; a key from the
        // setting leaves FileText null.
        Assert.Equal(source is "file" or "not a key" ? File.ReadAllText(file).Trim() : null, read.FileText);
        if (warns)
        {
            Assert.Contains(file, read.Warning);
        }
        else
        {
            Assert.Null(read.Warning);
        }
    }
}
