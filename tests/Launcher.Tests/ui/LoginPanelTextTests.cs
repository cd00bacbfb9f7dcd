using Engine.Platform;
using Engine.Scenes;
using Engine.Ui;
using Launcher.Tests.Sdk;

namespace Launcher.Tests.Ui;

/// <summary>The build's locale picks the language of the login panel and its agreement notice.</summary>
[Collection(LauncherAnchors.Name)]
public sealed class LoginPanelTextTests
{
    [Fact]
    public void English_PanelAndNoticeShowNoChineseText_AndThePrivacyPageOpensWithAnEnglishTitle()
    {
        using var scene = new LaunchSceneHost(new Settings { [BuildLocale.Setting] = "en" });

        List<string> texts = Texts(scene);
        Assert.Contains("Privacy Policy", texts);
        Assert.Contains("User Agreement", texts);
        Assert.Contains("Notice", texts);
        // The whole screen but for the loading line's tip, whose text is fixed.
        var screen = new List<string>();
        Collect(scene.Screen, screen);
        Assert.DoesNotContain(screen, t => t.Any(IsChinese) && !t.StartsWith("资源加载中", StringComparison.Ordinal));

        FakeJavaHelper.Calls.Clear();
        scene.Part<Button>("WechatLogin/Agreement/Privacy").Click();
        var open = Assert.Single(FakeJavaHelper.Calls, c => c.Method == "openWebViewDialog");
        Assert.Equal("Privacy Policy", open.Args[0]);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("zh-CN")]
    public void Chinese_KeepsTheScenesTexts(string? locale)
    {
        var settings = new Settings();
        if (locale is not null)
        {
            settings[BuildLocale.Setting] = locale;
        }

        using var scene = new LaunchSceneHost(settings);

        List<string> texts = Texts(scene);
        Assert.Contains("《隐私政策》", texts);
        Assert.Contains("《用户协议》", texts);
        Assert.Contains("温馨提示", texts);

        // One language on the whole screen: no English word beside the Chinese ones, but for the
        // game's name and the loading line, whose text is fixed.
        var screen = new List<string>();
        Collect(scene.Screen, screen);
        Assert.DoesNotContain(screen, t => t.Any(char.IsAsciiLetter) && t is not ("GT" or "Grove Tally") && !t.StartsWith("Game is loading", StringComparison.Ordinal));
    }

    private static bool IsChinese(char c) => c is (>= '\u3000' and <= '\u9FFF') or (>= '\uFF00' and <= '\uFFEF');

    private static List<string> Texts(LaunchSceneHost scene)
    {
        var texts = new List<string>();
        Collect(scene.ObjectAt("WechatLogin"), texts);
        Collect(scene.ObjectAt("WechatNotice"), texts);
        return texts;
    }

    private static void Collect(SceneObject node, List<string> texts)
    {
        if (node.GetComponent<Label>() is { } label)
        {
            texts.Add(label.Text);
        }

        foreach (SceneObject child in node.Children)
        {
            Collect(child, texts);
        }
    }
}
