/*
 * Reads a content folder into a sorted list of assets and a dependency map, or throws a
 * ContentException at the first fault. Read drives it all: Collect walks the tree, ReadDescription
 * parses "content.json", AtlasImages finds the images that get no bundle, and CheckAcyclic rejects
 * dependency loops. Assets are looked up by lower-cased bundle name, but the description must
 * spell their paths exactly. The constructor is private, so an instance has passed these checks.
 */
using System.Text.Json;
using Formats.Paths;

namespace ContentBuilder.Building;

/// <summary>
/// A content folder read and checked as a whole: every file is an asset (except "content.json",
/// what <see cref="ContentIgnore"/> leaves out and the images that atlases consume), "content.json"
/// names each asset's direct dependencies, and extra files (the hot-code images) are added by name
/// from the command line.
/// </summary>
public sealed class ContentFolder
{
    public const string DescriptionFile = "content.json";
    public const string HybridFolder = "AppRes/Hybrid/";

    /// <summary>The four code images the launcher loads from "AppRes/Hybrid/NAME.bytes" before the game starts.</summary>
    public static readonly IReadOnlyList<string> CodeImages = ["mscorlib.dll", "System.dll", "System.Core.dll", "Assembly-CSharp.dll"];

    private ContentFolder(string root, IReadOnlyList<ContentAsset> assets, IReadOnlyDictionary<string, IReadOnlyList<string>> dependencies, IReadOnlyList<string> ignored)
    {
        Root = root;
        Assets = assets;
        Dependencies = dependencies;
        Ignored = ignored;
    }

    /// <summary>
    /// The full path without a trailing separator; ContentBuild joins atlas image paths to it.
    /// </summary>
    public string Root { get; }

    /// <summary>The assets in ordinal order of their bundle names.</summary>
    public IReadOnlyList<ContentAsset> Assets { get; }

    /// <summary>Direct dependencies by bundle name, as bundle names, in the order the description lists them.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Dependencies { get; }

    /// <summary>The files and folders left out as not content, as content paths (a folder ends with "/").</summary>
    public IReadOnlyList<string> Ignored { get; }

    /// <summary>The code images of <see cref="CodeImages"/> that are not among the assets; a build without them cannot start the game.</summary>
    public IReadOnlyList<string> MissingCodeImages =>
        CodeImages.Where(name => !Assets.Any(a => string.Equals(a.BundleName, HybridFolder + name + ".bytes", StringComparison.OrdinalIgnoreCase))).ToList();

