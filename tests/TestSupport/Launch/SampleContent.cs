using System.Reflection;
using System.Security.Cryptography;

namespace TestSupport.Launch;

/// <summary>The sample content the build made under artifacts/sample-content, and its resource lists.</summary>
public static class SampleContent
{
    public static string Root => Path.Combine(RepoRoot, "artifacts", "sample-content");

    public static string PackedDir => Path.Combine(Root, "build", "packed");

    /// <summary>The content server's folder of the packed version: a start against it finds nothing to download.</summary>
    public static string CurrentServer => Path.Combine(Root, "build", "server");

    /// <summary>The content server's folder of the newer version the game's update build made.</summary>
    public static string UpdateServer => Path.Combine(Root, "update", "server");

    public static string PublicKeyFile => Path.Combine(Root, "keys", "publisher.pub");

    /// <summary>
    /// The path under which a game server serving <see cref="UpdateServer"/> at "/res" has clients fetch:
    /// the kept folder of the version it serves, "/res/versions/V/".
    /// </summary>
    public static string UpdateResourcePath => "/res/versions/" + ReadList(Path.Combine(UpdateServer, ServerListName)).Version + "/";

    /// <summary>Name of the resource list file, on the server and in the data directory.</summary>
    public const string ServerListName = "Version.txt";

    public const string LocalListName = "version.txt";

    public static string RepoRoot => Path.GetFullPath(typeof(SampleContent).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == "RepoRoot").Value!);

    /// <summary>Reads a resource list with the shared reader: its version and the digest of every file.</summary>
    public static (string Version, Dictionary<string, string> Files) ReadList(string path)
    {
        var list = Formats.ResourceLists.ResourceList.Parse(File.ReadAllText(path), Formats.ResourceLists.ResourceListKind.Server);
        Assert.True(list.Version is not null, $"{path} has no version line");
        return (list.Version, list.Entries.ToDictionary(e => e.Name, e => e.Digest, StringComparer.Ordinal));
    }

    public static string Md5Of(string path) => Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path)));

    /// <summary>
    /// The names whose digest differs between the packed list and a server list: what an update downloads.
    /// </summary>
    public static IReadOnlyList<string> ChangedFiles(string serverFolder)
    {
        var packed = ReadList(Path.Combine(PackedDir, "VersionFile", ServerListName)).Files;
        var server = ReadList(Path.Combine(serverFolder, ServerListName)).Files;
        return [.. server.Where(f => !packed.TryGetValue(f.Key, out string? d) || !string.Equals(d, f.Value, StringComparison.OrdinalIgnoreCase)).Select(f => f.Key).Order(StringComparer.Ordinal)];
    }

    /// <summary>
    /// Every file the data directory's local list records is there with the recorded digest, and that
    /// digest is the server list's; the local list names the server's version.
    /// </summary>
    public static void AssertDataDirMatchesServer(string dataDir, string serverFolder)
    {
        var server = ReadList(Path.Combine(serverFolder, ServerListName));
        string localPath = Path.Combine(dataDir, LocalListName);
        Assert.True(File.Exists(localPath), $"no local list in {dataDir}");
        var local = ReadList(localPath);
        Assert.Equal(server.Version, local.Version);
        Assert.Equal(ChangedFiles(serverFolder), local.Files.Keys.Order(StringComparer.Ordinal));
        foreach ((string name, string digest) in local.Files)
        {
            string file = Path.Combine(dataDir, name);
            Assert.True(File.Exists(file), $"the local list records {name}, which is not in the data directory");
            Assert.Equal(server.Files[name], digest, ignoreCase: true);
            Assert.Equal(digest, Md5Of(file), ignoreCase: true);
        }
    }
}
