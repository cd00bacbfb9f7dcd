using System.Globalization;
using SDK;

namespace SampleGame;

public sealed partial class GameMain
{
    /// <summary>Starts a new round (the start button).</summary>
    public void StartRound()
    {
        if (Stage is not (GameStage.Lobby or GameStage.RoundOver) || _videoPending)
        {
            return;
        }

        Round = new CoinRound(coinCount, roundSeconds, _random);
        Stage = GameStage.Playing;
        _rewardClaimed = false;
        _start.Owner.SetActive(false);
        _video.Owner.SetActive(false);
        _result.Text = _text.Go;
        ShowCoins();
        ShowScore();
        ShowCountdown();
        Report("game_round", "step", "start");
    }

    /// <summary>A tap on coin <paramref name="index"/> of the row.</summary>
    public void TapCoin(int index)
    {
        if (Stage != GameStage.Playing || Round is null)
        {
            return;
        }

        switch (Round.Tap(index))
        {
            case TapResult.Hit:
                AddCoins(1);
                ShowCoins();
                ShowScore();
                break;
            case TapResult.Miss:
                if (_vibrate.IsOn)
                {
                    Sdk("vibrate", () => SdkMgr.Instance.SetVibrator(missVibrateMilliseconds));
                }

                Toast(_text.Missed);
                Report("game_miss", "coin", index.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }

    private void EndRound()
    {
        Stage = GameStage.RoundOver;
        CoinRound round = Round!;
        ShowCoins();
        _result.Text = _text.TimeUp(round.Score, round.Misses);
        UiBuilder.SetCaption(_start, _text.PlayAgain);
        _start.Owner.SetActive(true);
        ShowVideoOffer();
        Toast(_text.RoundOver(round.Score));
        Report("game_round_end", "score", round.Score.ToString(CultureInfo.InvariantCulture));
    }
}
