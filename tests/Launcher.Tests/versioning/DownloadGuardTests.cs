/*
 * Checks three rules of the download step with tables of cases: which listed names
 * ResPathGuard.Refusal lets through, which resolved paths ResPathGuard.IsInside places below a
 * root, and how long RetryPause.After waits after failures in a row. The tests create no file and
 * start no server; their paths are only put together as text.
 */
using AssetBundleFramework;

namespace Launcher.Tests.Versioning;

public class DownloadGuardTests
{
    /// <summary>
    /// Refusal answers null for a name that may be written. The launcher's own names are refused at
    /// the root only: prefs.json is refused and appres/prefs.json allowed. A directory counts by
    /// its whole name, so server/events.db is refused and serverless.ab allowed.
    /// </summary>
    [Theory]
    [InlineData("Android", true)]
    [InlineData("a/b/c.ab", true)]
    [InlineData("..hidden/x", true)]
    [InlineData("../x", false)]
    [InlineData("a/../../x", false)]
    [InlineData("a/..", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("a\\..\\x", false)]
    [InlineData("C:x", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    [InlineData("", false)]
    [InlineData("a.ab.tmp~", true)]
    [InlineData(".a.ab.tmp~", false)]
    [InlineData("sub/.a.ab.tmp~", false)]
    [InlineData("prefs.json", false)]
    [InlineData("Version.txt", false)]
    [InlineData("version.stamps", false)]
    [InlineData("native_consent.json", false)]
    [InlineData("native_reports.jsonl", false)]
    [InlineData("logs/launcher.log", false)]
    [InlineData("server/events.db", false)]
    [InlineData("prefs.json.corrupt-20260101000000", false)]
    [InlineData("appres/prefs.json", true)]
    [InlineData("serverless.ab", true)]
    public void Refusal_ListNames_AllowsOnlyNamesInsideTheRoot(string name, bool allowed) =>
        Assert.Equal(allowed, ResPathGuard.Refusal(name) is null);

    // The second wall, behind the name check: what a resolved path must be to be written at all.
    [Theory]
    [InlineData("data", "data/a.ab", true)]
    [InlineData("data/", "data/sub/./a.ab", true)]
    [InlineData("data", "data", false)]
    [InlineData("data", "data/", false)]
    [InlineData("data", "data/../a.ab", false)]
    [InlineData("data", "data2/a.ab", false)]
    [InlineData("data", "elsewhere/data/a.ab", false)]
    [InlineData("data", "/etc/passwd", false)]
    public void IsInside_ResolvedPaths_OnlyStrictlyBelowTheRoot(string root, string path, bool inside)
    {
        // For a rooted case such as /etc/passwd, Path.Combine drops the base and returns the
        // rooted path itself.
        string baseDir = Path.Combine(Path.GetTempPath(), "guard-root");
        Assert.Equal(inside, ResPathGuard.IsInside(Path.Combine(baseDir, root), Path.Combine(baseDir, path)));
    }

    /// <summary>
    /// The sixth failure gives 0.5 doubled five times, 16; the seventh would give 32 and is held at
    /// 30. The case of 1000 shows that a long run of failures stays at the cap.
    /// </summary>
    [Theory]
    [InlineData(1, 0.5f)]
    [InlineData(2, 1f)]
    [InlineData(3, 2f)]
    [InlineData(6, 16f)]
    [InlineData(7, 30f)]
    [InlineData(1000, 30f)]
    public void After_ConsecutiveFailures_DoublesFromHalfASecondUpToThirty(int failures, float pause) =>
        Assert.Equal(pause, RetryPause.After(failures));
}
