using System.Text.Json.Nodes;
using EndToEnd.Launch;
using Formats.ResourceLists;
using Launcher.Server.Hosting;
using Microsoft.Extensions.Logging;

namespace EndToEnd.Deployment;

/// <summary>
/// The README's deployment, step by step, against real parts: keys, a content folder copied from the
/// sample, builds, diff, publish into a folder a real nginx serves, the game server pointing its
/// resource address at nginx, the App as a child process with its embedded server off, a refused
/// foreign build, an update and a rollback that every client follows.
/// </summary>
public sealed class DeploymentTests : IDisposable
{
    private static readonly TimeSpan s_runTimeout = TimeSpan.FromSeconds(120);
    private static readonly string[] s_codeImages = ["mscorlib.dll", "System.dll", "System.Core.dll", "Assembly-CSharp.dll"];

    /// <summary>
    /// xUnit calls Dispose after the test method has ended, when its using locals have already
    /// stopped nginx and the game server, so nothing still works in this folder when it goes.
    /// </summary>
    private readonly TempDirectory _root = new("e2e-deploy-");

    public void Dispose() => _root.Dispose();

    [Fact]
    public async Task ReadmeDeployment_PublishUpdateForeignBuildAndRollback_ClientsFollowTheServedContent()
    {
        string keys = At("keys");
        string content = At("my-content");
        string served = At("srv");
        string settings = Path.Combine(AppContext.BaseDirectory, "settings.json");
        string hybrid = Path.Combine(SampleContent.Root, "stage", "AppRes", "Hybrid");
        string[] images = [.. s_codeImages.SelectMany(name => new[] { "--image", $"{name}={Path.Combine(hybrid, name + ".bytes")}" })];
        string[] signing = ["--signing-key", Path.Combine(keys, "publisher.key")];
        string[] deployment = [.. signing, "--public-key", Path.Combine(keys, "publisher.pub"), "--settings", settings];

        // 1-4: keys, a copy of the sample folder, the first build with its protected data file, published.
        BuilderCli.Ok("keygen", keys + "/");
        CopyFolder(Path.Combine(RepoRoot, "samples", "Content"), content);
        // A text long enough that a one-line change goes out as a patch from the packed copy.
        string[] lines = [.. Enumerable.Range(0, 6000).Select(i => $"line {i} {i * 7919 % 10007}")];
        File.WriteAllText(Path.Combine(content, "AppRes", "Text", "long.txt"), string.Join('\n', lines));
        string built = BuilderCli.Ok(["build", content + "/", At("out/v1") + "/", "--version", "1.0.0", "--settings", settings, .. signing, .. images]);
        BuilderCli.Ok("protect", Path.Combine(RepoRoot, "samples", "Game", "Data", "round.json"), "--package", "com.tarnel.grovetally", "--out", At("out/v1/packed/Data/round.json"));
        CopyFolder(Path.Combine(RepoRoot, "samples", "Content", "Packed"), At("out/v1/packed"));
        string first = BuilderCli.Ok(["publish", At("out/v1") + "/", served + "/", .. deployment]);
        Assert.Contains("Left out as not content (.contentignore and the defaults): Packed/, SampleContent.targets, tools/", built);
        Assert.DoesNotContain("warning:", built);
        Assert.Contains("Published version 1.0.0 (was nothing", first);

        // 5-7: nginx serves the folder, the game server names it, the App runs against both.
        using Nginx nginx = await Nginx.StartAsync(served);
        await using GameServerHost server = await StartGameServerAsync(served, nginx.ContentAddress);
        string[] app = AppSettings(server, At("out/v1/packed"), Path.Combine(keys, "publisher.pub"));
        using var data = new DataDir();
        AppProcess firstRun = data.Run(null, s_runTimeout, app);
        AssertGameStarted(firstRun);
        Assert.DoesNotContain("DownLoadFiles Begin", firstRun.Log);

        // A build signed with another key is refused and never reaches a client.
        BuilderCli.Ok("keygen", At("other-keys"));
        File.WriteAllText(Path.Combine(content, "AppRes", "Text", "title.txt"), "Not ours\n");
        BuilderCli.Ok(["build", content, At("out/foreign"), "--version", "1.0.0", "--settings", settings, "--signing-key", At("other-keys/publisher.key"), .. images]);
        byte[] listBefore = File.ReadAllBytes(Path.Combine(served, "Version.txt"));
        (int refusedCode, string refused) = BuilderCli.Run(["publish", At("out/foreign"), served, .. deployment]);
        Assert.Equal(1, refusedCode);
        Assert.Matches(@"\d+ bundles: its publisher signature does not verify with the deployed public key \(built with another signing key\); rebuild with the deployed key:", refused);
        Assert.Contains("    'appres/text/title.txt'", refused);
        Assert.Equal(listBefore, File.ReadAllBytes(Path.Combine(served, "Version.txt")));

        // 8: an update, built with our key, compared and published as 1.0.1; the next start downloads it.
        File.WriteAllText(Path.Combine(content, "AppRes", "Text", "title.txt"), "A new season\n");
        lines[3000] = "a changed line";
        File.WriteAllText(Path.Combine(content, "AppRes", "Text", "long.txt"), string.Join('\n', lines));
        BuilderCli.Ok(["build", content + "/", At("out/v2") + "/", "--version", "1.0.0", "--settings", settings, .. signing, .. images]);
        string diff = BuilderCli.Ok("diff", At("out/v1") + "/", At("out/v2") + "/");
        string update = BuilderCli.Ok(["publish", At("out/v2") + "/", served + "/", .. deployment]);
        Assert.Contains("appres/text/title.txt", diff);
        Assert.Contains("Published version 1.0.1 (was 1.0.0", update);
        AppProcess secondRun = data.Run(null, s_runTimeout, app);
        AssertGameStarted(secondRun);
        Assert.Contains("DownLoadFiles Begin", secondRun.Log);
        AssertClientHasTheServedContent(data.Path, At("out/v1/packed"), served, "1.0.1");
        // The long text came as a patch made from its packed copy; the short title, whole.
        Assert.Matches(@"1\.0\.1: 1 file by patch, [0-9.]+ kB -> [0-9.]+ kB", update);
        Assert.Matches(@"GET /content/versions/1\.0\.1/patches/[0-9a-f]{32}-[0-9a-f]{32}\.patch HTTP/1\.1"" 200", nginx.AccessLog);
        Assert.DoesNotContain("GET /content/versions/1.0.1/appres/text/long.txt ", nginx.AccessLog);

        // 9: the update is rolled back: 1.0.0's files served as 1.0.2, and the client follows.
        string rollback = BuilderCli.Ok(["rollback", served + "/", "--to", "1.0.0", .. signing]);
        Assert.Contains("Serving the files of 1.0.0 as version 1.0.2 (was 1.0.1", rollback);
        AppProcess thirdRun = data.Run(null, s_runTimeout, app);
        AssertGameStarted(thirdRun);
        AssertClientHasTheServedContent(data.Path, At("out/v1/packed"), served, "1.0.2");
        Assert.Equal(
            ReadList(Path.Combine(served, "versions", "1.0.0", "Version.txt")).Files,
            ReadList(Path.Combine(served, "Version.txt")).Files);

        // The weekly re-sign: same list, later expiry, higher sequence; the client takes it as it stands.
        Assert.Contains("Signed the served list of version 1.0.2 again", BuilderCli.Ok(["resign", served, .. signing]));
        AppProcess fourthRun = data.Run(null, s_runTimeout, app);
        AssertGameStarted(fourthRun);
        Assert.DoesNotContain("DownLoadFiles Begin", fourthRun.Log);

        BuilderCli.Ok("prune", served, "--keep", "1");
        Assert.Equal(["1.0.2"], Directory.GetDirectories(Path.Combine(served, "versions")).Select(Path.GetFileName));
        // Clients are sent to the kept version's folder; the top level still serves the same version to a fixed address.
        Assert.Contains("GET /content/versions/1.0.2/Version.txt HTTP/1.1\" 200", nginx.AccessLog);
        Assert.Contains("GET /content/versions/1.0.2/Version.txt.sig HTTP/1.1\" 200", nginx.AccessLog);
        Assert.Contains("GET /content/versions/1.0.1/appres/text/title.txt HTTP/1.1\" 200", nginx.AccessLog);
        Assert.DoesNotContain("GET /content/Version.txt ", nginx.AccessLog);
        using var http = new HttpClient();
        Assert.Equal(await http.GetStringAsync(new Uri(nginx.ContentAddress, "versions/1.0.2/Version.txt")), await http.GetStringAsync(new Uri(nginx.ContentAddress, "Version.txt")));
    }

