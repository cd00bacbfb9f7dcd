/*
 * Holds at most one video and one splash session and reports what happens to them through the send
 * callback, as a message name plus a payload. Tick drives both countdowns, but they end
 * differently: a video that reaches zero is only marked finished and stays until CloseVideo, while
 * a splash is removed at zero or by SkipSplash.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace NativeHost;

/// <summary>
/// The video and splash advertisements on screen: their requests, countdowns and close buttons, and the
/// video messages they send. Main thread only.
/// </summary>
internal sealed class AdvertisingSessions(NativeHostOptions options, Action<string, string> send)
{
    private int _adCounter;

    public VideoAdSession? Video { get; private set; }

    public SplashAdSession? Splash { get; private set; }

    /// <summary>Advances both countdowns.</summary>
    public void Tick(float seconds)
    {
        // The Finished test keeps onVideoFinish to one message per video, since the session stays
        // in place after its countdown ends.
        if (Video is { } ad && !ad.Finished)
        {
            ad.Remaining = Math.Max(0f, ad.Remaining - seconds);
            if (ad.Remaining <= 0f)
            {
                ad.Finished = true;
                send("onVideoFinish", AdPayload(ad, "finish"));
            }
        }

        if (Splash is { } splash)
        {
            splash.Remaining -= seconds;
            if (splash.Remaining <= 0f)
            {
                EndSplash();
            }
        }
    }

    public void RequestVideo(string? requestJson)
    {
        bool isForce;
        try
        {
            // Null input becomes empty text, which fails to parse and is answered with code 1, as
            // is a JSON null. A missing is_force counts as false; a string such as "true" makes
            // GetValue throw and also gives code 1.
            JsonNode? request = JsonNode.Parse(requestJson ?? "");
            if (request is not JsonObject obj)
            {
                throw new JsonException("not an object");
            }

            isForce = obj["is_force"]?.GetValue<bool>() ?? false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            send("onVideoError", ErrorPayload(1, "the advertisement request is not a JSON object with a boolean is_force"));
            return;
        }

        if (!options.AdsAvailable)
        {
            send("onVideoError", ErrorPayload(2, "no advertisement available"));
            return;
        }

        // A finished video that has not been closed still counts as showing.
        if (Video is not null)
        {
            send("onVideoError", ErrorPayload(3, "an advertisement is already showing"));
            return;
        }

        _adCounter++;
        var ad = new VideoAdSession("desktop-video-" + _adCounter.ToString(CultureInfo.InvariantCulture), isForce, options.VideoAdSeconds);
        Video = ad;
        send("onVideoOpensuccess", AdPayload(ad, "open"));
        var info = new JsonObject
        {
            ["cpm"] = "0",
            ["isApp"] = "false",
            ["isClose"] = ad.CanClose ? "true" : "false",
            ["source"] = "desktop",
            ["unitId"] = ad.UnitId,
        };
        send("onGetAdInfo", info.ToJsonString());
    }

    /// <summary>The close button of the video advertisement.</summary>
    public void CloseVideo()
    {
        if (Video is not { } ad || !ad.CanClose)
        {
            return;
        }

        // Cleared before the message goes out, so a receiver that requests the next video at once
        // is not refused with code 3.
        Video = null;
        send("onVideoClose", AdPayload(ad, ad.Finished ? "close" : "skip"));
    }

    public void LoadSplash(int isHotStart, int bottom)
    {
        // A call while a splash is up changes nothing: its arguments are dropped and the countdown
        // is not restarted.
        Splash ??= new SplashAdSession(isHotStart, bottom, options.SplashAdSeconds);
    }

    public void SkipSplash()
    {
        if (Splash is not null)
        {
            EndSplash();
        }
    }

    private void EndSplash()
    {
        // Cleared first, so a LoadSplash made while the message is handled starts a new session.
        Splash = null;
        send("onSplashAdFinish", "");
    }

    private static string AdPayload(VideoAdSession ad, string stage) =>
        new JsonObject { ["unitId"] = ad.UnitId, ["is_force"] = ad.IsForce, ["stage"] = stage }.ToJsonString();

    private static string ErrorPayload(int code, string message) =>
        new JsonObject { ["code"] = code, ["msg"] = message }.ToJsonString();
}
