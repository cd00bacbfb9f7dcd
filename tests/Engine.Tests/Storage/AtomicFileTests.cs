/*
 * Checks that AtomicFile replaces a file as a whole or not at all: the new content goes to a
 * temporary sibling, is flushed, and then takes the target's name. Each test works in its own
 * temporary folder, and several list that folder afterwards to prove that no temporary file stayed
 * behind. The last two tests fix the naming rule that TempPathOf and IsTempName must agree on.
 */
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempDirectory _dir = new("atomic-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void WriteAllBytes_ReplacesTheWholeFileAndLeavesNoTemporaryFile()
    {
        string path = Path.Combine(_dir.Path, "a.bin");
        // The old content is far longer than the new, so a write that reused the file without
        // cutting it would leave a tail.
        File.WriteAllBytes(path, new byte[10_000]);

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
        Assert.Equal(["a.bin"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    // The flush makes the new bytes durable before they replace anything: it runs on the whole
    // temporary file while the target still holds the old content.
    [Fact]
    public void WriteAllBytes_FlushRunsOnTheWholeNewContentBeforeTheRename()
    {
        string path = Path.Combine(_dir.Path, "a.bin");
        File.WriteAllBytes(path, "old"u8.ToArray());
        var seen = new List<(string Stream, long Length, string Target)>();

        // The target is read inside the callback, which captures what a reader would see at the
        // moment of the flush. The single expected entry also proves that the flush runs once.
        AtomicFile.WriteAllBytes(path, [1, 2, 3, 4], stream => seen.Add((stream.Name, stream.Length, File.ReadAllText(path))));

        Assert.Equal([(AtomicFile.TempPathOf(path), 4L, "old")], seen);
        Assert.Equal([1, 2, 3, 4], File.ReadAllBytes(path));
    }

    [Fact]
    public void WriteAllBytes_StaleTemporaryFileOfAKilledWrite_IsReplacedNotKept()
    {
        string path = Path.Combine(_dir.Path, "list.txt");
        // The leftover is longer than the new content, so opening it without truncation would
        // carry its tail into the target.
        File.WriteAllText(AtomicFile.TempPathOf(path), "half a write that was cut short, and longer than the new one");

        AtomicFile.WriteAllBytes(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        Assert.False(File.Exists(AtomicFile.TempPathOf(path)));
    }

    [Fact]
    public void Write_CallbackThrows_OldFileKeptAndTemporaryFileRemoved()
    {
        string path = Path.Combine(_dir.Path, "store.json");
        File.WriteAllText(path, "old");

        Assert.Throws<InvalidOperationException>(() => AtomicFile.Write(path, stream =>
        {
            // Some bytes reach the temporary file before the failure, so there is something to
            // clean up. The writer's own exception must still reach the caller.
            stream.Write("partial"u8);
            throw new InvalidOperationException("the writer failed half way");
        }));

        Assert.Equal("old", File.ReadAllText(path));
        Assert.Equal(["store.json"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void Copy_MissingSource_ThrowsAndTargetUntouched()
    {
        string path = Path.Combine(_dir.Path, "served.ab");
        File.WriteAllText(path, "deployed");

        Assert.Throws<FileNotFoundException>(() => AtomicFile.Copy(Path.Combine(_dir.Path, "nope"), path));
        Assert.Equal("deployed", File.ReadAllText(path));
        Assert.Equal(["served.ab"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));

        // The same target then accepts a copy from a source that exists, so the failed attempt
        // left nothing that blocks a later one.
        File.WriteAllText(Path.Combine(_dir.Path, "source"), "built");
        AtomicFile.Copy(Path.Combine(_dir.Path, "source"), path);
        Assert.Equal("built", File.ReadAllText(path));
    }

    /// <summary>
    /// The temporary name is a dot, the whole file name and ".tmp~", in the same folder. A name
    /// that already starts with a dot gets a second one, so .prefs.json becomes ..prefs.json.tmp~.
    /// </summary>
    [Theory]
    [InlineData("a.bundle", ".a.bundle.tmp~")]
    [InlineData(".prefs.json", "..prefs.json.tmp~")]
    public void TempPathOf_IsAHiddenSiblingThatIsTempNameRecognises(string name, string expected)
    {
        string temp = AtomicFile.TempPathOf(Path.Combine(_dir.Path, "sub", name));

        Assert.Equal(Path.Combine(_dir.Path, "sub", expected), temp);
        Assert.True(AtomicFile.IsTempName(Path.GetFileName(temp)));
        Assert.False(AtomicFile.IsTempName(name));
    }

    /// <summary>
    /// A temporary name needs the leading dot, at least one character of file name, and the five of
    /// ".tmp~", so seven at least. The first two rows have five and six; the third lacks the dot
    /// and the last the tilde.
    /// </summary>
    [Theory]
    [InlineData(".tmp~")]
    [InlineData("..tmp~")]
    [InlineData("a.tmp~")]
    [InlineData(".a.tmp")]
    public void IsTempName_NamesNoWriteCanHaveMade_AreNotTemporary(string name) =>
        Assert.False(AtomicFile.IsTempName(name));
}
