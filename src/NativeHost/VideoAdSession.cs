namespace NativeHost;

/// <summary>A video advertisement on screen: counts down, then may be closed.</summary>
public sealed class VideoAdSession
{
    internal VideoAdSession(string unitId, bool isForce, float seconds)
    {
        UnitId = unitId;
        IsForce = isForce;
        Remaining = seconds;
    }

    public string UnitId { get; }

    /// <summary>A forced video cannot be closed before its countdown ends.</summary>
    public bool IsForce { get; }

    /// <summary>Seconds left on the countdown.</summary>
    public float Remaining { get; internal set; }

    public bool Finished { get; internal set; }

    public bool CanClose => Finished || !IsForce;
}
