using System.Text.RegularExpressions;
using EndToEnd.Infrastructure;
using Engine.Scenes;
using Engine.Ui;

namespace EndToEnd.Game;

/// <summary>The build's locale picks the language of every text the game shows: its own and the content's.</summary>
[Collection(InProcessLaunch.Name)]
public sealed partial class GameLocaleTests
{
    // The game's name, the same in every language, and the countdown's digits.
    private static readonly string[] s_noLanguage = ["Title", "Countdown"];

    [Theory]
    // No override: the App's settings file, whose locale is the default zh-CN.
    [InlineData(null, true, "欢迎来到 Grove Tally。", "开始一局", "在时间用完前，点击亮起的金币。", "欢迎来到 Grove Tally", "点错了！", "时间到！得分 1", "再来一局")]
    [InlineData("en", false, "Welcome to Grove Tally.", "Start round", "Tap the lit coin before the time runs out.", "Welcome to Grove Tally", "Missed!", "Time's up! Score 1", "Play again")]
    public void Round_EveryTextThePlayerReads_IsInTheBuildLocale(
        string? locale, bool chinese, string notice, string start, string instructions, string welcome, string missed, string timeUp, string again)
    {
        using var world = new GameWorld(locale);
        SceneObject entry = world.HandOverAndLogIn();
        world.Engine.Step();

        Assert.Equal("Grove Tally", GameWorld.Ui<Label>("Title").Text);
        Assert.StartsWith(notice, GameWorld.Ui<Label>("Notice").Text, StringComparison.Ordinal);
        Assert.Equal(start, Caption("StartButton"));
        Assert.Equal(instructions, GameWorld.Ui<Label>("Result").Text);
        Assert.Contains(world.Native.Toasts, t => t.Text == welcome);

        GameWorld.Ui<Button>("StartButton").Click();
        Button lit = Assert.Single(GameWorld.Coins(), c => c.Sprite?.Name == "coin_orange");
        lit.Click();
        lit.Click();
        Assert.Contains(world.Native.Toasts, t => t.Text == missed);
        world.Engine.StepSeconds((float)GameWorld.Game(entry).roundSeconds + 0.1f);

        Assert.Equal("RoundOver", GameWorld.Game(entry).Stage.ToString());
        Assert.StartsWith(timeUp, GameWorld.Ui<Label>("Result").Text, StringComparison.Ordinal);
        Assert.Equal(again, Caption("StartButton"));

        // Now every label has a text (the video offer's too), the content's among them, all in one language.
        List<(string Name, string Text)> made = [.. Labels(GameWorld.Ui("")).Where(l => !s_noLanguage.Contains(l.Name))];
        Assert.Contains(made, l => l.Name == "Tip");
        Assert.Contains(made, l => l.Name == "VideoButton");
        Assert.All(made, l => Assert.False(string.IsNullOrWhiteSpace(l.Text), $"{l.Name} has no text"));
        Assert.All(made, l => Assert.True(Han().IsMatch(l.Text) == chinese, $"{l.Name} reads \"{l.Text}\""));
    }

    private static string Caption(string button) => GameWorld.Ui<Label>(button + "/Caption").Text;

    // Every label under the game's root, named after its node (a caption after its button).
    private static IEnumerable<(string Name, string Text)> Labels(SceneObject node)
    {
        if (node.GetComponent<Label>() is { } label)
        {
            yield return (node.Name == "Caption" ? node.Parent!.Name : node.Name, label.Text);
        }

        foreach ((string, string) child in node.Children.SelectMany(Labels))
        {
            yield return child;
        }
    }

    [GeneratedRegex(@"\p{IsCJKUnifiedIdeographs}")]
    private static partial Regex Han();
}