    private static string RepoRoot => Path.GetFullPath(Path.Combine(SampleContent.Root, "..", ".."));

    /// <summary>
    /// Returns no trailing slash. Some calls add one and others do not, so the commands are run
    /// with both spellings of a folder.
    /// </summary>
    private string At(string relative) => _root.Combine(relative);

    private static string[] AppSettings(GameServerHost server, string packedDir, string publicKeyFile)
    {
        // A Uri without a path prints with a final "/", which is cut off here. Release and test
        // addresses both get this origin, so either choice reaches the same server.
        string origin = server.BaseAddress.ToString().TrimEnd('/');
        return
        [
            "--set", "server.embedded=false", "--set", "server.releaseUrl=" + origin, "--set", "server.testUrl=" + origin,
            "--set", "app.packedDir=" + packedDir, "--set", "bundle.publicKeyFile=" + publicKeyFile,
        ];
    }

    private static async Task<GameServerHost> StartGameServerAsync(string contentRoot, Uri resourceAddress)
    {
        // The same settings file is handed to the builder, so salt and keys come from one place. A
        // missing entry throws here, before the server starts.
        JsonNode settings = JsonNode.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json")))!;
        // Events resolves to a file beside the content root, which keeps the database out of the
        // folder nginx serves.
        var options = new GameServerOptions
        {
            ContentRoot = contentRoot,
            SignatureSalt = settings["sign"]!["salt"]!.GetValue<string>(),
            RouteSigningSecret = settings["nativeHost"]!["routeSecret"]!.GetValue<string>(),
            PayloadKey = settings["nativeHost"]!["cipherKey"]!.GetValue<string>(),
            PublicResourceUrl = resourceAddress.ToString(),
            Events = Path.Combine(contentRoot, "..", "events.db"),
        };
        return await GameServerHost.StartAsync(options, logging => logging.ClearProviders());
    }

