namespace Launcher.Server.Releases;

/// <summary>
/// One release of a channel: <see cref="Version"/> for <see cref="Share"/> of its devices (in basis points,
/// 10,000 = every device). <see cref="BaseVersion"/> is what the other devices had when the first release
/// of the channel began. A halted release moves no further share of devices until it is raised again.
/// </summary>
public sealed record ReleaseRow(long Id, string Channel, string Version, int Share, string BaseVersion, bool Halted, DateTimeOffset Started, DateTimeOffset Updated)
{
    public const int Whole = 10_000;

    public bool IsComplete => Share >= Whole;

    /// <summary>The share as a percentage, as operators give it.</summary>
    public double Percent => Share / 100.0;
}
