using Engine.Platform;
using Engine.Scenes;

namespace NativeHost;

/// <summary>Advances the host's countdowns once a frame and keeps its overlay in step with its state.</summary>
internal sealed class NativeHostDriver : Component
{
    internal DesktopSdkHost? Host { get; set; }

    internal Action? AfterTick { get; set; }

    protected override void OnUpdate()
    {
        if (Host is null)
        {
            return;
        }

        Host.Tick(Clock.UnscaledDeltaTime);
        AfterTick?.Invoke();
    }
}
