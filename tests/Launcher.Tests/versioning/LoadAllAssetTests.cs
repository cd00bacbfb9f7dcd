/*
 * Checks how LoadAllAsset behaves with the version flow off: its callback waits for a later frame,
 * and its name-to-MD5 dictionary only gains missing names. The sandbox's host steps the frames by
 * hand, so nothing is called back between steps.
 */
using AssetBundleFramework;
using Launcher.Tests;
using Launcher.Tests.assets;

namespace Launcher.Tests.versioning;

[Collection(LauncherAnchors.Name)]
public sealed class LoadAllAssetTests : IDisposable
{
    private readonly BundleSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void LoadAllAsset_VersionFlowOff_CallsBackOnTheNextFrameNeverTheSame()
    {
        GameDefine.isVersion = false;
        var manager = new VersionMgr();
        int calls = 0;

        manager.LoadAllAsset(() => calls++);
        // Copied before the first step, so a callback made inside the call itself would show as 1.
        int afterCall = calls;
        _box.Host.Step();

        Assert.Equal(0, afterCall);
        Assert.Equal(1, calls);
        Assert.Empty(manager.dicDownLoadPath);
        _box.Host.StepFrames(3);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void LoadAllAsset_SecondCall_ReplacesTheCallbackAndAddsNoNameTwice()
    {
        GameDefine.isVersion = false;
        var manager = new VersionMgr();
        manager.listFile.Add(new ResItem { res_path = "Android", res_md5 = "m-android" });
        manager.listFile.Add(new ResItem { res_path = "appres/a.bytes", res_md5 = "m-a" });
        manager.dicDownLoadPath["appres/a.bytes"] = "kept";
        int first = 0;
        int second = 0;

        manager.LoadAllAsset(() => first++);
        _box.Host.Step();
        // The first load already stored "m-android" for this name, so the second must leave that
        // value alone despite the new MD5.
        manager.listFile[0].res_md5 = "changed";
        manager.LoadAllAsset(() => second++);
        _box.Host.StepFrames(2);

        Assert.Equal(1, first);
        Assert.Equal(1, second);
        Assert.Equal(
            [new("appres/a.bytes", "kept"), new("Android", "m-android")],
            manager.dicDownLoadPath.ToList());
    }
}
