/*
 * Checks the folder of kept versions that each publish adds to: how its files share storage, that
 * later commands leave them as they were, and how version numbers, dry runs and staged versions
 * work with it. Most tests start from PublishTwoVersions, which leaves 1.0.3 served and 1.0.2 kept
 * beside it, then run one more command and compare folders. Snapshot supplies those comparisons by
 * reading whole folders into memory, so it must be called before and after the command under test.
 */
using System.Security.Cryptography;
using ContentBuilder.Building;
using ContentBuilder.Publishing;
using Engine.Bundles;
using Formats.ResourceLists;

namespace ContentBuilder.Tests.Publishing;

/// <summary>Kept versions never change once in place, share the files they have in common, and are out of the publishing commands' reach.</summary>
public sealed class KeptVersionTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Both builds are made as 1.0.2. The second is published without a version and so becomes
    /// 1.0.3, which the tests below count from.
    /// </summary>
    private string PublishTwoVersions()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        _fixture.Publish(_fixture.Out("v1"), deployed);
        _fixture.Write("AppRes/Text/notice.txt", "Changed text\n");
        _fixture.Build(_fixture.Out("v2"), version: "1.0.2");
        _fixture.Publish(_fixture.Out("v2"), deployed);
        return deployed;
    }

    /// <summary>
    /// Unchanged files are linked to the earlier version instead of stored again, so 5 files with
    /// one edit give 4 linked and 1 stored. The test needs a file system that supports such links.
    /// </summary>
    [Fact]
    public void Publish_SecondVersion_StoresOnlyChangedFilesAndLinksTheRest()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        PublishResult first = _fixture.Publish(_fixture.Out("v1"), deployed);
        _fixture.Write("AppRes/Text/notice.txt", "Changed text\n");
        _fixture.Build(_fixture.Out("v2"), version: "1.0.2");

        PublishResult second = _fixture.Publish(_fixture.Out("v2"), deployed);

        // The byte count is taken from the result itself, so this checks the two file counts, 0
        // linked and 5 stored, and not the size.
        Assert.Equal(new KeepCounts(0, 5, first.Kept!.StoredBytes), first.Kept);
        // Only the notice changed; the other four are the kept 1.0.2's files.
        Assert.Equal((4, 1), (second.Kept!.Linked, second.Kept.Stored));
        // One storage under both names: a byte added through one shows through the other.
        string earlier = Path.Combine(deployed, "versions", "1.0.2", "appres", "scenes", "gameempty.scene");
        string later = Path.Combine(deployed, "versions", "1.0.3", "appres", "scenes", "gameempty.scene");
        string top = Path.Combine(deployed, "appres", "scenes", "gameempty.scene");
        long length = new FileInfo(later).Length;
        // The write goes to the oldest copy, and both the newer version and the top level must
        // grow by one byte. That is also why no command may edit a kept or served file in place:
        // the change would reach each version that shares it.
        File.AppendAllText(earlier, "x");
        Assert.Equal((length + 1, length + 1), (new FileInfo(later).Length, new FileInfo(top).Length));
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(deployed, "versions", "1.0.2", "appres", "text", "notice.txt")), File.ReadAllBytes(Path.Combine(deployed, "versions", "1.0.3", "appres", "text", "notice.txt")));
    }

    /// <summary>
    /// Since versions share storage, a publish that overwrote a top-level file in place would
    /// damage the kept ones. Comparing the bytes of the earlier files before and after brings that
    /// to light.
    /// </summary>
    [Fact]
    public void Publish_ThirdVersion_LeavesEveryKeptFileAsItWas()
    {
        string deployed = PublishTwoVersions();
        Dictionary<string, byte[]> before = Snapshot(Path.Combine(deployed, "versions"));
        _fixture.Write("AppRes/Text/notice.txt", "Third text\n");
        _fixture.Build(_fixture.Out("v3"), version: "1.0.2");

        _fixture.Publish(_fixture.Out("v3"), deployed);

        Dictionary<string, byte[]> after = Snapshot(Path.Combine(deployed, "versions"));
        // Only the earlier files are walked, because the publish rightly adds new ones under
        // 1.0.4.
        foreach ((string path, byte[] bytes) in before)
        {
            Assert.Equal(bytes, after[path]);
        }

        Assert.Contains(Path.Combine("1.0.4", "Version.txt"), after.Keys);
    }

    /// <summary>
    /// The paths are relative to the fixture's root: first the kept versions, including 1.0.9,
    /// which does not exist, then a build folder and places inside it. The last one does not exist
    /// either, so the refusal has to look at parent folders and not just at the target.
    /// </summary>
    public static TheoryData<string> RefusedDestinations() => new()
    {
        "www/versions/1.0.2",
        "www/versions",
        "www/versions/1.0.9",
        "v1",
        "v1/server",
        "v1/packed/sub",
    };

    [Theory]
    [MemberData(nameof(RefusedDestinations))]
    public void PublishRollbackResignPrune_IntoKeptVersionOrBuildFolder_RefusedAndNothingWritten(string destination)
    {
        string deployed = PublishTwoVersions();
        string target = _fixture.Out(destination);
        // Both the kept versions and the build are recorded, as either could be the one a wrong
        // destination damages.
        Dictionary<string, byte[]> versions = Snapshot(Path.Combine(deployed, "versions"));
        Dictionary<string, byte[]> build = Snapshot(_fixture.Out("v1"));

        // The five commands run in turn against the same target, and each must refuse by itself.
        // The dry run is among them, so it may not promise a publish that would then be refused.
        var errors = new List<ContentException>
        {
            Assert.Throws<ContentException>(() => _fixture.Publish(_fixture.Out("v2"), target)),
            Assert.Throws<ContentException>(() => ContentPublisher.Publish(_fixture.Out("v2"), target, new PublishChoices(DryRun: true), _fixture.Deployment(), _fixture.Signing())),
            Assert.Throws<ContentException>(() => ContentPublisher.Rollback(target, "1.0.2", _fixture.Signing())),
            Assert.Throws<ContentException>(() => ContentPublisher.Resign(target, _fixture.Signing())),
            Assert.Throws<ContentException>(() => ContentPublisher.Prune(target, 1)),
        };

        Assert.All(errors, e => Assert.Matches("is inside the kept versions|is a build folder", e.Message));
        Assert.Equal(versions, Snapshot(Path.Combine(deployed, "versions")));
        Assert.Equal(build, Snapshot(_fixture.Out("v1")));
        // Snapshots list files only, so an empty 1.0.9 folder would go unseen without this check.
        Assert.False(Directory.Exists(Path.Combine(deployed, "versions", "1.0.9")));
    }

    /// <summary>
    /// A null expectation means that the step is allowed. Major and minor pass when they rise by
    /// one, 1 to 2 or 0 to 1, and are named when they rise further. The last number has more room,
    /// which depends on where it starts: 3 to 30 passes and 3 to 31 does not, while from 0 even 11
    /// is too far. In a version of four parts, the fourth is the last number.
    /// </summary>
    [Theory]
    [InlineData("1.0.3", "10.0.3", "the major number goes from 1 to 10")]
    [InlineData("1.0.3", "1.2.0", "the minor number goes from 0 to 2")]
    [InlineData("1.0.3", "1.0.31", "the last number goes from 3 to 31")]
    [InlineData("1.0.0", "1.0.11", "the last number goes from 0 to 11")]
    [InlineData("1.0.3", "1.0.30", null)]
    [InlineData("1.0.3", "1.1.0", null)]
    [InlineData("1.0.3", "2.0.0", null)]
    [InlineData("1.0.3", "1.0.4", null)]
    [InlineData("1.0.3.1", "1.0.3.40", "the last number goes from 1 to 40")]
    public void Jump_VersionThatSkipsAhead_Named(string from, string to, string? expected)
    {
        string? jump = ContentPublisher.Jump(from, to);

        if (expected is null)
        {
            Assert.Null(jump);
        }
        else
        {
            Assert.Contains(expected, jump);
        }
    }

    /// <summary>
    /// 10.0.4 is higher than 1.0.3, so the rule against lower versions would let it through. The
    /// separate check for jumps stops it, and its message names the option that allows it.
    /// </summary>
    [Fact]
    public void Publish_TypoVersionSkippingAhead_RefusedUnlessAllowed()
    {
        string deployed = PublishTwoVersions();
        _fixture.Write("AppRes/Text/notice.txt", "Third text\n");
        _fixture.Build(_fixture.Out("v3"), version: "1.0.2");

        ContentException error = Assert.Throws<ContentException>(() => _fixture.Publish(_fixture.Out("v3"), deployed, "10.0.4"));
        // Read between the two calls, because the allowed publish that follows changes the served
        // version.
        Assert.Equal("1.0.3", ResourceListFile.Read(Path.Combine(deployed, "Version.txt")).Version);
        PublishResult allowed = ContentPublisher.Publish(_fixture.Out("v3"), deployed, new PublishChoices("10.0.4", AllowJump: true), _fixture.Deployment(), _fixture.Signing());

        Assert.Contains("--allow-jump", error.Message);
        Assert.Contains("the major number goes from 1 to 10", error.Message);
        Assert.Equal("10.0.4", allowed.Version);
    }

    /// <summary>
    /// The dry run has to come first: the real publish changes the folder, and the same build would
    /// then have nothing new to report.
    /// </summary>
    [Fact]
    public void Publish_DryRun_WritesNothingAndForetellsThePublish()
    {
        string deployed = PublishTwoVersions();
        _fixture.Write("AppRes/Text/notice.txt", "Third text\n");
        _fixture.Build(_fixture.Out("v3"), version: "1.0.2");
        Dictionary<string, byte[]> before = Snapshot(deployed);

        PublishResult dry = ContentPublisher.Publish(_fixture.Out("v3"), deployed, new PublishChoices(DryRun: true), _fixture.Deployment(), _fixture.Signing());
        // With no deployed list to count from, the forecast takes the build's own 1.0.2 and
        // expects to store all 5 files. The folder must still not exist afterwards.
        PublishResult dryIntoNew = ContentPublisher.Publish(_fixture.Out("v3"), _fixture.Out("fresh"), new PublishChoices(DryRun: true), _fixture.Deployment(), _fixture.Signing());

        Assert.Equal(before, Snapshot(deployed));
        Assert.False(Directory.Exists(_fixture.Out("fresh")));
        PublishResult real = _fixture.Publish(_fixture.Out("v3"), deployed);
        Assert.True(dry.DryRun);
        // Versions, file counts, byte counts and kept counts must agree. The sequence is not
        // compared.
        Assert.Equal((real.Version, real.PreviousVersion, real.CopiedFiles, real.CopiedBytes, real.Kept), (dry.Version, dry.PreviousVersion, dry.CopiedFiles, dry.CopiedBytes, dry.Kept));
        Assert.Equal(("1.0.2", 5), (dryIntoNew.Version, dryIntoNew.Kept!.Stored));
    }

    /// <summary>
    /// A staged publish adds 1.0.4 to the kept versions and copies nothing to the top level. The
    /// next normal publish must count from that staged version, not from the served 1.0.3, and so
    /// becomes 1.0.5 with a higher sequence.
    /// </summary>
    [Fact]
    public void Publish_Staged_KeepsTheVersionAndServesTheEarlierOneAtTheTop()
    {
        string deployed = PublishTwoVersions();
        byte[] list = File.ReadAllBytes(Path.Combine(deployed, "Version.txt"));
        _fixture.Write("AppRes/Text/notice.txt", "Third text\n");
        // Both builds are made before either is published, with the notice edited in between, so
        // each output folder has its own text.
        _fixture.Build(_fixture.Out("v3"), version: "1.0.2");
        _fixture.Write("AppRes/Text/notice.txt", "Fourth text\n");
        _fixture.Build(_fixture.Out("v4"), version: "1.0.2");

        PublishResult staged = ContentPublisher.Publish(_fixture.Out("v3"), deployed, new PublishChoices(Staged: true), _fixture.Deployment(), _fixture.Signing());
        PublishResult next = _fixture.Publish(_fixture.Out("v4"), deployed);

        Assert.Equal(("1.0.4", true, 0), (staged.Version, staged.Staged, staged.CopiedFiles));
        Assert.NotEqual(list, File.ReadAllBytes(Path.Combine(deployed, "versions", "1.0.4", "Version.txt")));
        Assert.Equal("1.0.5", next.Version);
        Assert.True(next.Sequence > staged.Sequence);
    }

    /// <summary>
    /// Here the rollback target is the version already served, and it still makes a new one:
    /// 1.0.3's files are kept again as 1.0.5, above the staged 1.0.4, while the served list stays
    /// byte for byte the same.
    /// </summary>
    [Fact]
    public void Rollback_Staged_KeepsTheEarlierFilesAboveTheStagedVersionAndLeavesTheTopLevel()
    {
        string deployed = PublishTwoVersions();
        byte[] top = File.ReadAllBytes(Path.Combine(deployed, "Version.txt"));
        _fixture.Write("AppRes/Text/notice.txt", "Bad season\n");
        _fixture.Build(_fixture.Out("v3"), version: "1.0.2");
        PublishResult bad = ContentPublisher.Publish(_fixture.Out("v3"), deployed, new PublishChoices(Staged: true), _fixture.Deployment(), _fixture.Signing());

        // The top level already has 1.0.3's files: only a staged rollback makes a version above the staged 1.0.4.
        PublishResult back = ContentPublisher.Rollback(deployed, "1.0.3", _fixture.Signing(), staged: true);

        Assert.Equal(("1.0.5", true), (back.Version, back.Staged));
        Assert.True(back.Sequence > bad.Sequence);
        Assert.Equal(top, File.ReadAllBytes(Path.Combine(deployed, "Version.txt")));
        Assert.Equal(
            ResourceListFile.Read(Path.Combine(deployed, "versions", "1.0.3", "Version.txt")).Entries,
            ResourceListFile.Read(Path.Combine(deployed, "versions", "1.0.5", "Version.txt")).Entries);
    }

    /// <summary>
    /// Signing again covers the kept versions as well as the served one, and the sequences must
    /// rise with the version numbers, so that a client moving to a higher version never meets a
    /// lower sequence.
    /// </summary>
    [Fact]
    public void Resign_WithAStagedVersion_SignsEveryKeptVersionAgainInVersionOrder()
    {
        string deployed = PublishTwoVersions();
        _fixture.Write("AppRes/Text/notice.txt", "Third text\n");
        _fixture.Build(_fixture.Out("v3"), version: "1.0.2");
        ContentPublisher.Publish(_fixture.Out("v3"), deployed, new PublishChoices(Staged: true), _fixture.Deployment(), _fixture.Signing());
        DateTimeOffset later = DateTimeOffset.UtcNow.AddDays(25);

        ContentPublisher.Resign(deployed, _fixture.Signing(later));

        using ECDsa publicKey = BundleSigning.ImportPublicKey(_fixture.PublicKey);
        long previous = 0;
        foreach (string version in new[] { "1.0.2", "1.0.3", "1.0.4" })
        {
            string folder = Path.Combine(deployed, "versions", version);
            // The lowest accepted sequence is one above that of the version before, so equal or
            // falling numbers fail the check. The date is 29 days after the simulated signing,
            // which tests the renewed expiry.
            Assert.Equal(ListSignatureCheck.Valid, ListSignature.Check(File.ReadAllBytes(Path.Combine(folder, "Version.txt")), File.ReadAllBytes(Path.Combine(folder, ListSignature.FileName)), publicKey, later.AddDays(29), previous + 1, out ListSignature? read));
            previous = read!.Sequence;
        }

        // The top level serves 1.0.3, so it must have that version's signature and not the one of
        // the staged 1.0.4, which was signed last.
        Assert.Equal(File.ReadAllBytes(Path.Combine(deployed, "versions", "1.0.3", ListSignature.FileName)), File.ReadAllBytes(Path.Combine(deployed, ListSignature.FileName)));
    }

    /// <summary>
    /// When many files fail for the same reason, the error gives the reason once and then the
    /// names, instead of repeating the sentence for each file.
    /// </summary>
    [Fact]
    public void Publish_EveryBundleSignedWithAnotherKey_OneSummaryLineAndOneFilePerLine()
    {
        string deployed = PublishTwoVersions();
        using ECDsa other = BundleSigning.CreateKey();
        _fixture.Write("AppRes/Text/notice.txt", "Third text\n");
        ContentBuild.Run(ContentFolder.Read(_fixture.Content), _fixture.Out("foreign"), "1.0.2", ContentFixture.BundleKey, other);

        ContentException error = Assert.Throws<ContentException>(() => _fixture.Publish(_fixture.Out("foreign"), deployed));

        string[] lines = error.Message.Split('\n');
        string[] names = ResourceListFile.Read(Path.Combine(_fixture.Out("foreign"), "server", "Version.txt")).Entries.Keys.ToArray();
        // One heading, one summary line and a line per file: 5 files make 7 lines.
        Assert.Equal(2 + names.Length, lines.Length);
        Assert.Equal($"  {names.Length} bundles: its publisher signature does not verify with the deployed public key (built with another signing key); rebuild with the deployed key:", lines[1]);
        // Both sides are sorted, so the order of the names is left open while a missing, repeated
        // or extra name still fails.
        Assert.Equal(names.Select(n => $"    '{n}'").Order(), lines[2..].Order());
    }

    /// <summary>
    /// Maps each file's path relative to the folder to its bytes, so two folders can be compared by
    /// content. Keys use the platform's separator, which is why callers build them with
    /// Path.Combine. A missing folder gives an empty map instead of an exception.
    /// </summary>
    private static Dictionary<string, byte[]> Snapshot(string folder) =>
        Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(f => Path.GetRelativePath(folder, f), File.ReadAllBytes)
            : [];
}
