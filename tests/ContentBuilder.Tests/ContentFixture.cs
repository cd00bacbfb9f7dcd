/*
 * Sets up a temporary content folder and a fresh signing key for the builder's tests, and builds
 * and publishes from them with matching keys. The constructor writes a small content tree; a test
 * edits it through Write, has Build turn the folder's current state into an output folder, and
 * hands that folder to Publish. Build must therefore come before Publish, and an edit shows only
 * in builds made after it. Disposing the fixture ends the key and the folder together.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using ContentBuilder.Building;
using ContentBuilder.Publishing;
using Engine.Bundles;

namespace ContentBuilder.Tests;

/// <summary>A temporary folder with a small content folder, a signing key and helpers to build it.</summary>
public sealed class ContentFixture : IDisposable
{
    public const string BundleKey = "TestBundleKey016";

    private readonly TempDirectory _root = new("content-builder-tests-");

    public ContentFixture()
    {
        // Content must be set before the first Write, which resolves its paths against it.
        Content = Path.Combine(Root, "content");
        Write("AppRes/Entry/entry.prefab", """{"name":"entry","components":[]}""");
        Write("AppRes/Scenes/GameEmpty.scene", """{"name":"GameEmpty","objects":[{"name":"EmptyRoot"}]}""");
        Write("AppRes/Text/notice.txt", "Welcome back\n");
        WriteBytes("AppRes/Altas/coins.png", Png(64, 32));
        Write("AppRes/Altas/coins.spriteatlas", """{"image":"coins.png","sprites":[{"name":"coin_green","x":0,"y":0,"width":32,"height":32},{"name":"coin_orange","x":32,"y":0,"width":32,"height":32}]}""");
        Write("content.json", """{"dependencies":{"AppRes/Entry/entry.prefab":["AppRes/Altas/coins.spriteatlas","AppRes/Text/notice.txt"]}}""");
        SigningKey = BundleSigning.CreateKey();
    }

    public string Root => _root.Path;

    public string Content { get; }

    /// <summary>
    /// Owned by the fixture and disposed with it, so callers must not dispose it.
    /// </summary>
    public ECDsa SigningKey { get; }

    public string PublicKey => BundleSigning.ExportPublicKey(SigningKey);

    public void Write(string path, string text) => WriteBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which is how tests change a
    /// text between two builds.
    /// </summary>
    public void WriteBytes(string path, byte[] bytes)
    {
        string file = Path.Combine(Content, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
    }

    public BuildResult Build(string output, string version = "1.0.2", IReadOnlyDictionary<string, string>? extra = null) =>
        ContentBuild.Run(ContentFolder.Read(Content, extra), output, version, BundleKey, SigningKey);

    /// <summary>The deployment this fixture's builds belong to: its public key and bundle key.</summary>
    public DeploymentKeys Deployment() =>
        new(BundleSigning.ImportPublicKey(PublicKey), System.Text.Encoding.ASCII.GetBytes(BundleKey));

    public ListSigning Signing(DateTimeOffset? now = null) => new(SigningKey, ListSigning.DefaultExpiry, now);

    public PublishResult Publish(string build, string destination, string? version = null) =>
        ContentPublisher.Publish(build, destination, version, Deployment(), Signing());

    /// <summary>
    /// Only composes a path beside the content folder. Nothing is created, so a test can check that
    /// a refused publish left no folder there.
    /// </summary>
    public string Out(string name) => Path.Combine(Root, name);

    public void Dispose()
    {
        SigningKey.Dispose();
        _root.Dispose();
    }

    /// <summary>A real PNG (RGBA, one colour) of the given size.</summary>
    public static byte[] Png(int width, int height)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // A PNG row starts with a filter byte, 0 for none, so a 64 by 32 image gives 32 rows
            // of 1 + 64 * 4 = 257 bytes, 8224 in all.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                raw.Write([(byte)(x * 4), 200, 40, 255]);
            }
        }

        using var compressed = new MemoryStream();
        // The zlib stream has to be disposed before the bytes are taken, since that writes its
        // last block and checksum.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            z.Write(raw.ToArray());
        }

        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        byte[] header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        // Bit depth 8 with colour type 6 is RGBA at one byte per channel, matching the four bytes
        // written per pixel above.
        header[8] = 8;
        header[9] = 6;
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream stream, string type, byte[] data)
    {
        byte[] length = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        stream.Write(length);
        // A PNG chunk's CRC covers its type and data but not its length, so those two are joined
        // first.
        byte[] typed = [.. System.Text.Encoding.ASCII.GetBytes(type), .. data];
        stream.Write(typed);
        byte[] crc = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(crc, System.IO.Hashing.Crc32.HashToUInt32(typed));
        stream.Write(crc);
    }
}
