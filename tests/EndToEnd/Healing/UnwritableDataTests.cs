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

    // The embedded server's folder cannot be made: the server does not start, the check finds no
    // server and ends at the network-error dialog with its reason.
    [Fact]
    public void ServerFolderThatCannotBeMade_LaunchEndsAtTheDialog()
    {
        using var data = new DataDir();
        File.WriteAllText(Path.Combine(data.Path, "server"), "a file where the server's folder goes");

        using AppProcess app = AppProcess.Start(data.Path, SampleContent.CurrentServer, ["--quit-on-log", "The version check ended:"], quitInGame: false);
        app.WaitForExit(TimeSpan.FromSeconds(60));

        Assert.True(app.Has("The embedded server could not start: "), app.Tail());
        Assert.True(app.Has("The version check ended: "), app.Tail());
        Assert.True(app.ExitCode == 1, app.Tail());
    }
}
