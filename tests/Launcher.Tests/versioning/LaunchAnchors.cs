using AssetBundleFramework;
using TarnelGame.Url;

namespace Launcher.Tests.Versioning;

/// <summary>
/// Stands in for the launch controller while a test runs the version manager alone: records the
/// loading screen's progress values and dialog calls, and keeps the dialog's retry action the way
/// the loading screen does (the last one given, run by a button press).
/// </summary>
internal sealed class LaunchAnchors : ILaunchLinks, IDisposable
{
    private Action? _dialogAction;

    private LaunchAnchors()
    {
    }

    public List<float> Progress { get; } = [];

    /// <summary>Every text of the line under the bar, in order.</summary>
    public List<string> Transfer { get; } = [];

    /// <summary>The missing bytes of every no-space dialog, in order.</summary>
    public List<long> NoSpace { get; } = [];

    public bool RetryDialogShown { get; private set; }

    public bool DialogShownWithoutAction { get; private set; }

    /// <summary>Whether a dialog is up now: shown and neither pressed nor taken down since.</summary>
    public bool DialogUp { get; private set; }

    /// <summary>Managers the retry made, newest last.</summary>
    public List<VersionMgr> Retries { get; } = [];

    public List<bool> RetryAnswers { get; } = [];

    public NetUrl NetUrl { get; set; } = new();

    public Action NetErrorRetry => Retry;

    public static LaunchAnchors Create()
    {
        LauncherAnchors.Require();
        var anchors = new LaunchAnchors();
        LaunchLinks.Override = anchors;
        return anchors;
    }

    public void SetLoading(float value) => Progress.Add(value);

    /// <summary>The reason the launch had noted when each dialog went up, in order ("(none)" when it had noted none).</summary>
    public List<string> DialogReasons { get; } = [];

    public void ShowNetError(Action? retry)
    {
        DialogReasons.Add(LaunchOutcome.Current.LastFailure ?? "(none)");
        _dialogAction = retry;
        DialogUp = true;
        if (retry is null)
        {
            DialogShownWithoutAction = true;
        }
        else
        {
            RetryDialogShown = true;
        }
    }

    public void HideNetError() => DialogUp = false;

    public void ShowTransfer(string text) => Transfer.Add(text);

    public void ShowNoSpace(long missingBytes, Action retry)
    {
        DialogReasons.Add(LaunchOutcome.Current.LastFailure ?? "(none)");
        NoSpace.Add(missingBytes);
        _dialogAction = retry;
    }

    public void ResetDialog()
    {
        DialogUp = false;
        RetryDialogShown = false;
        DialogShownWithoutAction = false;
        // A new launch: a reason noted by an earlier one cannot stand in for a missing one.
        LaunchOutcome.Begin();
    }

    public void PressDialogButton()
    {
        Action? action = _dialogAction;
        ResetDialog();
        action?.Invoke();
    }

    public void Dispose()
    {
        if (ReferenceEquals(LaunchLinks.Override, this))
        {
            LaunchLinks.Override = null;
        }
    }

    // What the launch controller's retry does: a new manager and a whole new check.
    private void Retry()
    {
        var manager = new VersionMgr();
        Retries.Add(manager);
        manager.StartCheckVersion(RetryAnswers.Add);
    }
}
