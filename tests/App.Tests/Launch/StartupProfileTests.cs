namespace App.Tests.Launch;

/// <summary>The multi-core JIT profile: a run records one in its data directory unless it is switched off.</summary>
public sealed class StartupProfileTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Run_RecordsItsProfileInTheDataDirectory_UnlessSwitchedOff(bool on)
    {
        using var data = new DataDir();

        using AppProcess app = data.Run(SampleContent.CurrentServer, "--set", "app.startupProfile=" + (on ? "true" : "false"));

        Assert.True(app.Has(AppProcess.GameStartedLine), app.Tail());
        var profile = new FileInfo(Path.Combine(data.Path, "cache", "startup.jitprofile"));
        Assert.Equal(on, profile.Exists && profile.Length > 0);
    }
}
