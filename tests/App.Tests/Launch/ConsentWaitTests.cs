namespace App.Tests.Launch;

/// <summary>A headless run that nobody can answer the consent dialog of says so, instead of waiting in silence.</summary>
public sealed class ConsentWaitTests
{
    [Fact]
    public void Headless_ConsentNotAnswered_OneLineSaysHowToAnswerIt()
    {
        using var data = new DataDir(consentGiven: false);

        using AppProcess app = AppProcess.RunAsUser("--headless", "--data-dir", data.Path, "--frames", "36000", "--quit-on-log", "Waiting for consent");

        Assert.True(app.ExitCode == 0, app.ToString());
        Assert.Single(app.Out, l => l.EndsWith("Waiting for consent; --consent agree answers it.", StringComparison.Ordinal));
        // Said after the dialog came up, not before.
        Assert.True(app.Out.ToList().FindIndex(l => l.Contains("Consent dialog shown", StringComparison.Ordinal))
            < app.Out.ToList().FindIndex(l => l.Contains("Waiting for consent", StringComparison.Ordinal)), app.ToString());
    }
}
