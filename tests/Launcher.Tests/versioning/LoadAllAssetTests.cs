/*
 * Checks when and how often the version manager's LoadAllAsset calls back, and what it leaves in
 * its download dictionary. The tests step the sandbox's host by hand, so a callback can be pinned
 * to a frame. The version flow switch is static, so each test sets it before it makes its manager.
 */
using AssetBundleFramework;
using Launcher.Tests;
using Launcher.Tests.assets;
using Launcher.Tests.Versioning;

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
        // Copied before the first step: a callback made inside the call itself would show here as
        // 1.
        int afterCall = calls;
        _box.Host.Step();

        Assert.Equal(0, afterCall);
        Assert.Equal(1, calls);
        Assert.Empty(manager.dicDownLoadPath);
        // Three more frames show that the callback is not repeated.
        _box.Host.StepFrames(3);
        Assert.Equal(1, calls);
    }

    // The load failure is one more way to the network-error dialog: its reason is noted first.
    [Fact]
    public void LoadAllAsset_DownloadedImageBundleThatDoesNotOpen_ShowsTheDialogWithItsReason()
    {
        GameDefine.isVersion = true;
        const string bundle = "appres/hybrid/mscorlib.dll.bytes";
        _box.WriteManifest(_box.PackedRoot, (bundle, []));
        // A key made for this test alone signs the downloaded copy, which is what keeps the bundle
        // from opening.
        using var stranger = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        _box.WriteBundle(_box.DownloadRoot, bundle, w => w.AddRaw("mscorlib.dll", [1, 2, 3]), stranger);
        VersionMgr manager = BundleSandbox.RecordDownloaded(bundle);
        using LaunchAnchors anchors = LaunchAnchors.Create();
        int calls = 0;

        manager.LoadAllAsset(() => calls++);
        _box.Host.StepFrames(3);

        Assert.Equal(0, calls);
        Assert.True(anchors.RetryDialogShown);
        Assert.Contains("mscorlib.dll", Assert.Single(anchors.DialogReasons), StringComparison.Ordinal);
        // After the failed load the manager no longer counts the bundle as downloaded.
        Assert.False(manager.CheckFileIsInVersionFile(bundle));
    }

    [Fact]
    public void LoadAllAsset_SecondCall_ReplacesTheCallbackAndAddsNoNameTwice()
    {
        GameDefine.isVersion = false;
        var manager = new VersionMgr();
        manager.listFile.Add(new ResItem { res_path = "Android", res_md5 = "m-android" });
        manager.listFile.Add(new ResItem { res_path = "appres/a.bytes", res_md5 = "m-a" });
        // Seeded with a value unlike the list's "m-a", so an overwrite by either call would show.
        manager.dicDownLoadPath["appres/a.bytes"] = "kept";
        int first = 0;
        int second = 0;

        manager.LoadAllAsset(() => first++);
        _box.Host.Step();
        // Changed between the calls: the second call must keep "m-android" for the name the first
        // one added, not take "changed".
        manager.listFile[0].res_md5 = "changed";
        manager.LoadAllAsset(() => second++);
        _box.Host.StepFrames(2);

        // The first callback stays at 1 although two more frames ran after the second call, so
        // only the newer callback was run by it.
        Assert.Equal(1, first);
        Assert.Equal(1, second);
        Assert.Equal(
            [new("appres/a.bytes", "kept"), new("Android", "m-android")],
            manager.dicDownLoadPath.ToList());
    }
}
