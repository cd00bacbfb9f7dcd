namespace Launcher.Tests.Versioning;

internal static class LogTexts
{
    /// <summary>Every captured line's text, all levels, in order.</summary>
    public static List<string> Of(LogCapture log) => [.. log.Sink.Entries.Select(e => e.Text)];
}
