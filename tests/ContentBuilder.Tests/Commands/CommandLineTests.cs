using ContentBuilder.Commands;
using Engine.Bundles;
using Spectre.Console;

namespace ContentBuilder.Tests.Commands;

public sealed class CommandLineTests : IDisposable
{
    private readonly ContentFixture _fixture = new();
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
        Assert.Equal(1, Run("keygen", keys));

        Assert.Equal(privateKey, File.ReadAllText(Path.Combine(keys, KeygenCommand.PrivateKeyFile)));
        Assert.Contains("exists already", _output.ToString());
        using var imported = BundleSigning.ImportPrivateKey(privateKey);
        Assert.Equal(File.ReadAllText(Path.Combine(keys, KeygenCommand.PublicKeyFile)).Trim(), BundleSigning.ExportPublicKey(imported));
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
        File.WriteAllText(settings, "{\"bundle\":{\"key\":\"" + ContentFixture.BundleKey + "\"}}");

        int code = Run("build", _fixture.Content, _fixture.Out("out"), "--version", "1.0.4", "--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile), "--settings", settings);

        Assert.Equal(0, code);
        Assert.StartsWith("version,1.0.4\n", File.ReadAllText(Path.Combine(_fixture.Out("out"), "server", "Version.txt")));
        Assert.DoesNotContain(ContentFixture.BundleKey, _output.ToString());
    }

    [Fact]
    public void Build_BadFolder_ExitsWithOneErrorLine()
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
        _fixture.Write("content.json", """{"dependencies":{"AppRes/Entry/entry.prefab":["AppRes/Text/gone.txt"]}}""");

        int code = Run("build", _fixture.Content, _fixture.Out("out"), "--version", "1.0.4", "--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile), "--bundle-key", ContentFixture.BundleKey);

        Assert.Equal(1, code);
        Assert.Contains("error: 'AppRes/Entry/entry.prefab' depends on 'AppRes/Text/gone.txt'", _output.ToString().Replace("\n", " "));
        Assert.False(Directory.Exists(_fixture.Out("out")));
    }

    [Theory]
    [InlineData("--version", "missing required option 'version'")]
    [InlineData("--signing-key", "missing required option 'signing-key'")]
    public void Build_RequiredOptionLeftOut_OneErrorLineAndExitCode2(string leftOut, string error)
    {
        string keys = _fixture.Out("keys");
        Run("keygen", keys);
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

    [Fact]
    public void BuildHelp_MarksRequiredOptionsAndDescribesEveryArgument()
    {
        Assert.Equal(0, Run("build", "--help"));

        string[] lines = _output.ToString().Split('\n');
        foreach (string option in new[] { "--version <V>", "--signing-key <FILE>" })
        {
            string line = Assert.Single(lines, l => l.Contains(option, StringComparison.Ordinal));
            Assert.Contains("Required", line);
        }

        foreach (string argument in new[] { "<CONTENT>", "<OUT>" })
        {
            string line = Assert.Single(lines, l => l.TrimStart().StartsWith(argument, StringComparison.Ordinal));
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
        if (text is not null)
        {
            File.WriteAllText(settings, text);
        }

        int code = Run("build", _fixture.Content, _fixture.Out("out"), "--version", "1.0.4", "--signing-key", Path.Combine(keys, KeygenCommand.PrivateKeyFile), "--settings", settings);

        Assert.Equal(1, code);
        Assert.Contains($"error: The settings file '{settings}' {problem}", _output.ToString());
        Assert.False(Directory.Exists(_fixture.Out("out")));
    }

    private int Run(params string[] args)
    {
        IAnsiConsole console = AnsiConsole.Create(new AnsiConsoleSettings
        {
            Ansi = AnsiSupport.No,
            ColorSystem = ColorSystemSupport.NoColors,
            Interactive = InteractionSupport.No,
            Out = new AnsiConsoleOutput(_output),
        });
        console.Profile.Width = 400;
        return Program.CreateApp(console).Run(args);
    }
}
