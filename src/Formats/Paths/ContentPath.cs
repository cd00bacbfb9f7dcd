namespace Formats.Paths;

/// <summary>
/// A name of a file below a content root, as lists, bundles, patch indexes and content folders
/// write it: relative, "/" separated, and unable to leave its root. Names come from the network and
/// from authors' files, so one set of rules refuses every form that could reach outside: no empty
/// name, no backslash (a separator elsewhere), no ':' (a drive or an alternate stream), no NUL, no
/// rooted path, and no empty, "." or ".." segment. A place that needs more (the launcher's reserved
/// state names, a patch name's letters) checks that on top.
/// </summary>
public readonly record struct ContentPath
{
    private ContentPath(string value) => Value = value;

    /// <summary>The name as written, "/" separated.</summary>
    public string Value { get; }

    /// <summary>Why <paramref name="name"/> is not a content path, or none when it is.</summary>
    public static string? Refusal(string? name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "the name is empty";
        }

        if (name.Contains('\\'))
        {
            return "the name contains a backslash";
        }

        if (name.Contains(':'))
        {
            return "the name contains a drive or stream separator";
        }

        if (name.Contains('\0'))
        {
            return "the name contains a NUL character";
        }

        if (name[0] == '/' || Path.IsPathRooted(name))
        {
            return "the name is an absolute path";
        }

        foreach (Range range in name.AsSpan().Split('/'))
        {
            ReadOnlySpan<char> segment = name.AsSpan(range);
            if (segment.IsEmpty || segment is "." or "..")
            {
                return "the name has an empty, \".\" or \"..\" segment";
            }
        }

        return null;
    }

    /// <summary>True when <paramref name="name"/> is a content path.</summary>
    public static bool IsValid(string? name) => Refusal(name) is null;

    /// <summary>The content path <paramref name="name"/> names, or false with the reason it is not one.</summary>
    public static bool TryCreate(string? name, out ContentPath path, out string? refusal)
    {
        refusal = Refusal(name);
        path = refusal is null ? new ContentPath(name!) : default;
        return refusal is null;
    }

    /// <summary>The content path <paramref name="name"/> names; throws with the reason when it is not one.</summary>
    public static ContentPath Create(string? name) =>
        TryCreate(name, out ContentPath path, out string? refusal)
            ? path
            : throw new ArgumentException($"'{name}' is not a content path: {refusal}.", nameof(name));

    /// <summary>
    /// The full path of this name below <paramref name="root"/>. The result is checked once more to lie
    /// strictly inside the resolved root, so a fault in the rules above cannot become a write outside it.
    /// </summary>
    public string Resolve(string root)
    {
        if (Value is null)
        {
            throw new InvalidOperationException("An empty content path resolves to nothing.");
        }

        string full = Path.GetFullPath(Path.Combine(root, Value));
        return IsInside(root, full)
            ? full
            : throw new InvalidOperationException($"The content path '{Value}' resolves outside '{root}'.");
    }

    /// <summary>True when <paramref name="fullPath"/> lies strictly inside <paramref name="root"/> once both are resolved.</summary>
    public static bool IsInside(string root, string fullPath)
    {
        string resolvedRoot = Path.GetFullPath(root);
        if (!Path.EndsInDirectorySeparator(resolvedRoot))
        {
            resolvedRoot += Path.DirectorySeparatorChar;
        }

        string resolved = Path.GetFullPath(fullPath);
        return resolved.StartsWith(resolvedRoot, StringComparison.Ordinal) && resolved.Length > resolvedRoot.Length;
    }

    public override string ToString() => Value ?? "";
}
