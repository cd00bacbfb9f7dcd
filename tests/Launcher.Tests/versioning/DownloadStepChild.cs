using AssetBundleFramework;
using Engine.Platform;

namespace Launcher.Tests.Versioning;

/// <summary>
/// The child process of the crash test: one launch's version check and download step against the
/// parent's server, with the packed and data directories the parent prepared. It prints
/// "download-begin" when the step starts, "download-end" when it reported completion and "done"
/// when the launch may go on.
/// </summary>
internal static class DownloadStepChild
{
    public const string Mode = "download-step";

    /// <summary>Option: the first patch applied stops after its first bytes, and "apply-started" is printed.</summary>
    public const string HoldPatchApply = "hold-patch-apply";

    public static int Run(string serverBase, string root, bool holdPatchApply = false)
    {
        var settings = new Settings
        {
            ["server.releaseUrl"] = serverBase,
            ["app.packedDir"] = Path.Combine(root, "packed"),
            [Engine.Bundles.BundleSigning.PublicKeySetting] = Engine.Bundles.BundleSigning.ExportPublicKey(ScriptedUpdateServer.PublisherKey),
        };
        using var host = new TestHost(Path.Combine(root, "data"), settings);
        using LaunchAnchors anchors = LaunchAnchors.Create();

        bool? answer = null;
        bool done = false;
        var manager = new VersionMgr();
        if (holdPatchApply)
        {
            manager.PatchOutputWritten = _ =>
            {
                Console.Out.WriteLine("apply-started");
                Console.Out.Flush();
                Thread.Sleep(Timeout.Infinite);
            };
        }

        manager.StartCheckVersion(a => answer = a);
        if (!host.StepUntilReal(() => answer is not null || anchors.RetryDialogShown, TimeSpan.FromSeconds(30)) || answer is null)
        {
            Console.Out.WriteLine("check-failed");
            return 2;
        }

        if (answer == true)
        {
            Console.Out.WriteLine("download-begin");
            Console.Out.Flush();
            manager.DownLoadFiles(_ => { }, () =>
            {
                done = true;
                Console.Out.WriteLine("download-end");
                Console.Out.Flush();
            });
            if (!host.StepUntilReal(() => done || anchors.RetryDialogShown, TimeSpan.FromSeconds(30)) || !done)
            {
                Console.Out.WriteLine("download-failed");
                return 3;
            }
        }

        Console.Out.WriteLine("done");
        return 0;
    }
}
