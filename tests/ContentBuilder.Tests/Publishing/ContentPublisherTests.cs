/*
 * Checks publishing, rollback, re-signing, pruning and comparing of content against real folders
 * on disk. A typical test builds a folder with the fixture, publishes it into "www", changes a
 * source file, builds again and then looks at the list, signature and kept versions that the next
 * command leaves. Refusal tests also read the served list before and after, to prove that a failed
 * command changed nothing. xUnit makes a new instance for each test case, so each one has its own
 * fixture, keys and folders.
 */
using System.Security.Cryptography;
using ContentBuilder.Building;
using ContentBuilder.Publishing;
using Engine.Bundles;
using Formats.ResourceLists;

namespace ContentBuilder.Tests.Publishing;

public sealed class ContentPublisherTests : IDisposable
{
    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>Builds the content into "v1" and publishes it into a new served folder, which it returns.</summary>
    private string PublishFirstBuild(IReadOnlyDictionary<string, string>? extra = null)
    {
        string deployed = _fixture.Out("www");
        // The extra files go into the build only; the publish reads the finished "v1" folder, so
        // the build has to be complete first.
        _fixture.Build(_fixture.Out("v1"), extra: extra);
        _fixture.Publish(_fixture.Out("v1"), deployed);
        return deployed;
    }

    /// <summary>
    /// Both builds call themselves 1.0.2, yet the second is served as 1.0.3: without an explicit
    /// version, a changed build gets the next number above the deployed one.
    /// </summary>
    [Fact]
    public void Publish_IntoEmptyFolderThenNewBuild_ServesEachAndKeepsEveryVersion()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        PublishResult first = _fixture.Publish(_fixture.Out("v1"), deployed);
        _fixture.Write("AppRes/Text/notice.txt", "Changed text\n");
        _fixture.Build(_fixture.Out("v2"), version: "1.0.2");

        // The trailing separators check that both paths mean the same folders as without them; a
        // naive parent or name lookup on such a path would go wrong.
        PublishResult second = _fixture.Publish(_fixture.Out("v2") + Path.DirectorySeparatorChar, deployed + Path.DirectorySeparatorChar);

