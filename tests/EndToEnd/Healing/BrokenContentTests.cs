/*
 * Checks that a launch recovers from damaged downloads and refuses a server list it should not
 * accept. The constructor gives a test its own copy of the sample update, so files can be broken
 * or republished without touching the shared sample. A healing test first completes a clean update
 * through UpdateOnce, damages the data directory, then starts the App again on the same directory
 * and reads its log and files. A refusal test changes the served list or its signature, usually
 * through Publish, and runs the App only until the version check ends. Content and data
 * directories carry state from one start to the next within a test, so the order of steps matters.
 */
using System.Security.Cryptography;
using System.Text;
using EndToEnd.Launch;
using Engine.Bundles;
using Formats.ResourceLists;

namespace EndToEnd.Healing;

/// <summary>
/// Content broken on the player's disk or on the way, run through the App as a child process
/// against its embedded server serving a copy of the sample update. Damage on disk is healed on the
/// next start (the file is downloaded again); a list that is not the publisher's, or an old one
/// served again, is never read.
/// </summary>
public sealed class BrokenContentTests : IDisposable
{
    // A file the update changes and the game loads from its bundle: the title of the default (Chinese) build.
    private const string Downloaded = "appres/text/zh-cn/title.txt";
    /// <summary>
    /// Serves both as the log text that makes the App quit and as the prefix of the expected
    /// reason, so the two cannot drift apart.
    /// </summary>
    private const string CheckEnded = "The version check ended:";

    /// <summary>
    /// xUnit builds a new instance for each test case, so this copy and the data directory start
    /// fresh for each theory row.
    /// </summary>
    private readonly TempDirectory _content = new("e2e-heal-content-");
    private readonly DataDir _data = new();

