namespace NativeHost.Tests;

public class ConsentStoreTests
{
    [Fact]
    public void HasAgreed_AfterRecordInAnotherInstance_IsTrue()
    {
        using var dir = new TempDirectory();
        Assert.False(new ConsentStore(dir.Path).HasAgreed());

        new ConsentStore(dir.Path).RecordAgreement(DateTimeOffset.UtcNow);

        Assert.True(new ConsentStore(dir.Path).HasAgreed());
        Assert.Equal([ConsentStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("")]
    [InlineData("{\"agreed\":")]
    [InlineData("{\"agreed\":\"true\"}")]
    [InlineData("[true]")]
    public void HasAgreed_BrokenFile_IsFalse(string content)
    {
        using var dir = new TempDirectory();
        File.WriteAllText(Path.Combine(dir.Path, ConsentStore.FileName), content);

        Assert.False(new ConsentStore(dir.Path).HasAgreed());
    }

    [Fact]
    public void ReportLog_ThatCannotBeWritten_LosesTheRecordNotTheReport()
    {
        using var dir = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(dir.Path, ReportLog.FileName));
        var reports = new ReportLog(dir.Path);

        string line = reports.Append("{\"event\":\"start\"}", DateTimeOffset.UtcNow);

        Assert.Contains("\"event\":\"start\"", line);
        Assert.True(Directory.Exists(reports.FilePath));
    }
}
