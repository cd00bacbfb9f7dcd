/*
 * Checks that a recorded agreement survives on disk and that report logging tolerates a file it
 * cannot write. A new ConsentStore is built for the reads and the writes, so a true answer must
 * have come from the file and not from memory. The last test turns to ReportLog, which keeps its
 * own file in the directory it is given.
 */
using System.Globalization;
using System.Text.Json;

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
        // Exactly one file may remain, so a leftover temporary file would fail here too.
        Assert.Equal([ConsentStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void RecordAgreement_WritesTheTextTheSerializerWrote()
    {
        using var dir = new TempDirectory();
        // The extra ticks fill the seven fractional digits of the "O" format, and the +08:00
        // offset brings in the plus sign that the serializer escapes.
        var when = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.FromHours(8)).AddTicks(1234567);

        new ConsentStore(dir.Path).RecordAgreement(when);

        // The form earlier versions wrote, "+" escaped included.
        string expected = JsonSerializer.Serialize(new Dictionary<string, object> { ["agreed"] = true, ["time"] = when.ToString("O", CultureInfo.InvariantCulture) });
        Assert.Equal(expected, File.ReadAllText(Path.Combine(dir.Path, ConsentStore.FileName)));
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
        // A directory sitting at the log's path makes the append fail without touching
        // permissions.
        Directory.CreateDirectory(Path.Combine(dir.Path, ReportLog.FileName));
        var reports = new ReportLog(dir.Path);

        string line = reports.Append("{\"event\":\"start\"}", DateTimeOffset.UtcNow);

        Assert.Contains("\"event\":\"start\"", line);
        Assert.True(Directory.Exists(reports.FilePath));
    }
}
