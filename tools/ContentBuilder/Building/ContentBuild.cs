/*
 * Builds a complete content output from a checked ContentFolder. Run validates its inputs, has
 * Write fill a temporary folder, signs the finished resource list, adds the sequence floor to the
 * packed side and swaps the folder into place. Write packs each asset through BundleOf, then the
 * manifest, then the list that holds the digests and sizes of them all. The order matters: the
 * list needs every bundle's digest, and the signature needs the list's final bytes.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using ContentBuilder.Publishing;
using ContentBuilder.Signing;
using Engine.Bundles;
using Formats.ResourceLists;

namespace ContentBuilder.Building;

/// <summary>What a build wrote.</summary>
public sealed record BuildResult(string OutputFolder, string Version, int BundleCount, long TotalBytes);

/// <summary>
/// Turns a content folder into bundles, the manifest bundle "Android" and the resource lists:
/// OUT/packed (the packed assets directory: "Android/…" and "VersionFile/Version.txt") and
/// OUT/server (the content server folder: "Version.txt", its signature "Version.txt.sig" and the same
/// files). Same input, same bytes, except the signature, which carries the time it expires.
/// </summary>
public static class ContentBuild
{
    public const string ManifestBundle = "Android";
    public const string ManifestAsset = "AssetBundleManifest";
    public const string PackedFolder = "packed";
    public const string ServerFolder = "server";
    public const string MarkerFile = "build.json";

    /// <summary>Builds into a temporary folder beside <paramref name="output"/> and moves it into place only when everything succeeded.</summary>
    public static BuildResult Run(ContentFolder content, string output, string version, string bundleKey, ECDsa signingKey, IProgress<(string Name, int Done, int Total)>? progress = null, TimeSpan? listExpiry = null)
    {
        // The parsed value is dropped; the call stands here so that a version it throws on stops
        // the build before anything is written.
        ContentVersion.Parse(version);
        if (bundleKey is null || bundleKey.Length != 16 || !System.Text.Ascii.IsValid(bundleKey))
        {
            throw new ContentException("The bundle key must be exactly 16 ASCII characters.");
        }

        string key = bundleKey;

        // "out/" and "out" are the same folder: without the trim the temporary folder would land inside it.
        string target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        // Runs before any folder is created, so a refused output leaves the disk as it was.
        CheckReplaceable(target);
        string parent = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(parent);
        // A sibling of the target, so the final Directory.Move stays a rename within one parent
        // folder. The GUID keeps two builds of the same output from sharing a temporary folder.
        string temp = Path.Combine(parent, "." + Path.GetFileName(target) + ".building-" + Guid.NewGuid().ToString("N"));
        using var signer = new DeterministicEcdsa(signingKey);
        DateTimeOffset now = DateTimeOffset.UtcNow;
        // The earlier signature is read from the target now, because Replace later removes that
        // folder.
        long sequence = ServedFolder.NextSequence(EarlierSequence(target), now);
        try
        {
            BuildResult result = Write(content, temp, version, key, signer, progress);
            // The signature is made over the bytes as written to the server folder, and it is
            // stored only there. The packed side gets the sequence instead, so both carry the same
            // number.
            byte[] list = File.ReadAllBytes(Path.Combine(temp, ServerFolder, ResourceListFile.FileName));
            File.WriteAllBytes(Path.Combine(temp, ServerFolder, ListSignature.FileName), ListSignature.Sign(list, sequence, now + (listExpiry ?? ListSigning.DefaultExpiry), signingKey).ToBytes());
            // The App shipped with this build never accepts a list older than the one it was built with.
            File.WriteAllBytes(Path.Combine(temp, PackedFolder, ListSequenceFloor.PackedPath), ListSequenceFloor.Format(sequence));
            Replace(temp, target);
            return result with { OutputFolder = target };
        }
        finally
        {
            // After a successful Replace the temporary folder has been renamed and this finds
            // nothing; it cleans up when a step above threw.
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }
        }
    }

    private static BuildResult Write(ContentFolder content, string root, string version, string key, ECDsa signer, IProgress<(string, int, int)>? progress)
    {
        string packed = Path.Combine(root, PackedFolder, "Android");
        string server = Path.Combine(root, ServerFolder);
        var digests = new Dictionary<string, string>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, long>(StringComparer.Ordinal);
        long total = 0;
        // One more than the assets, for the manifest bundle; progress reaches this total on the
        // last Emit.
        int count = content.Assets.Count + 1;
        int done = 0;

        // Writes one bundle to both folders and records it for the list. Sizes count a bundle
        // once: 100 bytes add 100 to the total, though 200 are written.
        void Emit(string resPath, byte[] bytes)
        {
            foreach (string folder in new[] { packed, server })
            {
                string file = Path.Combine(folder, resPath);
                // A bundle name may contain "/", so its subfolders are created on demand.
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, bytes);
            }

            digests[resPath] = ResourceListFile.Md5Of(bytes);
            sizes[resPath] = bytes.Length;
            total += bytes.Length;
            progress?.Report((resPath, ++done, count));
        }

        foreach (ContentAsset asset in content.Assets)
        {
            Emit(asset.BundleName, BundleOf(content, asset, key, signer));
        }

        // Every asset gets an entry, with an empty list when the description names no dependencies
        // for it.
        var manifest = new BundleManifest(content.Assets.Select(a =>
            new KeyValuePair<string, IReadOnlyList<string>>(a.BundleName, content.Dependencies.GetValueOrDefault(a.BundleName) ?? [])));
        // Goes through Emit like the assets, so the resource list covers the manifest too.
        Emit(ManifestBundle, new BundleWriter { DeriveNonces = true }.AddManifest(ManifestAsset, manifest).ToArray(key, signer));

        string list = new ResourceListFile(version, digests, sizes).ToText();
        // Encoded once so that the packed and the served list are byte for byte the same; Run
        // signs the served one.
        byte[] listBytes = new UTF8Encoding(false).GetBytes(list);
        Directory.CreateDirectory(Path.Combine(root, PackedFolder, "VersionFile"));
        File.WriteAllBytes(Path.Combine(root, PackedFolder, "VersionFile", ResourceListFile.FileName), listBytes);
        File.WriteAllBytes(Path.Combine(server, ResourceListFile.FileName), listBytes);
        // CheckReplaceable looks for this file when a later build targets the same folder.
        File.WriteAllText(Path.Combine(root, MarkerFile), JsonSerializer.Serialize(new { version, bundles = count }));
        return new BuildResult(root, version, count, total);
    }

    /// <summary>
    /// Packs one asset into a bundle of its own, with the content chosen by the asset's kind. The
    /// bundle holds the asset under AssetName, while its file is named by BundleName.
    /// </summary>
    private static byte[] BundleOf(ContentFolder content, ContentAsset asset, string key, ECDsa signer)
    {
        var writer = new BundleWriter { DeriveNonces = true };
        try
        {
            switch (asset.Kind)
            {
                case ContentAssetKind.ObjectTemplate:
                    writer.AddObjectTemplate(asset.AssetName, JsonObjectText(asset));
                    break;
                case ContentAssetKind.Scene:
                    writer.AddScene(asset.AssetName, JsonObjectText(asset));
                    break;
                case ContentAssetKind.SpriteAtlas:
                    AtlasDescription atlas = AtlasDescription.Read(asset.Path, asset.SourceFile);
                    // ContentFolder.Read does not check that an atlas's image exists, so a missing
                    // one is first noticed here.
                    string image = Path.Combine(content.Root, atlas.ImagePath);
                    if (!File.Exists(image))
                    {
                        throw new ContentException($"The atlas '{asset.Path}' uses the image '{atlas.ImagePath}', which is missing from the content folder.");
                    }

                    writer.AddSpriteAtlas(asset.AssetName, File.ReadAllBytes(image), atlas.Sprites);
                    break;
                default:
                    writer.AddRaw(asset.AssetName, File.ReadAllBytes(asset.SourceFile));
                    break;
            }
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException)
        {
            // Adds the asset's path to errors about its content. A ContentException from the cases
            // above is not in the filter and passes unchanged, so its message is not wrapped
            // twice; nor are plain I/O errors caught.
            throw new ContentException($"'{asset.Path}' cannot be bundled: {e.Message}");
        }

        return writer.ToArray(key, signer);
    }

    /// <summary>
    /// Returns the file's text as it was read, not a reformatted copy; parsing serves only as the
    /// check. Unlike "content.json", comments and trailing commas are rejected here.
    /// </summary>
    private static string JsonObjectText(ContentAsset asset)
    {
        string text = File.ReadAllText(asset.SourceFile);
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"'{asset.Path}' must hold a JSON object.");
            }
        }
        catch (JsonException e)
        {
            throw new ContentException($"'{asset.Path}' is not valid JSON: {e.Message}");
        }

        return text;
    }

    // A rebuild into the same output signs with a higher sequence than the build it replaces.
    private static long EarlierSequence(string target)
    {
        string file = Path.Combine(target, ServerFolder, ListSignature.FileName);
        // A missing or unreadable signature counts as sequence 0, as for a first build.
        return File.Exists(file) && ListSignature.TryParse(File.ReadAllBytes(file)) is { } earlier ? earlier.Sequence : 0;
    }

    // Only an empty folder or an earlier build output is replaced, never an unrelated folder.
    private static void CheckReplaceable(string target)
    {
        if (File.Exists(target))
        {
            throw new ContentException($"The output '{target}' is a file.");
        }

        // A target that is missing or empty passes; one with entries needs the marker file at its
        // top.
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any() && !File.Exists(Path.Combine(target, MarkerFile)))
        {
            throw new ContentException($"The output folder '{target}' is not empty and holds no earlier build; choose another.");
        }
    }

    private static void Replace(string built, string target)
    {
        if (!Directory.Exists(target))
        {
            Directory.Move(built, target);
            return;
        }

        // Directory.Move refuses an existing destination, so the earlier output is first renamed
        // aside. It is deleted last, once the new build already has the target's name.
        string old = target + ".old-" + Guid.NewGuid().ToString("N");
        Directory.Move(target, old);
        Directory.Move(built, target);
        Directory.Delete(old, recursive: true);
    }
}
