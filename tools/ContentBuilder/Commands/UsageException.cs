namespace ContentBuilder.Commands;

/// <summary>An option's value that no command could run with: one error line and exit code 2.</summary>
public sealed class UsageException(string message) : Exception(message)
{
    /// <summary>The value of a version option, checked before any work starts.</summary>
    public static string Version(string option, string? text)
    {
        if (text is not null && !Formats.ResourceLists.ResourceVersion.TryParse(text, out _, out _))
        {
            throw new UsageException($"{option} takes a resource version such as 1.0.3 (two to four numbers joined by '.'), not '{text}'.");
        }

        return text ?? "";
    }
}
