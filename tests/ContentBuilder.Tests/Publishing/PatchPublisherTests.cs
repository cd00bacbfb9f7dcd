/*
 * Checks what a publish leaves beside the served files: patches from earlier versions and the
 * index that names them. PublishVersion writes two source files, builds them and publishes the
 * result into the given folder, so calls on the same folder stack versions and their order
 * matters. The tests then read the index and patch files back from disk, and one applies each
 * patch to its kept base file and compares the outcome byte for byte with the served file.
 */
using System.Text;
using ContentBuilder.Building;
using ContentBuilder.Publishing;
using Engine.Bundles;
using Formats.Patches;

namespace ContentBuilder.Tests.Publishing;

public sealed class PatchPublisherTests : IDisposable
{
    /// <summary>
    /// The names as the index holds them: lower-case, though PublishVersion writes the sources
    /// under AppRes/Text.
    /// </summary>
    private const string Big = "appres/text/big.txt";
    private const string Notice = "appres/text/notice.txt";

    private readonly ContentFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    [Fact]
    public void Publish_ThreeVersions_PatchesFromEachKeptVersionMakeTheServedFile()
    {
        string deployed = _fixture.Out("www");
        PublishVersion(deployed, "v1", edit: 0, "one");
        PublishVersion(deployed, "v2", edit: 1, "two");

        PublishResult third = PublishVersion(deployed, "v3", edit: 2, "three, whole");

        // The big file changed a few bytes each time: a patch from each kept version. The notice
        // changed whole, and a patch of a file that small is not under half of it.
        Assert.Equal(["1.0.3", "1.0.2"], third.Patches.Select(p => p.BaseVersion));
        long whole = new FileInfo(Path.Combine(deployed, Big)).Length;
        Assert.All(third.Patches, p => Assert.Equal((1, whole), (p.Files, p.WholeBytes)));
        Assert.All(third.Patches, p => Assert.InRange(p.PatchBytes, 1, whole / 2));
        PatchIndex index = PatchIndex.Parse(File.ReadAllText(Path.Combine(deployed, PatchIndex.FileName)));
        Assert.Equal(File.ReadAllText(Path.Combine(deployed, "versions/1.0.4", PatchIndex.FileName)), File.ReadAllText(Path.Combine(deployed, PatchIndex.FileName)));
        Assert.Equal(2, index.Count);
        Assert.All(index.Entries, e => Assert.Equal(Big, e.Name));
        string served = Md5(Path.Combine(deployed, Big));
        foreach (string baseVersion in new[] { "1.0.2", "1.0.3" })
        {
            string baseFile = Path.Combine(deployed, "versions", baseVersion, Big);
            // A patch is found by name, digest of the base file and digest of the served file. If
            // the index has no such entry there is no value to take, and the test fails here.
            PatchIndexEntry entry = index.Find(Big, Md5(baseFile), served)!.Value;
            using var made = new MemoryStream();
            using FileStream patch = File.OpenRead(Path.Combine(deployed, entry.PatchName));
            BundlePatchResult result = BundlePatcher.Apply(baseFile, patch, ContentFixture.BundleKey, made, whole);
            Assert.Equal(File.ReadAllBytes(Path.Combine(deployed, Big)), made.ToArray());
            Assert.Equal(served, result.Md5);
            Assert.Equal(entry.Size, new FileInfo(Path.Combine(deployed, entry.PatchName)).Length);
        }

        Assert.DoesNotContain(index.Entries, e => e.Name == Notice);
    }

    [Fact]
    public void Prune_KeepsThePatchesOfTheVersionsLeft()
    {
        string deployed = _fixture.Out("www");
        PublishVersion(deployed, "v1", edit: 0, "one");
        PublishVersion(deployed, "v2", edit: 1, "two");
        PublishVersion(deployed, "v3", edit: 2, "three");
        // One patch of the big file for each earlier version: 1.0.3 from 1.0.2, then 1.0.4 from
        // 1.0.2 and from 1.0.3, so 1 + 2 = 3.
        Assert.Equal(3, Directory.GetFiles(Path.Combine(deployed, PatchPublisher.PatchesFolder)).Length);

        ContentPublisher.Prune(deployed, keep: 1);

        string[] named = [.. PatchIndex.Parse(File.ReadAllText(Path.Combine(deployed, "versions/1.0.4", PatchIndex.FileName))).Entries.Select(e => e.PatchName).Order()];
        // The index names patches with a forward slash, so the paths on disk are rebuilt in that
        // form, whatever separator the platform uses.
        string[] left = [.. Directory.GetFiles(Path.Combine(deployed, PatchPublisher.PatchesFolder)).Select(f => PatchPublisher.PatchesFolder + "/" + Path.GetFileName(f)).Order()];
        Assert.Equal(named, left);
        // The patch from 1.0.2 to 1.0.3 is gone; the two that lead to 1.0.4 stay.
        Assert.Equal(2, left.Length);
    }

    [Fact]
    public void Publish_WithoutPatches_WritesAnEmptyIndex()
    {
        string deployed = _fixture.Out("www");
        PublishVersion(deployed, "v1", edit: 0, "one");
        // The same one-line edit gets a patch in the tests above, so an empty result here comes
        // from PatchChoices.None and not from an unsuitable change.
        _fixture.Write("AppRes/Text/big.txt", BigText(1));
        _fixture.Build(_fixture.Out("v2"));

        PublishResult result = ContentPublisher.Publish(
            _fixture.Out("v2"), deployed, new PublishChoices { Patches = PatchChoices.None }, _fixture.Deployment(), _fixture.Signing());

        Assert.Empty(result.Patches);
        Assert.Equal(0, PatchIndex.Parse(File.ReadAllText(Path.Combine(deployed, PatchIndex.FileName))).Count);
        Assert.False(Directory.Exists(Path.Combine(deployed, "versions", result.Version, PatchPublisher.PatchesFolder)));
    }

    private PublishResult PublishVersion(string deployed, string name, int edit, string notice)
    {
        _fixture.Write("AppRes/Text/big.txt", BigText(edit));
        _fixture.Write("AppRes/Text/notice.txt", notice);
        _fixture.Build(_fixture.Out(name));
        return _fixture.Publish(_fixture.Out(name), deployed);
    }

    // 200 KB of varied lines; each edit changes one line in the middle.
    private static string BigText(int edit)
    {
        // The fixed seed makes each call draw the same numbers, and the line at i = 2000 skips its
        // first draw whatever the edit, so the texts of edits 0 and 1 differ in a single
        // character.
        var random = new Random(5);
        var text = new StringBuilder();
        for (int i = 0; i < 4000; i++)
        {
            text.Append(i == 2000 ? $"edited {edit}" : random.NextInt64().ToString("x16", System.Globalization.CultureInfo.InvariantCulture)).Append(' ').Append(random.Next()).Append('\n');
        }

        return text.ToString();
    }

    private static string Md5(string path) => ResourceListFile.Md5OfFile(path);
}
