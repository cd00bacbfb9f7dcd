using AssetBundleFramework;
using Engine.Storage;
using Formats.ResourceLists;

namespace Launcher.Tests.Versioning;

/// <summary>An older signed list served again after a record of the highest sequence was deleted.</summary>
[Collection(LauncherAnchors.Name)]
public sealed class ListSequenceFloorTests
{
    private const string List = "version,1.0.3\na.ab,0123456789abcdef0123456789abcdef\n";

    // A check accepts a list of sequence 5; then records are deleted and a list of sequence 3 is
    // served. Any one record left (the key-value store, the floor beside the local list, the packed
    // content's own floor) keeps the older list out; only with all three gone is it read again.
    [Theory]
    [InlineData(0, true, false, true)]
    [InlineData(0, false, true, true)]
    [InlineData(0, true, true, false)]
    [InlineData(4, true, true, true)]
    [InlineData(3, true, true, false)]
    public async Task Check_OlderListAfterRecordsWereDeleted_IsRefusedWhileAnyFloorIsLeft(long packedFloor, bool deleteStore, bool deleteFloorFile, bool refused)
    {
        using var log = new LogCapture();
        await using var rig = await UpdateRig.StartAsync();
        rig.WritePackedList("1.0.2");
        if (packedFloor > 0)
        {
            File.WriteAllBytes(Path.Combine(rig.PackedDir, ListSequenceFloor.PackedPath), ListSequenceFloor.Format(packedFloor));
        }

        rig.Server.SetServerList(List, sequence: 5);
        Assert.True(rig.RunCheck().AnswerOrNull is not null, "the list of sequence 5 was refused");
        string floorFile = Path.Combine(rig.DataDir, ListSequenceFloor.FileName);
        Assert.Equal(5, ListSequenceFloor.TryParse(File.ReadAllBytes(floorFile)));

        if (deleteStore)
        {
            KeyValueStore.Current.DeleteKey(ServerListTrust.SequenceKey);
        }

        if (deleteFloorFile)
        {
            File.Delete(floorFile);
        }

        rig.Server.SetServerList(List, sequence: 3);
        CheckOutcome again = rig.RunCheck();

        Assert.Equal(refused, again.AnswerOrNull is null);
        Assert.Equal(refused, rig.RetryDialogShown);
        Assert.Equal(refused, LogTexts.Of(log).Any(l => l.Contains("(sequence 3, highest seen", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Check_ListBelowThePackedFloorOnAFreshDataDirectory_IsRefused()
    {
        await using var rig = await UpdateRig.StartAsync();
        rig.WritePackedList("1.0.2");
        File.WriteAllBytes(Path.Combine(rig.PackedDir, ListSequenceFloor.PackedPath), ListSequenceFloor.Format(7));
        rig.Server.SetServerList(List, sequence: 6);

        CheckOutcome outcome = rig.RunCheck();

        Assert.Null(outcome.AnswerOrNull);
        Assert.True(rig.RetryDialogShown);
        Assert.False(File.Exists(Path.Combine(rig.DataDir, ListSequenceFloor.FileName)));
    }
}
