/*
 * Tests the key-value store against real files: a round trip of each value kind, recovery from a
 * truncated file, and a writer process killed in the middle of its work. The tests open the store
 * on one path inside a temporary directory, and xUnit builds and disposes the class once per test
 * case, so no test sees another's file. Persistence is checked by opening a second store on that
 * path with no closing call on the first, so a change must reach the file by itself.
 */
using System.Diagnostics;
using Engine.Platform;
using Engine.Storage;

namespace Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    private readonly TempDirectory _dir = new("kv-");

    public void Dispose() => _dir.Dispose();

    private string StorePath => Path.Combine(_dir.Path, "prefs.json");

    [Fact]
    public void Values_PersistAcrossInstancesByKind()
    {
        KeyValueStore store = KeyValueStore.Open(StorePath);
        store.SetString("s", "资源 \"quoted\"");
        store.SetInt("i", -42);
        store.SetFloat("f", 0.1f);
        store.SetString("gone", "x");
        store.DeleteKey("gone");

        KeyValueStore again = KeyValueStore.Open(StorePath);
        Assert.Equal("资源 \"quoted\"", again.GetString("s"));
        Assert.Equal(-42, again.GetInt("i"));
        Assert.Equal(0.1f, again.GetFloat("f"));
        Assert.False(again.HasKey("gone"));
        // The key holds a string, so reading it as an int gives the caller's default, not a
        // conversion or an exception.
        Assert.Equal(7, again.GetInt("s", 7));
        Assert.Equal("d", again.GetString("missing", "d"));
    }

    [Fact]
    public void Open_CorruptStoreIsMovedAsideReportedAndReplacedByAnEmptyOne()
    {
        // The JSON breaks off inside the entry for "a", so no value can be recovered from it.
        File.WriteAllText(StorePath, "{\"a\": {\"t\": \"i\", \"v\"");
        var sink = new MemoryLogSink();
        IDisposable listening = Log.Listen(sink);
        try
        {
            KeyValueStore store = KeyValueStore.Open(StorePath);
            Assert.False(store.HasKey("a"));
            store.SetInt("a", 1);
            Assert.Equal(1, KeyValueStore.Open(StorePath).GetInt("a"));
            Assert.Single(Directory.GetFiles(_dir.Path, "prefs.json.corrupt-*"));
            Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("unreadable", StringComparison.Ordinal));
        }
        finally
        {
            listening.Dispose();
        }
    }

    [Fact]
    public void Kill_MidWriteLeavesAReadableStoreWithConsistentValues()
    {
        string writer = Path.Combine(AppContext.BaseDirectory, "StoreWriter.dll");
        // The fixed seed repeats the same target rounds on each test run; only the exact moment of
        // the kill varies.
        var random = new Random(1234);
        int lastSeen = -1;
        for (int run = 0; run < 12; run++)
        {
            var start = new ProcessStartInfo("dotnet", [writer, StorePath]) { RedirectStandardOutput = true };
            using Process child = Process.Start(start)!;
            // Aimed at a round of the writer, not at a delay: the kill lands in a later round's writes.
            int round = random.Next(0, 40);
            string target = "round " + round;
            // A null line ends the loop too, so a writer that exits early cannot leave the test
            // waiting here.
            while (child.StandardOutput.ReadLine() is string line && line != target)
            {
            }

            child.Kill();
            child.WaitForExit();

            var sink = new MemoryLogSink();
            IDisposable listening = Log.Listen(sink);
            KeyValueStore store = KeyValueStore.Open(StorePath);
            listening.Dispose();
            Assert.DoesNotContain(sink.Entries, e => e.Level == LogLevel.Error);
            int a = store.GetInt("a", -1);
            // A reported round must already be on disk. With round 12 reported and the kill
            // landing in 14, a may be 13 or 14, but not 11.
            Assert.True(a >= round, $"round {round} was reported, yet the store holds round {a}");
            string b = store.GetString("b");
            // Each key holds the value of one complete write: b is a or the round before a's.
            int bRound = int.Parse(b[..b.IndexOf(':', StringComparison.Ordinal)], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(bRound, a - 1, a);
            // The value is a round number, a colon and 4096 characters, so a shorter tail would
            // betray a partly written value.
            Assert.Equal(4096, b.Length - b.IndexOf(':', StringComparison.Ordinal) - 1);
            lastSeen = a;
        }

        Assert.True(lastSeen >= 0);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
    }
}
