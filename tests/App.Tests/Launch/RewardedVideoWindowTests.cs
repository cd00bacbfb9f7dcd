using System.Text.RegularExpressions;
using ContentBuilder.Publishing;
using static TestSupport.Window.Pixel;

namespace App.Tests.Launch;

/// <summary>
/// The rewarded video in a real 540 x 960 window: into the game, one scored round, the video the
/// round's end offers, its picture at the frame it finishes, then its close button. Every step waits
/// for the log line of the step before it; the round is a short one from a tuning file protected for
/// this test, so its end comes without waiting out the packed 30 s.
/// </summary>
public sealed partial class RewardedVideoWindowTests(XvfbDisplay display) : IClassFixture<XvfbDisplay>, IDisposable
{
    private const string PackageId = "com.tarnel.grovetally";

    // The scene's colours (VideoAdArt): the top sky band, the sun, the near hills, the ground.
    private static readonly (byte, byte, byte) SkyTop = (0x2B, 0x4E, 0x9C);
    private static readonly (byte, byte, byte) Sun = (0xFF, 0xD2, 0x4A);
    private static readonly (byte, byte, byte) NearHills = (0x2A, 0x6E, 0x43);
    private static readonly (byte, byte, byte) Ground = (0x1E, 0x4F, 0x31);
    private static readonly (byte, byte, byte) CloseButton = (0x50, 0x50, 0x50);

    private readonly TempDirectory _dir = new("e2e-video-");

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void ScoredRound_VideoPlaysToItsEndAndItsCloseButtonEndsIt_TheRoundsCoinsArePaidTwice()
    {
        using var data = new DataDir(consentGiven: true);
        string shot = _dir.Combine("video.png");

        // Each click of a round is two frames and the game's clock moves at most 1/3 s a frame, so the
        // five taps (frames 1..10 after the round started) all land inside a round of 6 s.
        using AppProcess run = data.RunWindowed(display.Display, SampleContent.CurrentServer,
            "--frames", "36000", "--set", "window.width=540", "--set", "window.height=960",
            "--set", "app.packedDir=" + PackedWithRound(6, missVibrateMilliseconds: 0),
            "--set", "nativeHost.videoAdSeconds=2",
            "--screenshot", shot, "--screenshot-on-log", "onVideoFinish:", "--quit-on-log", "onVideoClose:",
            // The login panel: the agreement toggle, the login button, the native dialog's confirm.
            "--clicks-after-log", "ShowLogin", "--click", "60,750@10", "--click", "270,675@25", "--click", "365,550@45",
            // In the game: the start button.
            "--clicks-after-log", "ReportData:game_enter", "--click", "270,665@5",
            // Every coin of the row in turn: the lit one is among them, so the round scores.
            "--clicks-after-log", "ReportData:game_round step start",
            "--click", "70,480@1", "--click", "170,480@3", "--click", "270,480@5", "--click", "370,480@7", "--click", "470,480@9",
            // The round is over: the video button under the start button.
            "--clicks-after-log", "ReportData:game_round_end", "--click", "270,745@5",
            // The video has played: its close button, top right.
            "--clicks-after-log", "onVideoFinish:", "--click", "480,52@5");

        Assert.True(run.ExitCode == 0, run.Tail());
        int score = int.Parse(RoundEnd().Match(run.Log).Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(score > 0, run.Tail());

        // The picture: the video's frame as it finished.
        PngImage image = PngImage.Load(shot);
        Assert.Equal((540, 960), (image.Width, image.Height));
        // Black above the picture (design 0..640), between the countdown and the close button.
        Assert.True(Count(image, 0, 90, 540, 310, p => Brightness(p) < 12) > 540 * 220 * 98 / 100, "the video does not cover the screen in black");
        // The drawn scene (design 640..1280): the sky darkest at its top and orange near the horizon,
        // the sun, the near hills and the ground below it.
        Assert.True(IsNear(SkyTop, image[40, 330], 8), $"top of the sky is {image[40, 330]}");
        (byte R, byte G, byte B) low = image[40, 455];
        Assert.True(low.R > low.B + 40 && low.R > SkyTop.Item1 + 100, $"the sky near the horizon is {low}, not the sunset's orange");
        // The sun's upper half, above the hills (design 700..780 x 880..930).
        Assert.True(Count(image, 350, 440, 390, 465, p => IsNear(Sun, p, 8)) > 900, "the sun is not drawn");
        Assert.True(IsNear(NearHills, image[30, 560], 8), $"the near hills are {image[30, 560]}");
        Assert.True(IsNear(Ground, image[40, 600], 8), $"the ground is {image[40, 600]}");
        // The progress bar along the picture's bottom (design 1266..1280) is full: the video was played to its end.
        Assert.All(Enumerable.Range(2, 536), x => Assert.True(IsNear(Sun, image[x, 636], 10), $"bar at x={x} is {image[x, 636]}"));
        // The close button (design 880..1040 x 60..150) with its white label, and the countdown's line
        // (design 40..540) saying the reward is earned.
        Assert.True(Count(image, 440, 30, 520, 75, p => IsNear(CloseButton, p, 6)) > 2_000, "the close button is not drawn");
        Assert.True(Count(image, 445, 35, 515, 70, p => Brightness(p) > 200) > 40, "the close button has no label");
        Assert.True(Count(image, 20, 30, 270, 75, p => Brightness(p) > 200) > 150, "the countdown line is not drawn");
        // The kind of video under the picture (design 1340..1500).
        Assert.True(Count(image, 20, 670, 520, 750, p => Brightness(p) > 200) > 500, "the video's caption is not drawn");

        // The video finished before the close button ended it (a close, not a skip), and the game paid
        // the round's coins again: the stored balance is twice the score.
        int finished = Index(run, "onVideoFinish:");
        int closed = Index(run, "onVideoClose:");
        Assert.True(finished >= 0 && closed > finished, run.Tail());
        Assert.Contains("\"stage\":\"close\"", run.Lines[closed], StringComparison.Ordinal);
        Assert.True(run.Has("ReportData:game_reward_video step finish"), run.Tail());
        Assert.Equal(2 * score, Engine.Storage.KeyValueStore.Open(data.StoreFile).GetInt("grove_coins", -1));
    }

    private static int Index(AppProcess run, string text) => run.Lines.ToList().FindIndex(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>A copy of the packed directory whose round tuning is this one, protected for the App's package.</summary>
    private string PackedWithRound(int roundSeconds, int missVibrateMilliseconds)
    {
        string packed = _dir.Combine("packed");
        foreach (string file in Directory.EnumerateFiles(SampleContent.PackedDir, "*", SearchOption.AllDirectories))
        {
            string copy = Path.Combine(packed, Path.GetRelativePath(SampleContent.PackedDir, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        string tuning = _dir.Combine("round.json");
        File.WriteAllText(tuning, $$"""{ "roundSeconds": {{roundSeconds}}, "missVibrateMilliseconds": {{missVibrateMilliseconds}} }""");
        ProtectedFile.ProtectFile(tuning, Path.Combine(packed, "Data", "round.json"), PackageId);
        return packed;
    }

    [GeneratedRegex(@"ReportData:game_round_end score (\d+)")]
    private static partial Regex RoundEnd();
}