    /// <summary>
    /// Both checks are needed: the log line shows that the game was reached, the exit code that the
    /// App then ended normally.
    /// </summary>
    private static void AssertGameStarted(AppProcess run)
    {
        Assert.True(run.Log.Contains(AppProcess.GameStartedLine, StringComparison.Ordinal), $"the game did not start:\n{run.Tail()}");
        Assert.Equal(0, run.ExitCode);
    }

    // The client holds exactly the served content: the local list names the served version, and for
    // every served file the copy the loaders take (the recorded download, else the packed one) has its digest.
    private static void AssertClientHasTheServedContent(string dataDir, string packedDir, string served, string version)
    {
        var server = ReadList(Path.Combine(served, "Version.txt"));
        var local = ReadList(Path.Combine(dataDir, "version.txt"));
        var packed = ReadList(Path.Combine(packedDir, "VersionFile", "Version.txt"));
        Assert.Equal(version, server.Version);
        Assert.Equal(version, local.Version);
        foreach ((string name, string digest) in server.Files)
        {
            // A recorded download takes precedence, so a stale record fails even if the packed
            // copy is right. The record is checked against the server's digest and then against
            // the file on disk.
            if (local.Files.TryGetValue(name, out string? recorded))
            {
                Assert.Equal(digest, recorded);
                Assert.Equal(digest, SampleContent.Md5Of(Path.Combine(dataDir, name)));
            }
            else
            {
                // For a file that was not downloaded, the digest in the packed list decides; the
                // packed file itself is not hashed.
                Assert.True(packed.Files.TryGetValue(name, out string? inPackage) && inPackage == digest, $"{name}: neither downloaded nor current in the package");
            }
        }
    }

    private static (string Version, Dictionary<string, string> Files) ReadList(string path)
    {
        // All three lists are parsed as the server kind. A parse error fails the test with the
        // path, and a name listed twice makes ToDictionary throw.
        Assert.True(ResourceList.TryParse(File.ReadAllText(path), ResourceListKind.Server, out ResourceList? list, out string? error), $"{path}: {error}");
        return (list.Version!, list.Entries.ToDictionary(e => e.Name, e => e.Digest, StringComparer.Ordinal));
    }

    /// <summary>
    /// Recreates the tree from its files, so empty folders are not carried over. An existing target
    /// folder is fine, but an existing target file makes File.Copy throw.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
