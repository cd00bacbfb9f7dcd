namespace Launcher.Server.Content;

/// <summary>
/// What a cache may do with a content file. A kept version's folder ("versions/&lt;v&gt;/") never changes
/// once it is in place, so its files are cached for good (as are the top level's patches); its list signature is signed again before it
/// expires, and the top-level copy of the served version changes with every publish, so those are revalidated.
/// </summary>
public static class ContentCachePolicy
{
    public const string Immutable = "public, max-age=31536000, immutable";
    public const string Revalidate = "no-cache";

    private const string VersionsSegment = "/versions/";
    private const string SignatureName = "/Version.txt.sig";
    private const string PatchesSegment = "/patches/";

    /// <summary>The Cache-Control value for a path below the resource base address (starting with "/").</summary>
    public static string For(ReadOnlySpan<char> path)
    {
        // A top-level patch is named by the digests of the two files it joins and is never replaced
        // in place; the index beside the list changes with every publish and is revalidated.
        if (path.StartsWith(PatchesSegment, StringComparison.Ordinal) && path.EndsWith(".patch", StringComparison.Ordinal)
            && path[PatchesSegment.Length..].IndexOf('/') < 0)
        {
            return Immutable;
        }

        if (!path.StartsWith(VersionsSegment, StringComparison.Ordinal) || path.EndsWith(SignatureName, StringComparison.Ordinal))
        {
            return Revalidate;
        }

        // "/versions/<v>/<file>": a version folder's name and at least one file below it.
        ReadOnlySpan<char> rest = path[VersionsSegment.Length..];
        int slash = rest.IndexOf('/');
        return slash > 0 && slash < rest.Length - 1 && rest[0] != '.' ? Immutable : Revalidate;
    }
}
