using Engine.Platform;
using SDK;

namespace SampleGame;

public sealed partial class GameMain
{
    /// <summary>Asks the native side for a rewarded video (the video button).</summary>
    public void WatchVideo()
    {
        if (RewardOffered == 0 || _videoPending)
        {
            return;
        }

        _videoPending = true;
        _video.Owner.SetActive(false);
        Report("game_reward_video", "step", "request");
        try
        {
            SdkMgr.Instance.showAd(OnVideoFinish, OnVideoError, OnVideoClose, OnVideoOpen, OnAdInfo, false);
        }
        catch (Exception e)
        {
            Log.Warning("Game: the video could not be requested: " + e.Message);
            _videoPending = false;
            ShowVideoOffer();
            Toast(_text.NoVideo);
        }
    }

    private void OnVideoOpen(string info) => Report("game_reward_video", "step", "open");

    private void OnAdInfo(string info) => Log.Info("Game: advertisement information received");

    private void OnVideoFinish(string info)
    {
        // The native side may repeat its messages; a video pays once, and only while it was asked for.
        int reward = RewardOffered;
        if (!_videoPending || reward == 0)
        {
            return;
        }

        _videoPending = false;
        _rewardClaimed = true;
        AddCoins(reward);
        ShowScore();
        _result.Text = _text.RewardResult(reward);
        Toast(_text.RewardToast(reward));
        Report("game_reward_video", "step", "finish");
    }

    private void OnVideoError(string info)
    {
        if (!_videoPending)
        {
            return;
        }

        _videoPending = false;
        ShowVideoOffer();
        Toast(_text.NoVideo);
        Report("game_reward_video", "step", "error");
    }

    private void OnVideoClose(string info)
    {
        // Closed before it finished: no reward, the offer stays.
        if (!_videoPending)
        {
            return;
        }

        _videoPending = false;
        ShowVideoOffer();
        Report("game_reward_video", "step", "close");
    }
}
