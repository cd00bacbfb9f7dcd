using System.Globalization;
using Engine.Platform;

namespace SampleGame;

/// <summary>
/// Every text the game shows that it makes itself, in one language. The build's locale ("app.locale":
/// "zh-CN" by default, or "en") picks the table, and with it the content's folder of texts (title,
/// notice, tips). Log lines are not texts of the player and stay in English.
/// </summary>
public abstract class GameText
{
    public static readonly GameText Chinese = new ChineseText();

    public static readonly GameText English = new EnglishText();

    /// <summary>Where the content keeps its texts in this language, below their folder: "" for the base (English) ones.</summary>
    public abstract string ContentFolder { get; }

    public abstract string StartRound { get; }

    public abstract string PlayAgain { get; }

    public abstract string Instructions { get; }

    public abstract string Go { get; }

    public abstract string Missed { get; }

    public abstract string NoVideo { get; }

    public abstract string VibrateOnMiss { get; }

    public abstract string LogOut { get; }

    /// <summary>The table for a locale: "en" picks English, anything else the default Chinese.</summary>
    public static GameText For(string? locale) =>
        BuildLocale.IsEnglish(locale) ? English : Chinese;

    /// <summary>The table of the build's locale, read from the settings the engine runs with.</summary>
    public static GameText ForBuild() => For(BuildLocale.Of(Settings.Current));

    public abstract string Welcome(string title);

    public abstract string Session(string elapsed);

    public abstract string Score(int score);

    /// <summary>The balance label; the number is marked up in the accent colour.</summary>
    public abstract string Balance(int coins);

    public abstract string TimeUp(int score, int misses);

    public abstract string RoundOver(int score);

    public abstract string WatchVideo(int reward);

    public abstract string RewardToast(int reward);

    public abstract string RewardResult(int reward);

    protected static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    protected static string Highlight(int value) => "<color=#FFD24A>" + Number(value) + "</color>";

    private sealed class ChineseText : GameText
    {
        public override string ContentFolder => "zh-CN/";

        public override string StartRound => "开始一局";

        public override string PlayAgain => "再来一局";

        public override string Instructions => "在时间用完前，点击亮起的金币。";

        public override string Go => "开始！";

        public override string Missed => "点错了！";

        public override string NoVideo => "暂时没有可看的视频";

        public override string VibrateOnMiss => "点错时振动";

        public override string LogOut => "退出登录";

        public override string Welcome(string title) => "欢迎来到 " + title;

        public override string Session(string elapsed) => "在线时长 " + elapsed;

        public override string Score(int score) => "得分 " + Number(score);

        public override string Balance(int coins) => "金币 " + Highlight(coins);

        public override string TimeUp(int score, int misses) => score > 0
            ? $"时间到！得分 {Number(score)}，获得 {Coins(score)}，点错 {Number(misses)} 次。"
            : $"时间到！一枚金币也没拿到，点错 {Number(misses)} 次。";

        public override string RoundOver(int score) => "本局结束：得分 " + Number(score);

        public override string WatchVideo(int reward) => "看视频再领 " + Coins(reward);

        public override string RewardToast(int reward) => "奖励：+" + Coins(reward);

        public override string RewardResult(int reward) => $"奖励：+{Coins(reward)}，本局金币翻倍。";

        private static string Coins(int count) => Number(count) + " 枚金币";
    }

    private sealed class EnglishText : GameText
    {
        public override string ContentFolder => "";

        public override string StartRound => "Start round";

        public override string PlayAgain => "Play again";

        public override string Instructions => "Tap the lit coin before the time runs out.";

        public override string Go => "Go!";

        public override string Missed => "Missed!";

        public override string NoVideo => "No video right now";

        public override string VibrateOnMiss => "Vibrate on a miss";

        public override string LogOut => "Log out";

        public override string Welcome(string title) => "Welcome to " + title;

        public override string Session(string elapsed) => "Session " + elapsed;

        public override string Score(int score) => "Score " + Number(score);

        public override string Balance(int coins) => "Coins " + Highlight(coins);

        public override string TimeUp(int score, int misses) => score > 0
            ? $"Time's up! Score {Number(score)}, +{Coins(score)}, {Number(misses)} missed."
            : $"Time's up! No coin caught, {Number(misses)} missed.";

        public override string RoundOver(int score) => "Round over: score " + Number(score);

        public override string WatchVideo(int reward) => "Watch a video: +" + Coins(reward);

        public override string RewardToast(int reward) => "Reward: +" + Coins(reward);

        public override string RewardResult(int reward) => $"Reward: +{Coins(reward)}, this round's coins doubled.";

        private static string Coins(int count) => Number(count) + (count == 1 ? " coin" : " coins");
    }
}
