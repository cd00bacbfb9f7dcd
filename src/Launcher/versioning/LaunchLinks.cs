using Engine.Platform;
using TarnelGame.Url;

namespace AssetBundleFramework;

/// <summary>What the version manager needs of the launch it serves.</summary>
internal interface ILaunchLinks
{
    void SetLoading(float value);

    void ShowNetError(Action? retry);

    /// <summary>The network-error dialog with a third button that starts the content on this device instead.</summary>
    void ShowNetErrorWithOffline(Action retry, Action playOffline) => ShowNetError(retry);

    /// <summary>Takes the dialog down once an automatic retry succeeded.</summary>
    void HideNetError();

    /// <summary>The line under the bar that tells what the update downloads and how fast it goes.</summary>
    void ShowTransfer(string text);

    /// <summary>The dialog for a data directory that cannot hold the update; its retry checks again.</summary>
    void ShowNoSpace(long missingBytes, Action retry);

    /// <summary>The launch controller's retry: a whole new check with a new manager.</summary>
    Action NetErrorRetry { get; }

    NetUrl NetUrl { get; }
}

/// <summary>
/// The version manager reaches the loading screen, the retry and the request URL builder through
/// the running launch controller, <see cref="GameEntry.instance"/>. Tests put their own links into
/// their engine.
/// </summary>
internal static class LaunchLinks
{
    private static readonly ILaunchLinks s_gameEntry = new GameEntryLinks();

    /// <summary>Replaces the launch controller for the current engine (tests); none restores it.</summary>
    internal static ILaunchLinks? Override
    {
        get => EngineRuntime.CurrentOrNull?.Services.Find<ILaunchLinks>();
        set => EngineRuntime.Current.Services.Set(value);
    }

    public static ILaunchLinks Current => Override ?? s_gameEntry;

    private sealed class GameEntryLinks : ILaunchLinks
    {
        public Action NetErrorRetry => Entry.NetErrotRetry;

        public NetUrl NetUrl => Entry.netUrl ?? throw new InvalidOperationException("The launch controller has no request URL builder yet.");

        private static GameEntry Entry => GameEntry.instance ?? throw new InvalidOperationException("No launch controller is running.");

        public void SetLoading(float value) => Entry._Loading.SetLoading(value);

        public void ShowNetError(Action? retry) => Entry._Loading.ShowNetError(retry);

        public void ShowNetErrorWithOffline(Action retry, Action playOffline) => Entry._Loading.ShowNetError(retry, playOffline);

        public void HideNetError() => Entry._Loading.HideNetError();

        public void ShowTransfer(string text) => Entry._Loading.ShowTransfer(text);

        public void ShowNoSpace(long missingBytes, Action retry) =>
            Entry._Loading.ShowNotice(TransferText.NoSpaceTitle, TransferText.NoSpaceMessage(missingBytes), retry);
    }
}
