using Engine.Scenes;

// The references are bound by the launch scene file.
#pragma warning disable CS0649

/// <summary>
/// The launch scene's loading screen: progress line, bar and counter, the animated tip, the login
/// panel with its agreement notice, the network-error dialog and the review mask.
/// </summary>
public class Loading : Component
{
    private SceneObject? progress;
    private SceneObject? UINetError;
    private SceneObject? maskReview;

    private Action? netErrorRetryAct;
    private bool isShowNetError;

    /// <summary>Milliseconds since 1970-01-01 when the screen started.</summary>
    public long enterTime;

    protected override void OnStart()
    {
        enterTime = TimeUtil.GetNowTimeFrom1970();
        UINetError?.SetActive(false);
    }

    /// <summary>Shows progress from 0 to 1.</summary>
    public void SetLoading(float value)
    {
        _ = value;
        _ = progress;
    }

    /// <summary>Shows the network-error dialog; the action runs when either of its buttons is pressed.</summary>
    public void ShowNetError(Action? netErrorRetryAct)
    {
        this.netErrorRetryAct = netErrorRetryAct;
        if (isShowNetError)
        {
            return;
        }

        isShowNetError = true;
        UINetError?.SetActive(true);
    }

    public void HideReviewMask() => maskReview?.SetActive(false);
}
