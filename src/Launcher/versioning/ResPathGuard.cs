using Engine.Net;
using Engine.Storage;

namespace AssetBundleFramework;

/// <summary>
/// Keeps names that come from a resource list inside the download directory: a list is content from
/// the network, and a name like "../x" or "/etc/x" must never become a write outside that root.
/// </summary>
internal static class ResPathGuard
{
    /// <summary>Why <paramref name="resPath"/> may not be used under the download root, or none when it may.</summary>
    public static string? Refusal(string? resPath)
    {
        if (string.IsNullOrEmpty(resPath))
        {
            return "the name is empty";
        }

        if (resPath.Contains('\\'))
        {
            return "the name contains a backslash";
        }

        if (resPath.Contains(':'))
        {
            return "the name contains a drive or stream separator";
        }

        if (resPath.Contains('\0'))
        {
            return "the name contains a NUL character";
        }

        if (resPath[0] == '/' || Path.IsPathRooted(resPath))
        {
            return "the name is an absolute path";
        }

        // The temporary file of a write, or the ETag kept beside a body that can resume.
        ReadOnlySpan<char> fileName = resPath.AsSpan(resPath.LastIndexOf('/') + 1);
        if (AtomicFile.IsTempName(fileName)
            || (fileName.EndsWith(BodySpool.ETagSuffix, StringComparison.Ordinal) && AtomicFile.IsTempName(fileName[..^BodySpool.ETagSuffix.Length])))
        {
            return "the name ends like a write in progress";
        }

        foreach (string segment in resPath.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                return "the name has an empty, \".\" or \"..\" segment";
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="fullPath"/> lies strictly inside <paramref name="root"/> once both are resolved.</summary>
    public static bool IsInside(string root, string fullPath)
    {
        string resolvedRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        string resolved = Path.GetFullPath(fullPath);
        return resolved.StartsWith(resolvedRoot, StringComparison.Ordinal) && resolved.Length > resolvedRoot.Length;
    }
}
