using System.Text;
using AssetBundleFramework;
using Engine.Platform;

namespace Launcher.Tests.Versioning;

/// <summary>The answer a check gave (none when it ended without one) and its manager.</summary>
internal sealed record CheckOutcome(VersionMgr Manager, bool? AnswerOrNull)
{
    public bool Answer => AnswerOrNull ?? throw new Xunit.Sdk.XunitException("The check gave no answer.");
}

/// <summary>Whether the download step reported completion, and its progress callback values.</summary>
internal sealed record DownloadOutcome(bool Completed, IReadOnlyList<float> ProgressCalls);

/// <summary>
/// One launch's surroundings for the version check and the download step: a scripted server on
/// 127.0.0.1, a packed assets directory and a data directory in a temp folder, a headless engine
/// stepped by hand, and the launch controller's loading screen whose calls the test can read.
/// </summary>
internal sealed class UpdateRig : IAsyncDisposable
{
    private readonly TempDirectory _temp;
    private readonly LaunchAnchors _anchors;

    // The check writes these process-wide settings; other tests expect their defaults.
    private readonly (string Res, string Base, string Url, bool IsVersion, bool OnLine) _savedDefine =
        (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.ResURL, GameDefine.isVersion, GameDefine.IsOnLine);

    private UpdateRig(ScriptedUpdateServer server, TempDirectory temp, TestHost host, LaunchAnchors anchors)
    {
        Server = server;
        _temp = temp;
        Host = host;
        _anchors = anchors;
    }

    public ScriptedUpdateServer Server { get; }

    public TestHost Host { get; }

    public string Root => _temp.Path;

    public string PackedDir => Path.Combine(_temp.Path, "packed");

    public string DataDir => Path.Combine(_temp.Path, "data");

    /// <summary>Every value given to the loading screen's progress, in order.</summary>
    public List<float> Progress => _anchors.Progress;

    /// <summary>Every text of the line under the bar, in order.</summary>
    public List<string> Transfer => _anchors.Transfer;

    /// <summary>The missing bytes of every no-space dialog, in order.</summary>
    public List<long> NoSpace => _anchors.NoSpace;

    /// <summary>True once the network-error dialog was shown with the launch controller's retry.</summary>
    public bool RetryDialogShown => _anchors.RetryDialogShown;

    /// <summary>True once the network-error dialog was shown without an action.</summary>
    public bool DialogShownWithoutAction => _anchors.DialogShownWithoutAction;

    public bool DialogUp => _anchors.DialogUp;

    /// <summary>The reason the launch had noted when each dialog went up, in order.</summary>
    public List<string> DialogReasons => _anchors.DialogReasons;

    /// <remarks>
    /// Not async itself: the engine is made in the caller's own flow of work, so it is the caller's
    /// current runtime for the rest of the test.
    /// </remarks>
    public static Task<UpdateRig> StartAsync()
    {
        LauncherAnchors.Require();
        var temp = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(temp.Path, "packed"));
        Directory.CreateDirectory(Path.Combine(temp.Path, "data"));
        var settings = new Settings
        {
            ["app.packedDir"] = Path.Combine(temp.Path, "packed"),
            [Engine.Bundles.BundleSigning.PublicKeySetting] = Engine.Bundles.BundleSigning.ExportPublicKey(ScriptedUpdateServer.PublisherKey),
        };
        var host = new TestHost(Path.Combine(temp.Path, "data"), settings);
        GameDefine.isVersion = true;
        GameDefine.IsOnLine = true;
        LaunchAnchors anchors = LaunchAnchors.Create();
        return WithServerAsync(temp, settings, host, anchors);
    }

    private static async Task<UpdateRig> WithServerAsync(TempDirectory temp, Settings settings, TestHost host, LaunchAnchors anchors)
    {
        ScriptedUpdateServer server = await ScriptedUpdateServer.StartAsync();
        settings["server.releaseUrl"] = server.BaseAddress;
        server.VersionAnswer = ScriptedUpdateServer.PlainAnswer(server.ResourceUrl);
        return new UpdateRig(server, temp, host, anchors);
    }

    /// <summary>Serves these files and a server list of them (in this order) with their digests.</summary>
    public void ServeFiles(string version, params (string Name, byte[] Content)[] files) => ServeFiles(version, listSizes: false, files);

    /// <summary>The same, with each file's size as the list's third field when <paramref name="listSizes"/> is set.</summary>
    public void ServeFiles(string version, bool listSizes, params (string Name, byte[] Content)[] files)
    {
        var list = new StringBuilder("version,").Append(version).Append('\n');
        foreach ((string name, byte[] content) in files)
        {
            Server.SetFile(name, content);
            list.Append(name).Append(',').Append(VersionMgrTests.Md5(content));
            if (listSizes)
            {
                list.Append(',').Append(content.Length);
            }

            list.Append('\n');
        }

        Server.SetServerList(list.ToString());
    }

    public void WritePackedList(string version, params (string Name, string Digest)[] entries)
    {
        var list = new StringBuilder("version,").Append(version).Append('\n');
        foreach ((string name, string digest) in entries)
        {
            list.Append(name).Append(',').Append(digest).Append('\n');
        }

        _temp.WriteFile(Path.Combine("packed", "VersionFile", "Version.txt"), Encoding.UTF8.GetBytes(list.ToString()));
    }

    public void WriteLocalList(string text) => File.WriteAllText(Path.Combine(DataDir, "version.txt"), text);

    public string ReadLocalList() => File.ReadAllText(Path.Combine(DataDir, "version.txt"));

    public void WriteDataFile(string resPath, byte[] content) => _temp.WriteFile(Path.Combine("data", resPath), content);

    /// <summary>Runs one check with a new manager until it answers or ends with the dialog.</summary>
    public CheckOutcome RunCheck(double maxSeconds = 10)
    {
        _anchors.ResetDialog();
        bool? answer = null;
        var manager = new VersionMgr();
        manager.StartCheckVersion(a => answer = a);
        Host.StepUntilReal(() => answer is not null || _anchors.RetryDialogShown, TimeSpan.FromSeconds(maxSeconds));
        return new CheckOutcome(manager, answer);
    }

    /// <summary>Runs the download step until it reports completion, ends with the retry or no-space dialog, or time runs out.</summary>
    public DownloadOutcome RunDownload(VersionMgr manager, double maxSeconds = 10, Action? onFrame = null)
    {
        _anchors.ResetDialog();
        bool completed = false;
        var progress = new List<float>();
        int noSpaceBefore = _anchors.NoSpace.Count;
        manager.DownLoadFiles(progress.Add, () => completed = true);
        Host.StepUntilReal(
            () =>
            {
                onFrame?.Invoke();
                return completed || _anchors.RetryDialogShown || _anchors.NoSpace.Count > noSpaceBefore;
            },
            TimeSpan.FromSeconds(maxSeconds));
        return new DownloadOutcome(completed, progress);
    }

    /// <summary>Presses the network-error dialog's confirm button.</summary>
    public void PressDialogButton() => _anchors.PressDialogButton();

    public async ValueTask DisposeAsync()
    {
        _anchors.Dispose();
        GameEntry.instance = null;
        Host.Dispose();
        (GameDefine.resVersion, GameDefine.baseVersion, GameDefine.ResURL, GameDefine.isVersion, GameDefine.IsOnLine) = _savedDefine;
        await Server.DisposeAsync();
        _temp.Dispose();
    }
}