        Assert.Equal(("1.0.2", 5), (first.Version, first.CopiedFiles));
        // The first publish copies all 5 files of the build, the second only the changed notice.
        Assert.Equal(("1.0.3", "1.0.2", 1), (second.Version, second.PreviousVersion, second.CopiedFiles));
        Assert.True(second.Sequence > first.Sequence);
        AssertServes(deployed, "1.0.3", second.Sequence);
        Assert.Equal(["1.0.3", "1.0.2"], Kept(deployed));
        // The top level now has the new text while the kept 1.0.2 still has the old one, so
        // publishing must not write through to the earlier version's file.
        Assert.Equal(Bytes(_fixture.Out("v1"), "server/appres/text/notice.txt"), Bytes(deployed, "versions/1.0.2/appres/text/notice.txt"));
        Assert.Equal(Bytes(_fixture.Out("v2"), "server/appres/text/notice.txt"), Bytes(deployed, "appres/text/notice.txt"));
        Assert.Empty(HiddenLeftovers(deployed));
    }

    /// <summary>
    /// Sameness is judged by the files, not by the build's own version: a build marked 1.0.7 with
    /// unchanged content leaves the served list at 1.0.2 and keeps no new version.
    /// </summary>
    [Fact]
    public void Publish_IdenticalBuildAgain_NothingChanged()
    {
        string deployed = PublishFirstBuild();
        // List and signature are read before the second publish because the signature may be
        // replaced by it, while the list bytes must stay equal.
        byte[] list = File.ReadAllBytes(Path.Combine(deployed, "Version.txt"));
        byte[] signature = File.ReadAllBytes(Path.Combine(deployed, ListSignature.FileName));
        _fixture.Build(_fixture.Out("again"), version: "1.0.7");

        PublishResult result = _fixture.Publish(_fixture.Out("again"), deployed);

        Assert.True(result.NothingChanged);
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(deployed, "Version.txt")));
        // Signed again only when the new build's floor (its own list's sequence) is above the served one.
        long floor = ListSequenceFloor.TryParse(Bytes(_fixture.Out("again"), "packed/" + ListSequenceFloor.PackedPath))!.Value;
        Assert.True(ListSignature.TryParse(signature)!.Sequence >= floor || result.Sequence >= floor);
        Assert.Equal(["1.0.2"], Kept(deployed));
    }

    // The App packed from a build refuses lists below the sequence the build's list was signed with:
    // a build carries that floor, and a publish of it signs the served list at least that high, also
    // when its files are those already served.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Publish_BuildWithAFloorAboveTheServedList_SignsTheServedListAboveIt(bool sameFiles)
    {
        string deployed = PublishFirstBuild();
        long served = ListSignature.TryParse(Bytes(deployed, ListSignature.FileName))!.Sequence;
        if (!sameFiles)
        {
            _fixture.Write("AppRes/Text/notice.txt", "Changed text\n");
        }

        // Built after the optional edit, so the same steps cover both a build with new content and
        // one whose files are already served.
        _fixture.Build(_fixture.Out("later"));
        string packedFloor = Path.Combine(_fixture.Out("later"), "packed", ListSequenceFloor.PackedPath);
        // The floor is read before it is overwritten below, so the later equality check compares
        // what the build itself wrote: its packed floor and the sequence in its list's signature
        // must be the same number.
        long built = ListSequenceFloor.TryParse(File.ReadAllBytes(packedFloor))!.Value;
        long signed = ListSignature.TryParse(Bytes(_fixture.Out("later"), "server/" + ListSignature.FileName))!.Sequence;
        // As a build on a machine whose clock runs ahead would set it.
        long floor = served + 1000;
        // With a served sequence of N the floor becomes N + 1000, which a publish that merely
        // counted up by one from N would not reach.
        File.WriteAllBytes(packedFloor, ListSequenceFloor.Format(floor));

        PublishResult result = _fixture.Publish(_fixture.Out("later"), deployed);

        Assert.Equal(signed, built);
        // With the same files the publish still reports that nothing changed, although it had to
        // sign the list again to get above the floor.
        Assert.Equal(sameFiles, result.NothingChanged);
        long now = ListSignature.TryParse(Bytes(deployed, ListSignature.FileName))!.Sequence;
        Assert.True(now >= floor, $"the served list has sequence {now}, below the build's floor {floor}");
        // The reported sequence must be the one really on disk, not one computed and then dropped.
        Assert.Equal(now, result.Sequence);
    }

    /// <summary>
    /// Each row holds the fault that the test's switch acts on, the file the error must name and
    /// the reason it must give. The last row has no case of its own and is handled by the default
    /// branch, so a misspelt fault would also end up there.
    /// </summary>
    public static TheoryData<string, string, string> ForeignBuilds() => new()
    {
        { "another signing key", "appres/entry/entry.prefab", "its publisher signature does not verify with the deployed public key" },
        { "another bundle key", "appres/entry/entry.prefab", "it does not open with the deployed bundle key" },
        { "garbage code image", "appres/hybrid/assembly-csharp.dll.bytes", "the code image 'Assembly-CSharp.dll' does not load: it is not a readable .NET assembly image" },
        { "code image of another assembly", "appres/hybrid/assembly-csharp.dll.bytes", "it is the assembly 'System.Private.CoreLib', not 'Assembly-CSharp'" },
    };

    [Theory]
    [MemberData(nameof(ForeignBuilds))]
    public void Publish_BuildNotOfTheDeployment_RefusedNamingFileAndReason(string fault, string file, string reason)
    {
        // The first build already has an mscorlib image, so the foreign builds differ from it by
        // the tested fault and the edited prefab, not by a missing image.
        string deployed = PublishFirstBuild(Images(Mscorlib));
        byte[] before = File.ReadAllBytes(Path.Combine(deployed, "Version.txt"));
        // The edit gives each foreign build content that is not yet served, so the publish cannot
        // end early as a repeat of the same files.
        _fixture.Write("AppRes/Entry/entry.prefab", """{"name":"entry2","components":[]}""");
        string foreign = _fixture.Out("foreign");
        switch (fault)
        {
            // The builder is called directly here and in the next case because the fixture's Build
            // uses its own two keys.
            case "another signing key":
                using (ECDsa other = BundleSigning.CreateKey())
                {
                    ContentBuild.Run(ContentFolder.Read(_fixture.Content, Images(Mscorlib)), foreign, "1.0.3", ContentFixture.BundleKey, other);
                }

                break;
            // This key has the same length as the fixture's, so the refusal comes from its value
            // and not from its size.
            case "another bundle key":
                ContentBuild.Run(ContentFolder.Read(_fixture.Content, Images(Mscorlib)), foreign, "1.0.3", "AnotherBundleKey", _fixture.SigningKey);
                break;
            // Eight bytes cannot form an assembly, so the image fails to load. The build itself
            // accepts them; the check under test belongs to the publish.
            case "garbage code image":
                string garbage = _fixture.Out("garbage.dll");
                File.WriteAllBytes(garbage, [0x4D, 0x5A, 1, 2, 3, 4, 5, 6]);
                _fixture.Build(foreign, "1.0.3", Images(Mscorlib, game: garbage));
                break;
            // The runtime's core library is stored under the game assembly's file name. It is a
            // readable image, so only the comparison of the assembly's own name with the file name
            // can catch it.
            default:
                _fixture.Build(foreign, "1.0.3", Images(Mscorlib, game: typeof(object).Assembly.Location));
                break;
        }

        ContentException error = Assert.Throws<ContentException>(() => _fixture.Publish(foreign, deployed));

        // The error has several lines, some indented. One of them must start with the quoted file
        // name, so a mention in the middle of a sentence is not enough.
        Assert.Contains(error.Message.Split('\n'), line => line.TrimStart().StartsWith($"'{file}'", StringComparison.Ordinal));
        Assert.Contains(reason, error.Message);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(deployed, "Version.txt")));
        Assert.Equal(["1.0.2"], Kept(deployed));
    }

    /// <summary>
    /// The build matches the deployment, but the key meant to sign the served list does not. The
    /// destination must not even exist afterwards, so the key check has to come before the folder
    /// is created.
    /// </summary>
    [Fact]
    public void Publish_SigningKeyOfAnotherDeployment_Refused()
    {
        _fixture.Build(_fixture.Out("v1"));
        using ECDsa other = BundleSigning.CreateKey();

        ContentException error = Assert.Throws<ContentException>(() =>
            ContentPublisher.Publish(_fixture.Out("v1"), _fixture.Out("www"), new PublishChoices(), _fixture.Deployment(), new ListSigning(other, ListSigning.DefaultExpiry)));

        Assert.Contains("not the private half of the deployed public key", error.Message);
        Assert.False(Directory.Exists(_fixture.Out("www")));
    }

    /// <summary>
    /// The served list still names 1.0.2 after the simulated kill, so the next publish picks 1.0.3
    /// again and meets the half-made folder of that name. It has to replace those leftovers instead
    /// of trusting them or skipping to 1.0.4.
    /// </summary>
    [Fact]
    public void Publish_AfterOneKilledBeforeItSwitchedTheList_PublishesTheSameVersionWhole()
    {
        string deployed = PublishFirstBuild();
        _fixture.Write("AppRes/Text/notice.txt", "Changed text\n");
        _fixture.Build(_fixture.Out("v2"));
        // What a kill leaves: the next version kept in part, a staging folder, the list not switched.
        Directory.CreateDirectory(Path.Combine(deployed, "versions", "1.0.3", "appres"));
        File.WriteAllText(Path.Combine(deployed, "versions", "1.0.3", "Android"), "cut short");
        Directory.CreateDirectory(Path.Combine(deployed, "versions", ".1.0.3.staging-0123"));

        PublishResult result = _fixture.Publish(_fixture.Out("v2"), deployed);

        Assert.Empty(HiddenLeftovers(deployed));
        Assert.Equal("1.0.3", result.Version);
        AssertServes(deployed, "1.0.3", result.Sequence);
        // The cut short file must have been replaced by the build's full one; a publish that
        // skipped files already present would fail here.
        Assert.Equal(Bytes(_fixture.Out("v2"), "server/Android"), Bytes(deployed, "versions/1.0.3/Android"));
        Assert.Empty(HiddenLeftovers(deployed));
    }

    /// <summary>
    /// The open served folder stands for a second command at work, and it must stay open until the
    /// publish has been refused. The using declaration holds it to the end of the test and releases
    /// it before the fixture is disposed.
    /// </summary>
    [Fact]
    public void Publish_WhileAnotherPublishingCommandWorks_Refused()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"));
        using ServedFolder busy = ServedFolder.Open(deployed);

        ContentException error = Assert.Throws<ContentException>(() => _fixture.Publish(_fixture.Out("v1"), deployed));

        Assert.Contains("Another publishing command is working on", error.Message);
        // The folder itself may exist by now, so the check looks for the list, the file that would
        // make the content served.
        Assert.False(File.Exists(Path.Combine(deployed, "Version.txt")));
    }

    /// <summary>
    /// The rows cover a version equal to the deployed 1.0.2, a lower one and a shorter one. 1.0 has
    /// no third number and still counts as not higher.
    /// </summary>
    [Theory]
    [InlineData("1.0.2")]
    [InlineData("1.0.1")]
    [InlineData("1.0")]
    public void Publish_VersionNotHigherThanDeployed_RefusedAndNothingChanged(string version)
    {
        string deployed = PublishFirstBuild();
        string before = File.ReadAllText(Path.Combine(deployed, "Version.txt"));
        // The content is changed so that the refusal concerns the version and not a build with
        // nothing new.
        _fixture.Write("AppRes/Text/notice.txt", "Changed text\n");
        _fixture.Build(_fixture.Out("v2"), version: "1.0.2");

        ContentException error = Assert.Throws<ContentException>(() => _fixture.Publish(_fixture.Out("v2"), deployed, version));

        Assert.Contains("not higher than the deployed 1.0.2", error.Message);
        Assert.Equal(before, File.ReadAllText(Path.Combine(deployed, "Version.txt")));
    }

    [Fact]
    public void Publish_BuildFileCorrupted_RefusedBeforeCopying()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"));
        // Appending after the build leaves the list with the digest of the shorter file, so the
        // mismatch shows as soon as the publish hashes the build's files. The missing destination
        // below proves that this happens before copying starts.
        File.AppendAllText(Path.Combine(_fixture.Out("v1"), "server", "appres", "text", "notice.txt"), "x");

        ContentException error = Assert.Throws<ContentException>(() => _fixture.Publish(_fixture.Out("v1"), deployed));

        Assert.Contains("'appres/text/notice.txt': the file does not match its digest", error.Message);
        Assert.False(Directory.Exists(deployed));
    }

    /// <summary>
    /// A rollback moves forward in numbers: 1.0.2 is replaced by the broken 1.0.3, and going back
    /// serves the files of 1.0.2 as 1.0.4 with a higher sequence. Clients that refuse lower
    /// sequences can therefore still take it.
    /// </summary>
    [Fact]
    public void Rollback_ToEarlierVersion_ServesItsFilesUnderAHigherVersionAndSequence()
    {
        string deployed = PublishFirstBuild();
        _fixture.Write("AppRes/Text/notice.txt", "Broken season\n");
        _fixture.Build(_fixture.Out("v2"), version: "1.0.2");
        PublishResult bad = _fixture.Publish(_fixture.Out("v2"), deployed);

        PublishResult back = ContentPublisher.Rollback(deployed + "/", "1.0.2", _fixture.Signing());

        // One file is copied because the two versions differ only in the notice.
        Assert.Equal(("1.0.4", "1.0.3", 1), (back.Version, back.PreviousVersion, back.CopiedFiles));
        Assert.True(back.Sequence > bad.Sequence);
        AssertServes(deployed, "1.0.4", back.Sequence);
        Assert.Equal(Bytes(_fixture.Out("v1"), "server/appres/text/notice.txt"), Bytes(deployed, "appres/text/notice.txt"));
        // Only the entries are compared, since the two lists differ in their version line, 1.0.2
        // against 1.0.4.
        Assert.Equal(
            ResourceListFile.Read(Path.Combine(deployed, "versions", "1.0.2", "Version.txt")).Entries,
            ResourceListFile.Read(Path.Combine(deployed, "Version.txt")).Entries);
        Assert.Equal(["1.0.4", "1.0.3", "1.0.2"], Kept(deployed));
    }

    /// <summary>
    /// Two separate refusals share one deployment: a version that is not kept, tried with the right
    /// key, and a kept version, tried with a key that did not sign the served list. The unknown
    /// version's message also lists what is kept, so the caller can choose again.
    /// </summary>
    [Fact]
    public void Rollback_UnknownVersionOrForeignKey_RefusedAndNothingChanged()
    {
        string deployed = PublishFirstBuild();
        byte[] before = File.ReadAllBytes(Path.Combine(deployed, "Version.txt"));
        using ECDsa other = BundleSigning.CreateKey();

        ContentException unknown = Assert.Throws<ContentException>(() => ContentPublisher.Rollback(deployed, "1.0.1", _fixture.Signing()));
        ContentException foreign = Assert.Throws<ContentException>(() => ContentPublisher.Rollback(deployed, "1.0.2", new ListSigning(other, ListSigning.DefaultExpiry)));

        Assert.Contains("1.0.1 is not kept", unknown.Message);
        Assert.Contains("(kept: 1.0.2)", unknown.Message);
        Assert.Contains("did not sign the served list", foreign.Message);
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(deployed, "Version.txt")));
    }

    /// <summary>
    /// Signing again renews the expiry and raises the sequence but leaves the list bytes alone, so
    /// clients see the same content. The fixture's signing takes a date 25 days ahead in place of
    /// waiting.
    /// </summary>
    [Fact]
    public void Resign_NothingPublishedForWeeks_SameListNewExpiryHigherSequence()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"));
        PublishResult published = _fixture.Publish(_fixture.Out("v1"), deployed);
        byte[] list = File.ReadAllBytes(Path.Combine(deployed, "Version.txt"));
        DateTimeOffset later = DateTimeOffset.UtcNow.AddDays(25);
        using ECDsa other = BundleSigning.CreateKey();

        PublishResult resigned = ContentPublisher.Resign(deployed + "/", _fixture.Signing(later));
        // This runs after the good signing and before the signature is read, so the sequence check
        // below also shows that the refused call did not replace the new signature.
        ContentException foreign = Assert.Throws<ContentException>(() => ContentPublisher.Resign(deployed, new ListSigning(other, ListSigning.DefaultExpiry)));

        Assert.Equal(list, File.ReadAllBytes(Path.Combine(deployed, "Version.txt")));
        using ECDsa publicKey = BundleSigning.ImportPublicKey(_fixture.PublicKey);
        byte[] signature = File.ReadAllBytes(Path.Combine(deployed, ListSignature.FileName));
        // The check is made 29 days after the simulated signing, 54 days from the real date, so
        // the expiry has to count from the date passed in. The minimum of one above the published
        // sequence rejects the old signature.
        Assert.Equal(ListSignatureCheck.Valid, ListSignature.Check(list, signature, publicKey, later.AddDays(29), published.Sequence + 1, out ListSignature? read));
        Assert.Equal(resigned.Sequence, read!.Sequence);
        Assert.True(resigned.Sequence > published.Sequence);
        // The kept copy of the served version gets the same new signature; otherwise the two would
        // drift apart.
        Assert.Equal(signature, File.ReadAllBytes(Path.Combine(deployed, "versions", "1.0.2", ListSignature.FileName)));
        Assert.Contains("did not sign the served list", foreign.Message);
    }

    /// <summary>
    /// Three publishes give 1.0.2, 1.0.3 and 1.0.4, and old.txt is in 1.0.3 alone. Keeping one
    /// version removes the other two and the single top-level file that the remaining list does not
    /// name.
    /// </summary>
    [Fact]
    public void Prune_KeepOne_DeletesOlderVersionsAndTheFilesOnlyTheyNamed()
    {
        string deployed = PublishFirstBuild();
        _fixture.Write("AppRes/Text/old.txt", "only in the first two\n");
        _fixture.Build(_fixture.Out("v2"), version: "1.0.2");
        _fixture.Publish(_fixture.Out("v2"), deployed);
        File.Delete(Path.Combine(_fixture.Content, "AppRes", "Text", "old.txt"));
        _fixture.Write("AppRes/Text/notice.txt", "Third\n");
        _fixture.Build(_fixture.Out("v3"), version: "1.0.2");
        _fixture.Publish(_fixture.Out("v3"), deployed);
        // A publish leaves files at the top level that the new list no longer names. This line
        // makes sure the file is there, so that its absence at the end is the work of Prune.
        Assert.True(File.Exists(Path.Combine(deployed, "appres", "text", "old.txt")));

        (IReadOnlyList<string> deleted, int files) = ContentPublisher.Prune(deployed, keep: 1);

        Assert.Equal(["1.0.3", "1.0.2"], deleted);
        Assert.Equal(1, files);
        Assert.Equal(["1.0.4"], Kept(deployed));
        Assert.False(File.Exists(Path.Combine(deployed, "appres", "text", "old.txt")));
        // Null leaves the sequence open, as this test has no expected number for it.
        AssertServes(deployed, "1.0.4", null);
    }

    /// <summary>
    /// The comparison is made between two build folders, with one file edited, one added and one
    /// removed. The file "Android" changes as well, although no test step touches it, because the
    /// set of content files is different.
    /// </summary>
    [Fact]
    public void Compare_TwoVersions_ListsChangedFilesWithSizes()
    {
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        _fixture.Write("AppRes/Text/notice.txt", "A longer notice for the new season\n");
        _fixture.Write("AppRes/Text/extra.txt", "new");
        File.Delete(Path.Combine(_fixture.Content, "AppRes", "Scenes", "GameEmpty.scene"));
        _fixture.Build(_fixture.Out("v2"), version: "1.0.3");

        DiffResult diff = ContentDiff.Compare(_fixture.Out("v1"), _fixture.Out("v2"));

        string server = Path.Combine(_fixture.Out("v2"), "server");
        long Size(string path) => new FileInfo(Path.Combine(server, path)).Length;
        // The order is part of the check: changed and added files come together by name, and
        // removed ones follow with size 0, as there is nothing to download for them.
        Assert.Equal(
            [
                new DiffEntry("Android", "changed", Size("Android")),
                new DiffEntry("appres/text/extra.txt", "added", Size("appres/text/extra.txt")),
                new DiffEntry("appres/text/notice.txt", "changed", Size("appres/text/notice.txt")),
                new DiffEntry("appres/scenes/gameempty.scene", "removed", 0),
            ],
            diff.Entries);
        // Three of the four entries count as downloads; the removed scene does not, in number or
        // in bytes.
        Assert.Equal(3, diff.DownloadCount);
        Assert.Equal(Size("Android") + Size("appres/text/extra.txt") + Size("appres/text/notice.txt"), diff.DownloadBytes);
        Assert.Equal(("1.0.2", "1.0.3"), (diff.OldVersion, diff.NewVersion));
    }

    // The builder reads served lists with the clients' rules: a list they would refuse is refused here too.
    [Theory]
    [InlineData("version,1.0.2\nAndroid,0123\nAndroid,4567\n", "repeats the name \"Android\"")]
    [InlineData("version,1.0.2\nAndroid\n", "fewer than two fields")]
    [InlineData("Android,0123\n", "no version line")]
    public void PublishAndCompare_DeployedListClientsWouldRefuse_RefusedAndNothingChanged(string list, string reason)
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        Directory.CreateDirectory(deployed);
        // The list is written by hand without a signature or any files, so the refusal has to come
        // from reading the list. The rows break it by a repeated name, an entry with one field and
        // a missing version line.
        File.WriteAllText(Path.Combine(deployed, "Version.txt"), list);

        ContentException publish = Assert.Throws<ContentException>(() => _fixture.Publish(_fixture.Out("v1"), deployed));
        ContentException compare = Assert.Throws<ContentException>(() => ContentDiff.Compare(deployed, _fixture.Out("v1")));

        Assert.Contains(reason, publish.Message, StringComparison.Ordinal);
        Assert.Contains(reason, compare.Message, StringComparison.Ordinal);
        // Version.txt must be the only entry left, so a refused publish may not leave a lock, a
        // staging folder or an empty versions folder behind.
        Assert.Equal(["Version.txt"], Directory.GetFileSystemEntries(deployed).Select(Path.GetFileName));
        Assert.Equal(list, File.ReadAllText(Path.Combine(deployed, "Version.txt")));
    }

    /// <summary>
    /// The last part "+5" is read as the number 5, so the next version is 1.0.6. The previous
    /// version is still reported as it was written, with its plus sign.
    /// </summary>
    [Fact]
    public void Publish_DeployedVersionWithAPlusSign_ReadAsTheClientsReadIt()
    {
        string deployed = _fixture.Out("www");
        _fixture.Build(_fixture.Out("v1"), version: "1.0.2");
        _fixture.Publish(_fixture.Out("v1"), deployed, version: "1.0.+5");
        _fixture.Write("AppRes/Text/notice.txt", "Changed text\n");
        _fixture.Build(_fixture.Out("v2"), version: "1.0.2");

        PublishResult next = _fixture.Publish(_fixture.Out("v2"), deployed);

        Assert.Equal(("1.0.6", "1.0.+5"), (next.Version, next.PreviousVersion));
    }

    /// <summary>
    /// Found beside the runtime's core library, so the tests need no assembly of their own but do
    /// need a runtime whose libraries are files on disk.
    /// </summary>
    private static string Mscorlib => Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "mscorlib.dll");

    /// <summary>
    /// Maps the path inside the content to the source file on disk, the form that the fixture's
    /// Build and ContentFolder.Read take as extra files. Without a game path, only the mscorlib
    /// image is added.
    /// </summary>
    private static Dictionary<string, string> Images(string mscorlib, string? game = null)
    {
        var images = new Dictionary<string, string> { [ContentFolder.HybridFolder + "mscorlib.dll.bytes"] = mscorlib };
        if (game is not null)
        {
            images[ContentFolder.HybridFolder + "Assembly-CSharp.dll.bytes"] = game;
        }

        return images;
    }

    // The served list names the version, verifies with the publisher key, and every file it names is in place.
    private void AssertServes(string deployed, string version, long? sequence)
    {
        byte[] list = File.ReadAllBytes(Path.Combine(deployed, "Version.txt"));
        using ECDsa publicKey = BundleSigning.ImportPublicKey(_fixture.PublicKey);
        // The sequence is passed as the lowest one accepted, 0 when the caller gave none. The next
        // line then demands the exact number, because a higher one would pass this check too.
        Assert.Equal(ListSignatureCheck.Valid, ListSignature.Check(list, File.ReadAllBytes(Path.Combine(deployed, ListSignature.FileName)), publicKey, DateTimeOffset.UtcNow, sequence ?? 0, out ListSignature? signature));
        Assert.Equal(sequence ?? signature!.Sequence, signature!.Sequence);
        ResourceListFile served = ResourceListFile.Read(Path.Combine(deployed, "Version.txt"));
        Assert.Equal(version, served.Version);
        // The served list must be byte for byte the kept one of that version, so that both can
        // share one signature.
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(deployed, "versions", version, "Version.txt")));
        foreach ((string path, string md5) in served.Entries)
        {
            // Digest and size are recomputed from the files at the top level, which catches a file
            // that was copied in part or left from another version.
            Assert.Equal(md5, ResourceListFile.Md5OfFile(Path.Combine(deployed, path)));
            Assert.Equal(new FileInfo(Path.Combine(deployed, path)).Length, served.Sizes[path]);
        }
    }

    /// <summary>
    /// Lists every folder under "versions", newest first, so a leftover staging folder would show
    /// up as well. It sorts with ContentVersion.Compare because text order would put 1.0.10 below
    /// 1.0.9. It throws when nothing was ever kept.
    /// </summary>
    private static string[] Kept(string deployed) =>
        Directory.GetDirectories(Path.Combine(deployed, "versions")).Select(Path.GetFileName).OrderByDescending(v => v, Comparer<string?>.Create((a, b) => ContentVersion.Compare(a!, b!))).ToArray()!;

    private static byte[] Bytes(string root, string path) => File.ReadAllBytes(Path.Combine(root, path));

    /// <summary>
    /// Looks for names with a leading dot at every depth, the form that staging folders have, so an
    /// empty result means that the command cleaned up after itself.
    /// </summary>
    private static IEnumerable<string> HiddenLeftovers(string deployed) =>
        Directory.GetFileSystemEntries(deployed, ".*", SearchOption.AllDirectories).Select(Path.GetFileName)!;
}
