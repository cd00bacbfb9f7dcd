using Engine.Net;
using Engine.Storage;
using Formats.Paths;
using Formats.ResourceLists;

namespace AssetBundleFramework;

/// <summary>
/// Keeps names that come from a resource list inside the download directory: a list is content from
/// the network, and a name like "../x" or "/etc/x" must never become a write outside that root.
/// The rules every content path follows are <see cref="ContentPath"/>'s; this adds the download
/// directory's own: no name of a write in progress and none of the launcher's state.
/// </summary>
internal static class ResPathGuard
{
    /// <summary>Why <paramref name="resPath"/> may not be used under the download root, or none when it may.</summary>
    public static string? Refusal(string? resPath)
    {
        if (!ContentPath.TryCreate(resPath, out ContentPath path, out string? refusal))
        {
            return refusal;
        }

        string name = path.Value;

        // The temporary file of a write, or the ETag kept beside a body that can resume.
        ReadOnlySpan<char> fileName = name.AsSpan(name.LastIndexOf('/') + 1);
        if (AtomicFile.IsTempName(fileName)
            || (fileName.EndsWith(BodySpool.ETagSuffix, StringComparison.Ordinal) && AtomicFile.IsTempName(fileName[..^BodySpool.ETagSuffix.Length])))
        {
            return "the name ends like a write in progress";
        }

        if (IsLauncherState(name))
        {
            return "the name would land on the launcher's own state";
        }

        return null;
    }

    // The download directory is the data directory, which also holds the launcher's own state; a
    // list entry must not overwrite it. Compared ignoring case: a case-insensitive disk maps
    // "Prefs.json" onto the same file. A state file moved aside (".corrupt-...") is refused too.
    private static bool IsLauncherState(string resPath)
    {
        int slash = resPath.IndexOf('/');
        string first = slash < 0 ? resPath : resPath[..slash];
        foreach (string reserved in s_reservedNames)
        {
            if (first.Equals(reserved, StringComparison.OrdinalIgnoreCase)
                || first.StartsWith(reserved + ".corrupt-", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    private static readonly string[] s_reservedNames =
    [
        KeyValueStore.DefaultFileName,
        "version.txt",
        ListSequenceFloor.FileName,
        PackedDamage.FileName,
        FileStamps.FileName,
        RunningMark.FileName,
        "native_consent.json",
        "native_reports.jsonl",
        "logs",
        "server",
    ];

    /// <summary>True when <paramref name="fullPath"/> lies strictly inside <paramref name="root"/> once both are resolved.</summary>
    public static bool IsInside(string root, string fullPath) => ContentPath.IsInside(root, fullPath);
}