    public BrokenContentTests()
    {
        foreach (string file in Directory.EnumerateFiles(SampleContent.UpdateServer, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(SampleContent.UpdateServer, file);
            // Leaves out paths that begin with "versions", so the copy holds only the current
            // content, not the kept version folders.
            if (!relative.StartsWith("versions", StringComparison.Ordinal))
            {
                _content.WriteFile(relative, File.ReadAllBytes(file));
            }
        }
    }

    private string ContentDir => _content.Path;

    private string DataFile(string name) => Path.Combine(_data.Path, name);

    /// <summary>
    /// Each name needs a case in the switch below, which has no default: an unknown name would
    /// damage nothing, and the test would then fail on the missing log line.
    /// </summary>
    public static TheoryData<string> DiskDamage => new() { "deleted", "altered", "re-signed", "altered-same-stamp" };

    [Theory]
    [MemberData(nameof(DiskDamage))]
    public void DamagedDownload_IsHealedOnTheNextStart(string damage)
    {
        // The file and its record in the local list must exist before there is anything to damage.
        UpdateOnce();
        string file = DataFile(Downloaded);
        // Read before the damage, because writing the file moves its time.
        DateTime stamp = File.GetLastWriteTimeUtc(file);
        switch (damage)
        {
            case "deleted":
                File.Delete(file);
                break;
            case "altered":
                FlipLastByte(file);
                break;
            case "re-signed":
                // The same text in a bundle signed with a key that is not the publisher's.
                using (ECDsa other = BundleSigning.CreateKey())
                {
                    // Written with the content's own bundle key, so the signer and the text are
                    // what differ from a genuine bundle.
                    new BundleWriter().AddRaw("title", "Not the publisher's title"u8.ToArray()).WriteToFile(file, SampleKey(), other);
                }

                break;
            case "altered-same-stamp":
                // Size and time kept: only loading the bundle can tell.
                FlipLastByte(file);
                File.SetLastWriteTimeUtc(file, stamp);
                break;
        }

        using AppProcess next = _data.Run(ContentDir);
        Assert.True(next.Has(AppProcess.GameStartedLine), next.Tail());
        if (damage == "altered-same-stamp")
        {
            // The bundle did not open in the game: deleted and its record dropped, so the start after downloads it.
            Assert.True(next.Has($"The downloaded file \"{Downloaded}\" failed to load ("), next.Tail());
            // The failed load leaves neither the file nor its "name,digest" record, and that
            // absence is what makes the third start download it.
            Assert.False(File.Exists(file));
            Assert.DoesNotContain(Downloaded + ",", File.ReadAllText(DataFile(SampleContent.LocalListName)));
            using AppProcess third = _data.Run(ContentDir);
            Assert.True(third.Has(AppProcess.GameStartedLine), third.Tail());
            Assert.True(third.Has("Begin download update files " + ResUrl(third, Downloaded)), third.Tail());
        }
        else
        {
            // "altered" and "re-signed" share one message: both leave a file that no longer
            // matches what was recorded at download.
            Assert.True(next.Has(damage == "deleted" ? $"\"{Downloaded}\" is missing" : $"\"{Downloaded}\" changed on disk"), next.Tail());
            Assert.True(next.Has("Begin download update files " + ResUrl(next, Downloaded)), next.Tail());
        }

        SampleContent.AssertDataDirMatchesServer(_data.Path, ContentDir);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("directory")]
    public void UnreadableLocalList_IsMovedAsideAndTheFilesOnDiskAreReused(string kind)
    {
        UpdateOnce();
        string list = DataFile(SampleContent.LocalListName);
        // The file has to go first, since a directory cannot be created at a path a file occupies.
        File.Delete(list);
        if (kind == "directory")
        {
            Directory.CreateDirectory(list);
        }
        else
        {
            // 0xFF cannot occur in valid UTF-8, and the line has no comma to split a name from a
            // digest.
            File.WriteAllBytes(list, [0xFF, 0x00, (byte)'x', (byte)'\n']);
        }

        using AppProcess next = _data.Run(ContentDir);

        Assert.True(next.Has(AppProcess.GameStartedLine), next.Tail());
        Assert.True(next.Has($"The local list '{list}' was unreadable ("), next.Tail());
        Assert.False(next.Has("Begin download update files"), "the current files on disk were downloaded again\n" + next.Tail());
        // Looks for entries rather than files because in the "directory" case the thing moved
        // aside is a directory.
        Assert.Single(Directory.GetFileSystemEntries(_data.Path, SampleContent.LocalListName + ".corrupt-*"));
        SampleContent.AssertDataDirMatchesServer(_data.Path, ContentDir);
    }

    [Fact]
    public void ListNamingTheLaunchersOwnState_IsRefusedAndNothingIsWritten()
    {
        byte[] planted = "{\"planted\":true}"u8.ToArray();
        _content.WriteFile("prefs.json", planted);
        string list = File.ReadAllText(Path.Combine(ContentDir, SampleContent.ServerListName));
        // The planted file is really served, its digest is right and the signature is valid, so
        // the name is the only ground left for refusal.
        Publish(Encoding.UTF8.GetBytes(list + "prefs.json," + Convert.ToHexStringLower(MD5.HashData(planted)) + "\n"), sequence: NextSequence(), expires: DateTimeOffset.UtcNow.AddDays(1));

        using AppProcess app = RunUntilTheCheckEnds();

        Assert.True(app.Has("names \"prefs.json\", which is refused: the name would land on the launcher's own state"), app.Tail());
        Assert.False(app.Has("Begin download update files"), app.Tail());
        // A store file that was never created counts as empty, which also differs from the planted
        // bytes.
        Assert.NotEqual(planted, File.Exists(_data.StoreFile) ? File.ReadAllBytes(_data.StoreFile) : []);
    }

    /// <summary>
    /// Attribute arguments must be constants, so {key} stands in the text until the test puts the
    /// key file's path there.
    /// </summary>
    [Theory]
    [InlineData("tampered", "the list signature does not verify with the publisher key from the key file {key} (\"bundle.publicKeyFile\"): check that it is the publisher.pub that belongs to the signing key the content was published with")]
    [InlineData("expired", "the list signature has expired")]
    [InlineData("unsigned", "the server list has no signature (Version.txt.sig answered HTTP 404)")]
    [InlineData("replayed", "the list signature is older than one seen before")]
    public void ListThatIsNotTheCurrentSignedOne_IsRefusedBeforeItIsRead(string kind, string reason)
    {
        string listPath = Path.Combine(ContentDir, SampleContent.ServerListName);
        string sigPath = Path.Combine(ContentDir, ListSignature.FileName);
        byte[] list = File.ReadAllBytes(listPath);
        switch (kind)
        {
            case "tampered":
                // One digest changed under the publisher's signature.
                string text = Encoding.UTF8.GetString(list);
                // Despite its name, this is the index of the first digest character: with the
                // 27-character name at 100, the comma is at 127 and the result is 128.
                int comma = text.IndexOf(Downloaded + ",", StringComparison.Ordinal) + Downloaded.Length + 1;
                // A '0' becomes '1' and anything else becomes '0', so the digit always changes
                // while the list keeps its length and form.
                File.WriteAllText(listPath, text[..comma] + (text[comma] == '0' ? '1' : '0') + text[(comma + 1)..]);
                break;
            case "expired":
                // The signature is genuine and its sequence is newer, which leaves the expiry one
                // minute ago as the only reason to refuse.
                Publish(list, NextSequence(), DateTimeOffset.UtcNow.AddMinutes(-1));
                break;
            case "unsigned":
                File.Delete(sigPath);
                break;
            case "replayed":
                // This installation has seen a later publish; the earlier signed list served again is refused.
                byte[] earlier = File.ReadAllBytes(sigPath);
                // The same list bytes go out under sequence N+1 and UpdateOnce lets this
                // installation see it. Putting back signature N then still verifies against the
                // list, so only its age can be refused.
                Publish(list, NextSequence(), DateTimeOffset.UtcNow.AddDays(1));
                UpdateOnce();
                File.WriteAllBytes(sigPath, earlier);
                break;
        }

        using AppProcess app = RunUntilTheCheckEnds();

        Assert.True(app.Has(CheckEnded + " " + reason.Replace("{key}", SampleContent.PublicKeyFile, StringComparison.Ordinal)), app.Tail());
        Assert.False(app.Has("Begin download update files"), app.Tail());
    }

    [Fact]
    public void UnsignedList_IsReadWhenTheSettingsAllowIt()
    {
        File.Delete(Path.Combine(ContentDir, ListSignature.FileName));

        using AppProcess app = _data.Run(ContentDir, "--set", "content.requireSignedList=false");

        Assert.True(app.Has(AppProcess.GameStartedLine), app.Tail());
        Assert.True(app.Has("it is used because \"content.requireSignedList\" is false"), app.Tail());
        SampleContent.AssertDataDirMatchesServer(_data.Path, ContentDir);
    }

    public void Dispose()
    {
        _data.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Asserts its own success, so a later failure in a test comes from the damage and not from the
    /// first update.
    /// </summary>
    private void UpdateOnce()
    {
        using AppProcess first = _data.Run(ContentDir);
        Assert.True(first.Has(AppProcess.GameStartedLine), first.Tail());
        SampleContent.AssertDataDirMatchesServer(_data.Path, ContentDir);
    }

    // Quits on the warning that ends the check (the network-error dialog is up then).
    private AppProcess RunUntilTheCheckEnds()
    {
        // The game is never reached here, so the log line ends the run instead of the game's
        // start. The caller disposes the returned process.
        AppProcess app = AppProcess.Start(_data.Path, ContentDir, ["--quit-on-log", CheckEnded], quitInGame: false);
        app.WaitForExit(TimeSpan.FromSeconds(60));
        return app;
    }

    /// <summary>
    /// Signs exactly the bytes it writes with the publisher's key, so callers get a valid signature
    /// and vary only the list, sequence or expiry.
    /// </summary>
    private void Publish(byte[] list, long sequence, DateTimeOffset expires)
    {
        using ECDsa key = BundleSigning.ImportPrivateKey(File.ReadAllText(Path.Combine(SampleContent.Root, "keys", "publisher.key")));
        File.WriteAllBytes(Path.Combine(ContentDir, SampleContent.ServerListName), list);
        File.WriteAllBytes(Path.Combine(ContentDir, ListSignature.FileName), ListSignature.Sign(list, sequence, expires, key).ToBytes());
    }

    /// <summary>
    /// Reads the signature now being served, so it must be called while that file still exists;
    /// sequence 4 gives 5.
    /// </summary>
    private long NextSequence() => ListSignature.TryParse(File.ReadAllBytes(Path.Combine(ContentDir, ListSignature.FileName)))!.Sequence + 1;

    // The address the launcher asks for a file: the resource base of the update record, logged by the check.
    private static string ResUrl(AppProcess app, string name)
    {
        string line = app.Lines.First(l => l.Contains("ResURL: ", StringComparison.Ordinal));
        // The name is appended without a separator, so this relies on the logged base ending in a
        // slash.
        return line[(line.IndexOf("ResURL: ", StringComparison.Ordinal) + "ResURL: ".Length)..].Trim() + name;
    }

    private static void FlipLastByte(string file)
    {
        byte[] bytes = File.ReadAllBytes(file);
        // XOR with a non-zero value always changes the byte (0x00 becomes 0x5A) and keeps the
        // file's size. The file must not be empty.
        bytes[^1] ^= 0x5A;
        File.WriteAllBytes(file, bytes);
    }

    private static string SampleKey()
    {
        string settings = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings.json"));
        return System.Text.Json.Nodes.JsonNode.Parse(settings)!["bundle"]!["key"]!.GetValue<string>();
    }
}
