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
}
