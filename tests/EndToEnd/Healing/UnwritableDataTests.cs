using EndToEnd.Launch;

namespace EndToEnd.Healing;

/// <summary>Parts of the data directory that cannot be written cost their record, never the App.</summary>
public sealed class UnwritableDataTests
{
    [Fact]
    public void ConsentFileThatIsADirectory_AgreementHoldsForThisStart()
    {
        using var data = new DataDir(consentGiven: false);
        Directory.CreateDirectory(Path.Combine(data.Path, "native_consent.json"));

        using AppProcess app = data.Run(SampleContent.CurrentServer, "--consent", "agree");

        Assert.True(app.Has(AppProcess.GameStartedLine), app.Tail());
        Assert.True(app.Has("The consent could not be remembered ("), app.Tail());
    }

    // Without its embedded server the launch cannot go on: the run ends by itself (the frame limit is
    // far off), its last line names the cause and the App's setting or folder to fix, and nothing waits
    // for the address the server would have had.
    [Theory]
    [InlineData("server folder is a file", "The file '", "start the App with another --data-dir")]
    [InlineData("no salt", "The signature salt is not set.", "Set \"sign.salt\" in the App's settings.")]
    public void EmbeddedServerCannotStart_RunStopsAtOnceNamingTheFix(string fault, string cause, string fix)
    {
        using var data = new DataDir();
        string[] extra = ["--frames", "1000000"];
        if (fault == "no salt")
        {
            extra = [.. extra, "--set", "sign.salt="];
        }
        else
        {
            File.WriteAllText(Path.Combine(data.Path, "server"), "a file where the server's folder goes");
        }

        using AppProcess app = data.Run(SampleContent.CurrentServer, TimeSpan.FromSeconds(90), extra);

        Assert.True(app.ExitCode == 1, app.Tail());
        string last = app.Err[^1];
        Assert.StartsWith("ERROR Launch stopped at the start: The embedded server could not start: ", last, StringComparison.Ordinal);
        Assert.Contains(cause, last, StringComparison.Ordinal);
        Assert.Contains(fix, last, StringComparison.Ordinal);
        Assert.DoesNotContain("Request timed out", app.Log, StringComparison.Ordinal);
    }
}
