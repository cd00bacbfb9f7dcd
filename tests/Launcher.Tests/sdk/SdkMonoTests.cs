/*
 * Checks how SdkMono turns messages from the native side into log lines and callbacks. Some tests
 * address a message to the listener's name through NativeMessages and step the host before
 * looking; others call the listener's methods directly or inspect the object it sits on. Messages
 * gives the expected outcome per message name, and SetCallback attaches a recording delegate to
 * the matching field. Each test builds its own BridgeScene, whose Sink holds the log entries to
 * compare.
 */
using Engine.Bridge;
using Engine.Platform;
using SDK;

namespace Launcher.Tests.Sdk;

public class SdkMonoTests
{
    /// <summary>
    /// Expected values reuse this exact text, so the listener has to log it and pass it on
    /// unchanged.
    /// </summary>
    private const string Payload = "{\"k\":\"v 1\"}";

    /// <summary>
    /// Selects the delegate that SetCallback builds: Text gives an Action&lt;string&gt; that
    /// records its argument, Plain an Action that records null. It has to be public because the
    /// public test methods take it as a parameter.
    /// </summary>
    public enum Kind
    {
        Text,
        Plain,
    }

    /// <summary>Message, expected log line (none: no line), its level, the callback field it fires, and the callback's kind.</summary>
    public static TheoryData<string, string?, LogLevel, string, Kind> Messages => new()
    {
        { "onAgreeAndEnter", null, LogLevel.Info, nameof(SdkMono.OnAgreeAndEnter), Kind.Plain },
        { "onAgreeAlready", null, LogLevel.Info, nameof(SdkMono.OnAgreeAlready), Kind.Plain },
        { "onRefuseAndExist", null, LogLevel.Info, nameof(SdkMono.OnRefuseAndExist), Kind.Plain },
        { "onGetConfig", "onGetConfig " + Payload, LogLevel.Info, nameof(SdkMono.OnGetConfigCall), Kind.Text },
        { "onVideoOpensuccess", "onVideoOpensuccess: " + Payload, LogLevel.Info, nameof(SdkMono.OnVideoOpensuccess), Kind.Text },
        { "onVideoFinish", "onVideoFinish: " + Payload, LogLevel.Info, nameof(SdkMono.OnVideoFinish), Kind.Text },
        { "onVideoClose", "onVideoClose:" + Payload, LogLevel.Info, nameof(SdkMono.OnVideoClose), Kind.Text },
        { "onVideoError", "onVideoError:" + Payload, LogLevel.Info, nameof(SdkMono.OnVideoError), Kind.Text },
        { "onGetAdInfo", "onGetAdInfo\uFF1A" + Payload, LogLevel.Error, nameof(SdkMono.OnGetAdInfo), Kind.Text },
        { "onSplashAdFinish", null, LogLevel.Info, nameof(SdkMono.OnSplashAdFinish), Kind.Plain },
        { "onClickPrivacy", null, LogLevel.Info, nameof(SdkMono.OnClickPrivacy), Kind.Plain },
        { "onClickUserRule", null, LogLevel.Info, nameof(SdkMono.OnClickUserRule), Kind.Plain },
        { "onGetWechatCode", "onGetWechatCode: login code received", LogLevel.Info, nameof(SdkMono.OnGetWechatCode), Kind.Text },
        { "onYSDKLoginSuccess", null, LogLevel.Info, nameof(SdkMono.OnYSDKLogin), Kind.Plain },
        { "getSMId", null, LogLevel.Info, nameof(SdkMono.OnGetSMId), Kind.Text },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_WithCallback_LogsItsLineThenInvokesWithPayload(string method, string? line, LogLevel level, string field, Kind kind)
    {
        using var scene = new BridgeScene();
        // A Plain callback gets no argument, so null is recorded in its place and the list still
        // counts the calls.
        var received = new List<string?>();
        SetCallback(scene.Listener!, field, kind, received);

        NativeMessages.Send(SdkMono.androidListenName, method, Payload);
        NativeMessages.Send(SdkMono.androidListenName, method, Payload);
        // One step follows both sends, so both messages have to be delivered by the time it
        // returns.
        scene.Host.Step();

        // Twice sent, twice invoked: the store never clears a callback.
        Assert.Equal(kind == Kind.Text ? [Payload, Payload] : new string?[] { null, null }, received);
        // Entries starting with "Native message" are left out, so a row with no expected line
        // still passes when such an entry is logged.
        LogEntry[] bridgeLines = [.. scene.Sink.Entries.Where(e => !e.Text.StartsWith("Native message", StringComparison.Ordinal))];
        if (line is null)
        {
            Assert.Empty(bridgeLines);
        }
        else
        {
            Assert.Equal([new LogEntry(level, line, null), new LogEntry(level, line, null)], bridgeLines);
        }

        // This looks at the unfiltered log, so an Error entry dropped by the filter above still
        // fails the test. The text check exempts onGetAdInfo, whose own expected line has Error
        // level.
        Assert.DoesNotContain(scene.Sink.Entries, e => e.Level == LogLevel.Error && e.Text != line);
    }

    [Theory]
    [MemberData(nameof(Messages))]
    public void Message_NoCallback_OnlyLogsAndLaterRegistrationSeesNothing(string method, string? line, LogLevel level, string field, Kind kind)
    {
        using var scene = new BridgeScene();

        NativeMessages.Send(SdkMono.androidListenName, method, Payload);
        scene.Host.Step();
        // The list is attached after delivery, and one more step gives a held-back message the
        // chance to show up. An empty list proves that messages are dropped, not kept for a later
        // callback.
        var received = new List<string?>();
        SetCallback(scene.Listener!, field, kind, received);
        scene.Host.Step();

        Assert.Empty(received);
        // No filter here: the whole log must be the one expected line, or empty. With an empty log
        // the level check below passes without comparing anything.
        Assert.Equal(line is null ? [] : [line], scene.Sink.Entries.Select(e => e.Text));
        Assert.All(scene.Sink.Entries, e => Assert.Equal(level, e.Level));
    }

    [Fact]
    public void OnGetHSToken_StoresTokenAndNeverLogsIt()
    {
        using var scene = new BridgeScene();

        NativeMessages.Send(SdkMono.androidListenName, "onGetHSToken", "tok-SECRET-123");
        scene.Host.Step();

        Assert.Equal("tok-SECRET-123", scene.Listener!.LastHSToken);
        // Comparing the complete log, not searching it, shows that the token appears in no entry.
        Assert.Equal(["onGetHSToken: token received"], scene.Sink.Entries.Select(e => e.Text));
    }

    [Fact]
    public void OnGetWechatCode_NeverLogsTheCode()
    {
        using var scene = new BridgeScene();
        scene.Listener!.OnGetWechatCode = _ => { };

        scene.Listener.onGetWechatCode("code-4711");

        Assert.DoesNotContain(scene.Sink.Entries, e => e.Text.Contains("code-4711", StringComparison.Ordinal));
    }

    /// <summary>
    /// Both payloads carry is_forbid as true; the first adds a region and the second an extra
    /// array, and neither may change the outcome.
    /// </summary>
    [Theory]
    [InlineData("{\"region\":\"CN\",\"is_forbid\":true}")]
    [InlineData("{\"is_forbid\":true,\"extra\":[1,2]}")]
    public void InitIpEnd_Forbidden_InvokesForbidOnlyWithoutLogOrCall(string payload)
    {
        using var scene = new BridgeScene();
        int forbid = 0, success = 0;
        scene.Listener!.OnIpForbid = () => forbid++;
        scene.Listener.OnIpSucess = () => success++;

        // No Init ran: a call to the Java side would fail, so a clean run proves none was made.
        scene.Listener.initIpEnd(payload);

        Assert.Equal((1, 0), (forbid, success));
        Assert.Empty(scene.Sink.Entries);
    }

    [Fact]
    public void InitIpEnd_ForbiddenWithoutCallback_DoesNothing()
    {
        using var scene = new BridgeScene();

        scene.Listener!.initIpEnd("{\"is_forbid\":true}");

        Assert.Empty(scene.Sink.Entries);
    }

    /// <summary>
    /// The rows cover text that is not JSON, valid JSON whose root is an array, string or null, and
    /// lastly an object whose is_forbid is a string and not a boolean.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[1,2]")]
    [InlineData("\"text\"")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("{\"is_forbid\":\"yes\"}")]
    public void InitIpEnd_NotAJsonObject_FailsWithoutCallbacks(string payload)
    {
        using var scene = new BridgeScene();
        int fired = 0;
        scene.Listener!.OnIpForbid = () => fired++;
        scene.Listener.OnIpSucess = () => fired++;

        // ThrowsAny also accepts subclasses, which matters because System.Text.Json reports
        // malformed text with a type derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => scene.Listener.initIpEnd(payload));

        Assert.Equal(0, fired);
        Assert.Empty(scene.Sink.Entries);
    }

    [Fact]
    public void OnCreated_AnyName_RenamesToListenerNameAndSurvivesSceneChanges()
    {
        using var scene = new BridgeScene();

        // The name is spelled out here, so changing it in SdkMono fails this test.
        Assert.Equal("QKUnityManager", scene.ListenerObject!.Name);
        Assert.True(scene.ListenerObject.SurvivesSceneChange);
        Assert.Equal("QKUnityManager (SdkMono)", scene.Listener!.ToString());
    }

    private static void SetCallback(SdkMono listener, string field, Kind kind, List<string?> received)
    {
        // GetField finds public fields, so turning a callback into a property gives null here and
        // a NullReferenceException below. SetValue rejects a delegate of another type, so a wrong
        // Kind in the table fails too.
        System.Reflection.FieldInfo info = typeof(SdkMono).GetField(field)!;
        info.SetValue(listener, kind == Kind.Text ? new Action<string>(received.Add) : new Action(() => received.Add(null)));
    }
}
