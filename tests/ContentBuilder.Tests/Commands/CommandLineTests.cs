/*
 * Runs the content tool's command line in-process, through `Program.CreateApp`, and checks its
 * exit codes, its printed text and the files it leaves. `Run` gives every call a fresh plain-text
 * console that writes to the shared `_output`, so the text of several commands in one test piles
 * up unless the test clears it. In the cases here, exit code 0 means success, 1 a command that was
 * understood but failed or was refused, and 2 arguments that were not accepted. Most tests call
 * `keygen` first, since `build` and `publish` need its key files, and the longer ones go on from
 * build to publish to the commands on the served folder.
 */
using ContentBuilder.Commands;
using Engine.Bundles;
using Spectre.Console;

namespace ContentBuilder.Tests.Commands;

public sealed class CommandLineTests : IDisposable
{
    private readonly ContentFixture _fixture = new();
    /// <summary>
    /// Collects what each run of the test prints; the tests that count messages empty it first.
    /// </summary>
    private readonly StringWriter _output = new();

    public void Dispose()
    {
        _output.Dispose();
        _fixture.Dispose();
    }

    [Fact]
    public void Keygen_Twice_KeepsTheFirstPrivateKey()
    {
        string keys = _fixture.Out("keys");

        Assert.Equal(0, Run("keygen", keys));
        string privateKey = File.ReadAllText(Path.Combine(keys, KeygenCommand.PrivateKeyFile));
        // The second run must fail rather than write a new pair: bundles signed with a lost
        // private key could not be followed by others that the same public key accepts.
        Assert.Equal(1, Run("keygen", keys));

        Assert.Equal(privateKey, File.ReadAllText(Path.Combine(keys, KeygenCommand.PrivateKeyFile)));
        Assert.Contains("exists already", _output.ToString());
        using var imported = BundleSigning.ImportPrivateKey(privateKey);
        // Deriving the public key from the private one shows that the two files belong together.
        // The file's text is trimmed, so a line end after the key does not matter.
        Assert.Equal(File.ReadAllText(Path.Combine(keys, KeygenCommand.PublicKeyFile)).Trim(), BundleSigning.ExportPublicKey(imported));
        // Unix file modes cannot be read on Windows, where the call throws. Elsewhere the
        // comparison is exact, so any right for group or others fails the test.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, KeygenCommand.PrivateKeyFile)));
        }
    }

    [Fact]
    public void Build_WithKeyFromKeygen_WritesOutputAndNeverPrintsTheBundleKey()
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
        string settings = Path.Combine(_fixture.Root, "settings.json");
        // The key is given through the settings file alone, nested as `bundle.key`, so exit code 0
        // also shows that `build` reads it from there.
        File.WriteAllText(settings, "{\"bundle\":{\"key\":\"" + ContentFixture.BundleKey + "\"}}");

        int code = Run("build", _fixture.Content, _fixture.Out("out"), "--version", "1.0.4", "--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile), "--settings", settings);

        Assert.Equal(0, code);
        Assert.StartsWith("version,1.0.4\n", File.ReadAllText(Path.Combine(_fixture.Out("out"), "server", "Version.txt")));
        // Covers the output of both runs, as nothing was cleared between them.
        Assert.DoesNotContain(ContentFixture.BundleKey, _output.ToString());
    }

    [Fact]
    public void Build_BadFolder_ExitsWithOneErrorLine()
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
        // Declares a dependency on a text that the content folder does not hold.
        _fixture.Write("content.json", """{"dependencies":{"AppRes/Entry/entry.prefab":["AppRes/Text/gone.txt"]}}""");

        int code = Run("build", _fixture.Content, _fixture.Out("out"), "--version", "1.0.4", "--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile), "--bundle-key", ContentFixture.BundleKey);

        Assert.Equal(1, code);
        // The console may break a long message at its width; turning line ends into spaces lets
        // the sentence match either way.
        Assert.Contains("error: 'AppRes/Entry/entry.prefab' depends on 'AppRes/Text/gone.txt'", _output.ToString().Replace("\n", " "));
        // The bad dependency has to be found before the output folder is created, so a failed
        // build leaves nothing that could be taken for a result.
        Assert.False(Directory.Exists(_fixture.Out("out")));
    }

    [Theory]
    [InlineData("--version", "missing required option 'version'")]
    [InlineData("--signing-key", "missing required option 'signing-key'")]
    public void Build_RequiredOptionLeftOut_OneErrorLineAndExitCode2(string leftOut, string error)
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
        // Starts without either required option; each is then added unless it is the one under
        // test, so exactly one is missing.
        var args = new List<string> { "build", _fixture.Content, _fixture.Out("out"), "--bundle-key", ContentFixture.BundleKey };
        if (leftOut != "--version")
        {
            args.AddRange(["--version", "1.0.4"]);
        }

        if (leftOut != "--signing-key")
        {
            args.AddRange(["--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile)]);
        }

        int code = Run([.. args]);

        Assert.Equal(2, code);
        Assert.Contains("error: Command 'build' is " + error, _output.ToString());
        Assert.False(Directory.Exists(_fixture.Out("out")));
    }

    /// <summary>
    /// Flag and value share one string and are split at the space, so `--image bad` becomes two
    /// arguments.
    /// </summary>
    [Theory]
    [InlineData("--version abc", "--version takes a resource version such as 1.0.3")]
    [InlineData("--expires 5q", "--expires takes a positive duration")]
    [InlineData("--image bad", "--image takes NAME=FILE, not 'bad'")]
    public void Build_BadOptionValue_OneErrorLineAndExitCode2(string option, string error)
    {
        string[] value = option.Split(' ');
        // The test writes no `none.key`. The expected error is still the one about the option, so
        // option values are judged before the key file is needed.
        var args = new List<string> { "build", _fixture.Content, _fixture.Out("out"), "--signing-key", Path.Combine(_fixture.Root, "none.key"), "--bundle-key", ContentFixture.BundleKey };
        // A bad version takes the place of the good one, since giving both would repeat the
        // option; in the other rows a good version is added so that it cannot be the cause.
        args.AddRange(value[0] == "--version" ? value : ["--version", "1.0.4", .. value]);

        int code = Run([.. args]);

        Assert.Equal(2, code);
        Assert.Contains("error: " + error, _output.ToString());
        Assert.False(Directory.Exists(_fixture.Out("out")));
    }

    [Theory]
    [InlineData("prune", "--keep", "0", "--keep takes a number of versions of at least 1.")]
    [InlineData("prune", "--kept", "2", "Unknown option 'kept'")]
    [InlineData("rollback", "--to", "latest", "--to takes a resource version")]
    [InlineData("resign", "--expire", "12h", "Unknown option 'expire'")]
    public void ServedFolderCommand_BadOption_ExitCode2(string command, string option, string value, string error)
    {
        // Adds what the command requires, so that the row's own option is the only thing wrong.
        // `prune` with `--keep 0` gets nothing more, because it already has its required option,
        // while `--kept 2` gets a valid `--keep` beside it.
        string[] required = command switch
        {
            "prune" => option == "--keep" ? [] : ["--keep", "2"],
            _ => ["--signing-key", Path.Combine(_fixture.Root, "none.key")],
        };

        // The `www` folder is not created here, so the option has to be refused without a served
        // folder to look at.
        int code = Run([command, _fixture.Out("www"), option, value, .. required]);

        Assert.Equal(2, code);
        Assert.Contains("error: " + error, _output.ToString());
    }

    [Fact]
    public void Resign_WithoutTheSigningKey_OneErrorLineAndExitCode2()
    {
        int code = Run("resign", _fixture.Out("www"));

        Assert.Equal(2, code);
        Assert.Contains("error: Command 'resign' is missing required option 'signing-key'", _output.ToString());
    }

    [Fact]
    public void Build_ErrorOnANarrowConsole_StaysOneLine()
    {
        // Runs at 80 columns instead of the usual 400 and names no bundle key, neither as an
        // option nor through a settings file.
        int code = Run(80, "build", _fixture.Content, _fixture.Out("out"), "--version", "1.0.4", "--signing-key", Path.Combine(_fixture.Root, "none.key"));

        Assert.Equal(1, code);
        // A message wrapped at the console's width would leave several non-empty lines, which
        // `Assert.Single` rejects. The start and the end are then checked on that same line, so it
        // holds the whole message.
        string line = Assert.Single(_output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: No bundle key: ", line);
        Assert.EndsWith("CONTENT_BUNDLE_KEY.", line.TrimEnd());
    }

    [Fact]
    public void Version_PrintsTheToolsVersion()
    {
        Assert.Equal(0, Run("--version"));

        // The pattern is tied to the start only: `1.2.3` passes, and so does `1.2.3` with a
        // suffix.
        Assert.Matches(@"^\d+\.\d+\.\d+", _output.ToString().Trim());
    }

    [Fact]
    public void BuildHelp_MarksRequiredOptionsAndDescribesEveryArgument()
    {
        Assert.Equal(0, Run("build", "--help"));

        string[] lines = _output.ToString().Split('\n');
        foreach (string option in new[] { "--version <V>", "--signing-key <FILE>" })
        {
            // The option and its mark must share a line, which the 400 columns of the default
            // `Run` leave room for.
            string line = Assert.Single(lines, l => l.Contains(option, StringComparison.Ordinal));
            Assert.Contains("Required", line);
        }

        foreach (string argument in new[] { "<CONTENT>", "<OUT>" })
        {
            // Only a line that begins with the argument counts, which passes over a usage line
            // that has it further in.
            string line = Assert.Single(lines, l => l.TrimStart().StartsWith(argument, StringComparison.Ordinal));
            // Asks for more than ten characters beyond the name, counting the gap: for `<OUT>`,
            // with its 5 characters, the trimmed line must be longer than 15.
            Assert.True(line.Trim().Length > argument.Length + 10, line);
        }
    }

    [Theory]
    [InlineData("{\"bundle\":", "is not valid JSON")]
    [InlineData(null, "does not exist")]
    public void Build_BadSettingsFile_TheErrorNamesTheFile(string? text, string problem)
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
        string settings = Path.Combine(_fixture.Root, "settings.json");
        // A null text stands for a file that is never written, which gives the error about a
        // missing file; the other row writes JSON that breaks off.
        if (text is not null)
        {
            File.WriteAllText(settings, text);
        }

        int code = Run("build", _fixture.Content, _fixture.Out("out"), "--version", "1.0.4", "--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile), "--settings", settings);

        Assert.Equal(1, code);
        Assert.Contains($"error: The settings file '{settings}' {problem}", _output.ToString());
        Assert.False(Directory.Exists(_fixture.Out("out")));
    }

    [Fact]
    public void Build_TrailingSeparatorsAndNoCodeImages_BuildsAndWarns()
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys + "/");
        string sep = Path.DirectorySeparatorChar.ToString();

        // Both folders end in a separator here, as shell completion leaves them, and `keygen` got
        // one above.
        int code = Run("build", _fixture.Content + sep, _fixture.Out("out") + sep, "--version", "1.0.4", "--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile), "--bundle-key", ContentFixture.BundleKey);

        Assert.Equal(0, code);
        Assert.True(File.Exists(Path.Combine(_fixture.Out("out"), "server", "Version.txt.sig")));
        Assert.Contains("warning: no code image mscorlib.dll, System.dll, System.Core.dll, Assembly-CSharp.dll", _output.ToString().Replace("\n", " "));
        // Lists files as well as folders, so a stray entry made from a path with its trailing
        // separator would show up. The checks above look for the output under the path without it.
        Assert.Equal(["content", "keys", "out"], Directory.GetFileSystemEntries(_fixture.Root).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void PublishRollbackPrune_ThroughTheCommandLine_EachSaysWhatItDid()
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
        string[] signing = ["--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile)];
        string[] deployment = [.. signing, "--public-key", Path.Combine(keys, KeygenCommand.PublicKeyFile), "--bundle-key", ContentFixture.BundleKey];
        string www = _fixture.Out("www") + "/";
        string[] lines = [.. Enumerable.Range(0, 3000).Select(i => $"line {i} {i * 7919 % 10007}")];
        _fixture.Write("AppRes/Text/long.txt", string.Join('\n', lines));
        Run(["build", _fixture.Content, _fixture.Out("v1"), "--version", "1.0.4", "--bundle-key", ContentFixture.BundleKey, .. signing]);
        _fixture.Write("AppRes/Text/notice.txt", "Changed\n");
        // One line of 3000 changes, which keeps the difference small enough for a patch to be
        // worth it.
        lines[1500] = "a changed line";
        _fixture.Write("AppRes/Text/long.txt", string.Join('\n', lines));
        // Both builds say 1.0.4. The number served is settled by `publish`, which moves the second
        // one on to 1.0.5.
        Run(["build", _fixture.Content, _fixture.Out("v2"), "--version", "1.0.4", "--bundle-key", ContentFixture.BundleKey, "--patches-from", _fixture.Out("v1"), .. signing]);

        // The order matters, as each command works on what the one before left. The first publish
        // serves 1.0.4, the repeat finds nothing to do, the second build becomes 1.0.5, and the
        // rollback serves the files of 1.0.4 as 1.0.6. Pruning to two versions then deletes 1.0.4,
        // and the last publish is refused for its other bundle key.
        int[] codes =
        [
            Run(["publish", _fixture.Out("v1") + "/", www, .. deployment]),
            Run(["publish", _fixture.Out("v1"), www, .. deployment]),
            Run(["publish", _fixture.Out("v2"), www, "--expires", "12h", .. deployment]),
            Run(["rollback", www, "--to", "1.0.4", .. signing]),
            Run("prune", www, "--keep", "2"),
            Run(["publish", _fixture.Out("v2"), www, "--public-key", Path.Combine(keys, KeygenCommand.PublicKeyFile), "--bundle-key", "AnotherBundleKey", .. signing]),
        ];

        string output = _output.ToString().Replace("\n", " ");
        Assert.Equal([0, 0, 0, 0, 0, 1], codes);
        Assert.Contains("Published version 1.0.4 (was nothing", output);
        Assert.Contains("nothing changed", output);
        Assert.Contains("Published version 1.0.5 (was 1.0.4", output);
        // The long text changed in one line: a patch; the short notice changed whole: fetched whole.
        Assert.Matches(@"1\.0\.5: 1 file by patch, [0-9.]+ kB -> [0-9.]+ kB", output);
        Assert.Matches(@"1\.0\.4 \(from 1\.0\.4\): 1 file by patch, [0-9.]+ kB -> [0-9.]+ kB", output);
        // A rollback moves the number forward: the old files return under a new, higher version
        // instead of the served version going down.
        Assert.Contains("Serving the files of 1.0.4 as version 1.0.6 (was 1.0.5", output);
        Assert.Contains("Deleted 1 kept version (1.0.4)", output);
        Assert.Contains("error: The build does not belong to the deployed content", output);
        Assert.Contains("it does not open with the deployed bundle key", output);
        // The two newest versions remain after pruning, and the refused publish has added no
        // folder.
        Assert.Equal(["1.0.5", "1.0.6"], Directory.GetDirectories(Path.Combine(www, "versions")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Publish_TheMistakesThatHurtAKeptVersion_RefusedThroughTheCommandLine()
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
        string[] signing = ["--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile)];
        string[] deployment = [.. signing, "--public-key", Path.Combine(keys, KeygenCommand.PublicKeyFile), "--bundle-key", ContentFixture.BundleKey];
        string www = _fixture.Out("www");
        Run(["build", _fixture.Content, _fixture.Out("v1"), "--version", "1.0.2", "--bundle-key", ContentFixture.BundleKey, .. signing]);
        Run(["publish", _fixture.Out("v1"), www, .. deployment]);
        _fixture.Write("AppRes/Text/notice.txt", "Changed\n");
        Run(["build", _fixture.Content, _fixture.Out("v2"), "--version", "1.0.2", "--bundle-key", ContentFixture.BundleKey, .. signing]);
        // Taken before the mistakes, to show at the end that neither the kept list nor the served
        // one was touched.
        byte[] kept = File.ReadAllBytes(Path.Combine(www, "versions", "1.0.2", "Version.txt"));
        byte[] served = File.ReadAllBytes(Path.Combine(www, "Version.txt"));
        // Drops the text of the set-up commands, so that the messages counted below come from the
        // five commands under test.
        _output.GetStringBuilder().Clear();

        // In order: publishing into a kept version, publishing into a build folder, rolling back
        // inside `versions`, a version typed as 10.0.3, and a dry run. Only the last is allowed,
        // so it alone gives 0.
        int[] codes =
        [
            Run(["publish", _fixture.Out("v2"), Path.Combine(www, "versions", "1.0.2") + "/", .. deployment]),
            Run(["publish", _fixture.Out("v2"), _fixture.Out("v1"), .. deployment]),
            Run(["rollback", Path.Combine(www, "versions"), "--to", "1.0.2", .. signing]),
            Run(["publish", _fixture.Out("v2"), www, "--version", "10.0.3", .. deployment]),
            Run(["publish", _fixture.Out("v2"), www, "--dry-run", .. deployment]),
        ];

        string output = _output.ToString();
        Assert.Equal([1, 1, 1, 1, 0], codes);
        // One from the publish into `versions/1.0.2/` and one from the rollback on `versions`.
        Assert.Equal(2, CountOf(output, "is inside the kept versions of the served folder"));
        Assert.Contains("is a build folder", output);
        Assert.Contains("skips ahead of the deployed 1.0.2 (the major number goes from 1 to 10)", output);
        Assert.Contains("Pass --allow-jump if 10.0.3 is meant", output);
        Assert.Contains("Dry run, nothing written: would publish version 1.0.3 (was 1.0.2", output);
        // Only the notice changed, so of the five bundles one is stored and the other four are
        // linked to files already kept.
        Assert.Contains("would write versions/1.0.3/: 1 file stored", output);
        Assert.Contains("4 files linked to kept versions", output);
        Assert.Equal(kept, File.ReadAllBytes(Path.Combine(www, "versions", "1.0.2", "Version.txt")));
        Assert.Equal(served, File.ReadAllBytes(Path.Combine(www, "Version.txt")));
        Assert.Equal(["1.0.2"], Directory.GetDirectories(Path.Combine(www, "versions")).Select(Path.GetFileName));
        Assert.False(Directory.Exists(Path.Combine(_fixture.Out("v1"), "versions")));
    }

    [Fact]
    public void Release_LocalMistakes_RefusedBeforeTheServerIsAsked()
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
        string[] signing = ["--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile)];
        string www = _fixture.Out("www");
        Run(["build", _fixture.Content, _fixture.Out("v1"), "--version", "1.0.2", "--bundle-key", ContentFixture.BundleKey, .. signing]);
        // Makes a real served folder with 1.0.2 in it, so the refusals below come from the
        // arguments and not from a folder that is missing.
        Run(["publish", _fixture.Out("v1"), www, "--public-key", Path.Combine(keys, KeygenCommand.PublicKeyFile), "--bundle-key", ContentFixture.BundleKey, .. signing]);
        // Nothing listens on port 1: a command that got as far as the server would say it cannot be reached.
        string[] server = ["--server", "http://127.0.0.1:1", "--token", "t"];
        _output.GetStringBuilder().Clear();

        // Each command but the sixth has one local mistake: a version that is not kept, a folder
        // inside `versions`, two actions at once, a share of 0 percent, no token, and a lone
        // positional argument. The sixth is complete and goes on to the server, which gives it
        // exit code 1.
        int[] codes =
        [
            Run(["release", www, "1.0.9", "--percent", "10", .. server]),
            Run(["release", Path.Combine(www, "versions", "1.0.2"), "1.0.2", "--percent", "10", .. server]),
            Run(["release", "--status", "--halt", .. server]),
            Run(["release", www, "1.0.2", "--percent", "0", .. server]),
            Run("release", "--status", "--server", "http://127.0.0.1:1"),
            Run(["release", "--status", .. server]),
            Run(["release", "1.0.2", "--percent", "10", .. server]),
        ];

        string output = _output.ToString();
        Assert.Equal([1, 1, 2, 2, 2, 1, 2], codes);
        Assert.Contains("A release needs both DEST (the served folder) and VERSION", output);
        Assert.Contains("The version 1.0.9 is not kept in", output);
        Assert.Contains("is inside the kept versions of the served folder", output);
        Assert.Contains("Give exactly one of", output);
        Assert.Contains("--percent takes the share of devices", output);
        Assert.Contains("The admin token is needed", output);
        Assert.Contains("cannot be reached", output);
        // One match, from the complete `--status` command, shows that the other six stopped before
        // any connection was tried.
        Assert.Equal(1, CountOf(output, "cannot be reached"));
    }

    /// <summary>
    /// Removes every occurrence and divides the characters lost by the length of one: for `ab` in
    /// `abcab`, (5 - 1) / 2 = 2. Overlapping matches count once, and the part must not be empty, as
    /// `Replace` throws on that.
    /// </summary>
    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    /// <summary>
    /// A width of 400 keeps most messages and help rows on one line; a test about wrapping passes
    /// its own width to the other overload.
    /// </summary>
    private int Run(params string[] args) => Run(400, args);

    private int Run(int width, params string[] args)
    {
        // No escape codes, colours or prompts, so the captured text can be compared as it stands
        // and no command waits for an answer.
        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(_output),
        });
        // A string writer has no terminal to take a width from, so it is set by hand.
        console.Profile.Width = width;
        return Program.CreateApp(console).Run(args);
    }
}
