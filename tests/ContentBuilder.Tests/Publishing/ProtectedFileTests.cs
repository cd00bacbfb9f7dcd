/*
 * Round-trips content through ProtectedFile and the launcher's GameDataConfig. The first test
 * writes a packed file, points the settings at its folder and expects the decrypted copy to match
 * byte for byte. The second passes fixed three-byte keys to Protect, so the stored header can be
 * checked by hand.
 */
using System.Text;
using ContentBuilder.Publishing;
using Engine.Platform;
using RVSDK;

namespace ContentBuilder.Tests.Publishing;

public sealed class ProtectedFileTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void ProtectFile_ReadBackByTheLauncher_GivesTheContent()
    {
        const string package = "com.tarnel.grovetally";
        string packed = Path.Combine(_fixture.Root, "packed");
        Directory.CreateDirectory(packed);
        string source = Path.Combine(_fixture.Root, "table.json");
        byte[] content = Encoding.UTF8.GetBytes("{\"levels\":[1,2,3],\"name\":\"Grove – Tally\"}" + new string('x', 100));
        File.WriteAllBytes(source, content);
        string protectedFile = Path.Combine(packed, "table.json");

        ProtectedFile.ProtectFile(source, protectedFile, package);

        // Taking the tail of the content's length leaves the header out, whatever its size, so
        // this fails if the body is stored in the clear.
        Assert.NotEqual(content, File.ReadAllBytes(protectedFile)[^content.Length..]);
        var settings = new Settings();
        settings["app.packedDir"] = packed;
        using var host = new TestHost(Path.Combine(_fixture.Root, "data"), settings);
        // The package must equal the one given to ProtectFile.
        GameDataConfig.SetPackage(package);
        string copy = GameDataConfig.DecryptAndCopy(protectedFile);
        Assert.NotEqual(protectedFile, copy);
        Assert.Equal(content, File.ReadAllBytes(copy));
    }

    [Fact]
    public void Protect_FileKeys_DifferPerFileButHeaderDecodesToTheTag()
    {
        byte[] a = ProtectedFile.Protect("same"u8, "pkg", [1, 2, 3]);
        byte[] b = ProtectedFile.Protect("same"u8, "pkg", [9, 8, 7]);

        Assert.NotEqual(a, b);
        byte[] tag = ProtectedFile.Tag("pkg");
        // The key fills bytes 0 to 2 and the tag follows, XORed with the repeating key: tag byte 4
        // sits at a[7] and is undone with a[1].
        Assert.Equal(tag, a.AsSpan(3, tag.Length).ToArray().Select((x, i) => (byte)(x ^ a[i % 3])));
        Assert.Equal("3421780262"u8.ToArray(), ProtectedFile.Tag("123456789"));
    }
}