    /// <summary>Reads the folder; <paramref name="extraFiles"/> maps content paths (such as "AppRes/Hybrid/x.dll.bytes") to files.</summary>
    public static ContentFolder Read(string root, IReadOnlyDictionary<string, string>? extraFiles = null)
    {
        string full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        if (!Directory.Exists(full))
        {
            throw new ContentException($"The content folder '{root}' does not exist.");
        }

        var files = new List<(string Path, string Source)>();
        var ignored = new List<string>();
        // Only files found in the folder go through the ignore rules and the link check; the extra
        // files below are added directly.
        Collect(full, full, ContentIgnore.For(full), files, ignored);
        foreach ((string path, string source) in extraFiles ?? new Dictionary<string, string>())
        {
            // The key becomes a bundle path in the output, so it must follow the same path rules
            // as the description's entries.
            CheckRelative(path, "an added file's path");
            if (!File.Exists(source))
            {
                throw new ContentException($"The file '{source}' added as '{path}' does not exist.");
            }

            files.Add((path, Path.GetFullPath(source)));
        }

        Dictionary<string, List<string>> declared = ReadDescription(full);
        // Needs the complete file list first, since an image can come before the atlas that uses
        // it.
        HashSet<string> atlasImages = AtlasImages(full, files);
        var assets = new List<ContentAsset>();
        var byBundle = new Dictionary<string, ContentAsset>(StringComparer.Ordinal);
        foreach ((string path, string source) in files)
        {
            // The match is on the whole path, so only the "content.json" at the top is skipped;
            // one in a subfolder is an ordinary asset.
            if (path == DescriptionFile || atlasImages.Contains(path))
            {
                continue;
            }

            var asset = new ContentAsset(path, source, ContentAsset.KindOf(path));
            // Bundle names are lower-cased, so "UI/A.png" and "ui/a.png" would both become
            // "ui/a.png" and one would overwrite the other.
            if (byBundle.TryGetValue(asset.BundleName, out ContentAsset? other))
            {
                throw new ContentException($"'{other.Path}' and '{path}' differ only in letter case; both would be the bundle '{asset.BundleName}'.");
            }

            byBundle.Add(asset.BundleName, asset);
            assets.Add(asset);
        }

        // Keys are already lower-case, so this one test covers every casing. It concerns a
        // top-level file without an extension: "Android.png" becomes "android.png" and is allowed.
        if (byBundle.ContainsKey("android"))
        {
            throw new ContentException("An asset named 'Android' would replace the manifest bundle.");
        }

        var dependencies = new Dictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        foreach ((string owner, List<string> deps) in declared)
        {
            CheckRelative(owner, "a dependency owner in " + DescriptionFile);
            // The lookup ignores case, the comparison after it does not: "ui/a.prefab" is refused
            // when the file is "UI/A.prefab". An atlas's image is refused as well, because it has
            // no bundle.
            if (!byBundle.TryGetValue(owner.ToLowerInvariant(), out ContentAsset? ownerAsset) || ownerAsset.Path != owner)
            {
                throw new ContentException($"{DescriptionFile} names dependencies of '{owner}', which is not an asset of the folder.");
            }

            var names = new List<string>();
            foreach (string dep in deps)
            {
                CheckRelative(dep, $"a dependency of '{owner}'");
                if (!byBundle.TryGetValue(dep.ToLowerInvariant(), out ContentAsset? depAsset) || depAsset.Path != dep)
                {
                    throw new ContentException($"'{owner}' depends on '{dep}', which is missing from the content folder.");
                }

                // Repeats are dropped and the first position kept: A, B, A gives A, B.
                if (!names.Contains(depAsset.BundleName))
                {
                    names.Add(depAsset.BundleName);
                }
            }

            // Only owners named in the description get a key, so readers must allow for a missing
            // one, as ContentBuild does with GetValueOrDefault.
            dependencies[ownerAsset.BundleName] = names;
        }

        // Comes after all names are resolved, because the cycle message looks up each one's path
        // in byBundle.
        CheckAcyclic(dependencies, byBundle);
        // The files were gathered by original spelling, with extra files last. Sorting by bundle
        // name makes the build order independent of both: "B" sorts before "a", but "a" before
        // "b".
        assets.Sort((a, b) => string.CompareOrdinal(a.BundleName, b.BundleName));
        return new ContentFolder(full, assets, dependencies, ignored);
    }

    /// <summary>
    /// Walks depth first and appends to the two lists. Paths are relative to the root at every
    /// depth, while the source keeps the entry's place on disk.
    /// </summary>
    private static void Collect(string root, string folder, ContentIgnore ignore, List<(string Path, string Source)> files, List<string> ignored)
    {
        // The file system's own order is not fixed; sorting makes the lists, and the first error
        // reported, repeatable.
        foreach (string entry in Directory.EnumerateFileSystemEntries(folder).Order(StringComparer.Ordinal))
        {
            var info = new FileInfo(entry);
            string relative = Path.GetRelativePath(root, entry).Replace('\\', '/');
            // Follows links, so a link to a folder is walked as a folder.
            bool isFolder = Directory.Exists(entry);
            // Tested before the link check, so an ignored link may point anywhere. An ignored
            // folder is not entered and is reported as a single entry.
            if (ignore.Ignores(relative, isFolder))
            {
                // Hidden names are left out silently (editor and system files); the others are reported.
                if (!Path.GetFileName(entry).StartsWith('.'))
                {
                    ignored.Add(isFolder ? relative + "/" : relative);
                }

                continue;
            }
            if (info.LinkTarget is not null)
            {
                // Follows a chain of links to its end, so a link inside the folder that leads on
                // to one pointing outside is refused too. A broken link fails the same test.
                FileSystemInfo? target = info.ResolveLinkTarget(returnFinalTarget: true);
                string resolved = target?.FullName ?? "";
                if (target is null || !target.Exists || !IsInside(root, resolved))
                {
                    throw new ContentException($"'{relative}' links to '{info.LinkTarget}', outside the content folder.");
                }
            }

            if (isFolder)
            {
                Collect(root, entry, ignore, files, ignored);
            }
            else
            {
                files.Add((relative, entry));
            }
        }
    }

