/*
 * Starts the App headless against a chosen content folder and judges the run by its exit code, its
 * logged stages and the files left in the data directory. Tests go through `Run`, or call
 * `AppRun.Headless` directly when they need other consent arguments, and then look at `Progress()`
 * for the stages and their order. The data directory is what runs within a test share: a second
 * start on it meets the consent and files of the first. `ReadList` turns a version list into a
 * dictionary for comparing digests.
 */
using System.Security.Cryptography;
using Engine.Storage;

namespace EndToEnd.Launch;

/// <summary>The whole product headless, as a player's machine runs it: the App with its embedded server and native host.</summary>
public sealed class HeadlessLaunchTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the GUID keeps tests apart while two runs
    /// inside one test share the directory. Only the name is made here; a test that seeds files
    /// creates the directory first.
    /// </summary>
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "e2e-launch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a directory that was never created does
        // not fail the test.
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Consent is given on the command line, so a test of refused or remembered consent has to call
    /// `AppRun.Headless` itself.
    /// </summary>
    private AppRun Run(string content, params string[] extra) =>
        AppRun.Headless(_dataDir, ["--consent", "agree", "--set", "server.contentDir=" + content, .. extra]);

    /// <summary>
    /// Compared as a whole sequence: a missing, extra or reordered stage fails the test.
    /// </summary>
    private static readonly string[] s_noUpdate = ["CheckVersion Begin", "CheckVersion End", "LoadAllAsset Begin", "LoadAllAsset End"];

    private static readonly string[] s_update =
        ["CheckVersion Begin", "CheckVersion End", "DownLoadFiles Begin", "DownLoadFiles End", "LoadAllAsset Begin", "LoadAllAsset End"];

    [Fact]
    public void Launch_ServerHasPackedVersion_ReachesGameWithoutDownloading()
    {
        AppRun run = Run(AppRun.SameVersionContent);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(s_noUpdate, run.Progress());
        Assert.True(run.Has(AppRun.GameStarted), run.ToString());
        Assert.True(run.Has("ReportData:b_first_show_agreement b_first_show_agreement b_first_show_agreement"), run.ToString());
        // Downloads keep their list names below the data directory, so a fetched
        // appres/text/title.txt would have created this folder.
        Assert.False(Directory.Exists(Path.Combine(_dataDir, "appres")));
    }

    [Fact]
    public void Launch_ServerIsNewer_DownloadsChangedFilesThenSecondStartFindsNothing()
    {
        AppRun first = Run(AppRun.UpdateContent);

        Assert.True(first.ExitCode == 0, first.ToString());
        Assert.Equal(s_update, first.Progress());
        Assert.True(first.Has(AppRun.GameStarted), first.ToString());

        // Every file the newer list names differently from the packed one is written, with the list's digest.
        Dictionary<string, string> server = ReadList(Path.Combine(AppRun.UpdateContent, "Version.txt"));
        Dictionary<string, string> packed = ReadList(Path.Combine(AppRun.ContentRoot, "build", "packed", "VersionFile", "Version.txt"));
        // "version" is skipped because it is no file. With packed a=1, b=2 and server a=1, b=3,
        // c=4, the result is b and c.
        string[] changed = server.Where(e => e.Key != "version" && (!packed.TryGetValue(e.Key, out string? md5) || md5 != e.Value)).Select(e => e.Key).ToArray();
        // Guards the loop below, which would pass without checking anything if `changed` were
        // empty.
        Assert.Contains("appres/text/title.txt", changed);
        foreach (string path in changed)
        {
            byte[] written = File.ReadAllBytes(Path.Combine(_dataDir, path));
            Assert.Equal(server[path], Convert.ToHexStringLower(MD5.HashData(written)));
            Assert.Equal(File.ReadAllBytes(Path.Combine(AppRun.UpdateContent, path)), written);
        }

        Assert.Equal("1.0.1", ReadList(Path.Combine(_dataDir, "version.txt"))["version"]);

        // The second start (consent remembered) compares again and finds every file in place.
        AppRun second = AppRun.Headless(_dataDir, "--set", "server.contentDir=" + AppRun.UpdateContent);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.DoesNotContain("DownLoadFiles Begin", second.Progress());
        Assert.Equal("CheckVersion Begin", second.Progress()[0]);
        Assert.True(second.Has(AppRun.GameStarted), second.ToString());
        Assert.False(second.Has("b_first_show_agreement b_first_show_agreement"), "consent was asked again");
    }

    [Fact]
    public void Launch_ConsentRefused_QuitsWithoutAnyStage()
    {
        AppRun run = AppRun.Headless(_dataDir, "--consent", "refuse", "--set", "server.contentDir=" + AppRun.SameVersionContent);

        // A refusal ends the launch: a headless run says so in its exit code.
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Empty(run.Progress());
        Assert.False(run.Has(AppRun.GameStarted));
        Assert.False(run.Has("ReportData:b_first_show_agreement"));
    }

    [Fact]
    public void Launch_ExitLoginKeyLeftByKilledProcess_KeyRemovedAndResourcesLoaded()
    {
        Directory.CreateDirectory(_dataDir);
        // In a logout this key makes the next launch skip the resource stages; here it is already
        // on disk when a fresh process starts, and the full stage list is still expected.
        KeyValueStore.Open(Path.Combine(_dataDir, KeyValueStore.DefaultFileName)).SetString("game_in_ExitLogin", "1");

        AppRun run = Run(AppRun.SameVersionContent);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal(s_noUpdate, run.Progress());
        Assert.True(run.Has(AppRun.GameStarted), run.ToString());
        Assert.False(KeyValueStore.Open(Path.Combine(_dataDir, KeyValueStore.DefaultFileName)).HasKey("game_in_ExitLogin"));
    }

    /// <summary>A resource list read by the shared reader: name to digest, and "version" to the list's version.</summary>
    internal static Dictionary<string, string> ReadList(string path)
    {
        // Names are compared by exact case, and a name listed twice makes `ToDictionary` throw.
        // The version entry exists only if the list has one, and callers must leave it out before
        // using keys as paths.
        var list = Formats.ResourceLists.ResourceList.Parse(File.ReadAllText(path), Formats.ResourceLists.ResourceListKind.Server);
        Dictionary<string, string> entries = list.Entries.ToDictionary(e => e.Name, e => e.Digest, StringComparer.Ordinal);
        if (list.Version is not null)
        {
            entries[Formats.ResourceLists.ResourceList.VersionKey] = list.Version;
        }

        return entries;
    }
}
