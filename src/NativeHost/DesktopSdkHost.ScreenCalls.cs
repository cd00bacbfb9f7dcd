using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Platform;

namespace NativeHost;

public sealed partial class DesktopSdkHost
{
    /// <summary>The Java object was created (the bridge's Init): the consent answer may go out now.</summary>
    internal void OnJavaObjectCreated() => _consent.OnJavaObjectCreated();

    // A second start closes the splash at once; it still stays its minimum time, as on a phone.
    internal void FinishCustomSplash()
    {
        _splashFinishAsked = true;
        if (!SplashHolding)
        {
            CloseSplash();
        }
    }

    internal void RequestVideoAd(string? requestJson) => _ads.RequestVideo(requestJson);

    internal void LoadSplashAd(int isHotStart, int bottom) => _ads.LoadSplash(isHotStart, bottom);

    internal void StartLogin(LoginKind kind) => LoginPrompt = kind;

    internal void ShowToast(string? message) =>
        _toasts.Add(new Toast(message ?? "", ToastSeconds, 0, 0, 0.75f, custom: false));

    internal void ShowCustomToast(string? toastJson)
    {
        try
        {
            if (JsonNode.Parse(toastJson ?? "") is not JsonObject toast)
            {
                throw new JsonException("not an object");
            }

            int width = toast["width"]?.GetValue<int>() ?? 500;
            int height = toast["height"]?.GetValue<int>() ?? 300;
            float alpha = (float)(toast["alpha"]?.GetValue<double>() ?? 0.8);
            string tips = toast["tips"]?.GetValue<string>() ?? "";
            _toasts.Add(new Toast(tips, ToastSeconds, Math.Clamp(width, 1, 4096), Math.Clamp(height, 1, 4096), Math.Clamp(alpha, 0f, 1f), custom: true));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning("Native host: custom toast ignored, its description is not a valid JSON object.");
        }
    }

    internal void Vibrate(int milliseconds) => ShakeRemaining = Math.Clamp(milliseconds / 1000f, 0f, MaxShakeSeconds);

    internal void CancelVibrate() => ShakeRemaining = 0f;

    internal void OpenPage(string? url) => _openPage(url);

    internal void FinishActivity() => _quit();
}
