using TarnelGame.Url;

namespace AssetBundleFramework;

/// <summary>What the version manager needs of the launch it serves.</summary>
internal interface ILaunchLinks
{
    void SetLoading(float value);

    void ShowNetError(Action? retry);

    /// <summary>The launch controller's retry: a whole new check with a new manager.</summary>
    Action NetErrorRetry { get; }

    NetUrl NetUrl { get; }
}

/// <summary>
/// The version manager reaches the loading screen, the retry and the request URL builder through
/// the running launch controller. Tests put their own links here.
/// </summary>
internal static class LaunchLinks
{
    /// <summary>Replaces the launch controller (tests); none restores it.</summary>
    internal static ILaunchLinks? Override { get; set; }

    // The launch controller is wired in here once it exists on this branch.
    public static ILaunchLinks Current => Override ?? throw new InvalidOperationException("No launch controller is running.");
}