    // Strictly inside: a link to the folder itself would walk the folder again without end.
    private static bool IsInside(string root, string path) => ContentPath.IsInside(root, path);

    /// <summary>Content paths are relative, "/" separated and stay inside the folder.</summary>
    internal static void CheckRelative(string path, string what)
    {
        if (!ContentPath.IsValid(path))
        {
            throw new ContentException($"The path '{path}' ({what}) is outside the content folder or not a plain relative path.");
        }
    }

    /// <summary>
    /// Returns the dependencies as written, by asset path; Read checks them against the assets. No
    /// file and no "dependencies" property both mean an empty map.
    /// </summary>
    private static Dictionary<string, List<string>> ReadDescription(string root)
    {
        string path = Path.Combine(root, DescriptionFile);
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            return result;
        }

        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"{DescriptionFile} must hold a JSON object.");
            }

            if (!doc.RootElement.TryGetProperty("dependencies", out JsonElement deps))
            {
                return result;
            }

            if (deps.ValueKind != JsonValueKind.Object)
            {
                throw new ContentException($"\"dependencies\" in {DescriptionFile} must be an object of asset path to a list of asset paths.");
            }

            foreach (JsonProperty owner in deps.EnumerateObject())
            {
                // The whole list is checked first, so GetString below cannot meet a null or a
                // number.
                if (owner.Value.ValueKind != JsonValueKind.Array || owner.Value.EnumerateArray().Any(d => d.ValueKind != JsonValueKind.String))
                {
                    throw new ContentException($"The dependencies of '{owner.Name}' in {DescriptionFile} must be a list of asset paths.");
                }

                // When an owner is listed twice, the later list replaces the earlier one.
                result[owner.Name] = owner.Value.EnumerateArray().Select(d => d.GetString()!).ToList();
            }
        }
        catch (JsonException e)
        {
            throw new ContentException($"{DescriptionFile} is not valid JSON: {e.Message}");
        }

        return result;
    }

    // An atlas names its image; that image is part of the atlas bundle, not a bundle of its own.
    private static HashSet<string> AtlasImages(string root, List<(string Path, string Source)> files)
    {
        // Ordinal, so an atlas must spell its image's path exactly as the folder does for the
        // image to be left out of the assets.
        var images = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string path, string source) in files)
        {
            if (ContentAsset.KindOf(path) == ContentAssetKind.SpriteAtlas)
            {
                images.Add(AtlasDescription.Read(path, source).ImagePath);
            }
        }

        return images;
    }

    /// <summary>
    /// A depth-first search with three states: 0 not seen, 1 on the current path, 2 finished.
    /// Meeting a 1 means a cycle; meeting a 2 is only a shared dependency, so a diamond passes.
    /// </summary>
    private static void CheckAcyclic(Dictionary<string, IReadOnlyList<string>> dependencies, Dictionary<string, ContentAsset> assets)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new List<string>();
        void Visit(string name)
        {
            state[name] = 1;
            stack.Add(name);
            foreach (string dep in dependencies.GetValueOrDefault(name) ?? [])
            {
                int seen = state.GetValueOrDefault(dep);
                if (seen == 1)
                {
                    // Cuts the path to the cycle itself: with a, b, c on the stack and c depending
                    // on b, the message shows b -> c -> b. An asset that depends on itself gives a
                    // -> a.
                    IEnumerable<string> cycle = stack.Skip(stack.IndexOf(dep)).Append(dep).Select(n => assets[n].Path);
                    throw new ContentException("The dependencies form a cycle: " + string.Join(" -> ", cycle) + ".");
                }

                if (seen == 0)
                {
                    Visit(dep);
                }
            }

            // Reached only after all dependencies are visited; the name leaves the path before it
            // is marked finished.
            stack.RemoveAt(stack.Count - 1);
            state[name] = 2;
        }

        // A fixed starting order, so the same input reports the same cycle each time.
        foreach (string name in dependencies.Keys.Order(StringComparer.Ordinal))
        {
            if (state.GetValueOrDefault(name) == 0)
            {
                Visit(name);
            }
        }
    }
}
