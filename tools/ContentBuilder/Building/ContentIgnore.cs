using System.Text;
using System.Text.RegularExpressions;

namespace ContentBuilder.Building;

/// <summary>
/// Which files of a content folder are not content: the built-in defaults (build scripts, a
/// "tools/" folder, hidden names) plus the glob lines of the folder's ".contentignore". A line is
/// a glob over "/"-separated paths: "*" and "?" stay inside one name, "**" crosses folders, a
/// trailing "/" matches folders only, and a pattern without a "/" (other than a trailing one)
/// matches a name at any depth; one with a "/" is anchored at the content folder. Empty lines
/// and lines starting with "#" are skipped.
/// </summary>
public sealed class ContentIgnore
{
    public const string FileName = ".contentignore";

    /// <summary>Build scripts and the tools that make content: never bundled.</summary>
    public static readonly IReadOnlyList<string> Defaults = ["*.targets", "*.props", "*.csproj", "tools/"];

    private readonly List<(Regex Pattern, bool FoldersOnly)> _rules = [];

    private ContentIgnore(IEnumerable<string> lines)
    {
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#'))
            {
                continue;
            }

            bool foldersOnly = line.EndsWith('/');
            string pattern = line.TrimEnd('/');
            bool anchored = pattern.Contains('/');
            pattern = pattern.TrimStart('/');
            if (pattern.Length == 0)
            {
                continue;
            }

            _rules.Add((new Regex((anchored ? "^" : "^(?:.*/)?") + ToRegex(pattern) + "$", RegexOptions.CultureInvariant), foldersOnly));
        }
    }

    /// <summary>The defaults and the lines of "<paramref name="root"/>/.contentignore", when there is one.</summary>
    public static ContentIgnore For(string root)
    {
        string file = Path.Combine(root, FileName);
        IEnumerable<string> own = File.Exists(file) ? File.ReadAllLines(file) : [];
        return new ContentIgnore(Defaults.Concat(own));
    }

    public static ContentIgnore FromLines(IEnumerable<string> lines) => new(Defaults.Concat(lines));

    /// <summary>Whether the file or folder at this content path ("/" separated) is left out.</summary>
    public bool Ignores(string path, bool isFolder)
    {
        if (path.Split('/').Any(name => name.StartsWith('.')))
        {
            return true;
        }

        foreach ((Regex pattern, bool foldersOnly) in _rules)
        {
            if ((isFolder || !foldersOnly) && pattern.IsMatch(path))
            {
                return true;
            }
        }

        return false;
    }

    private static string ToRegex(string glob)
    {
        var regex = new StringBuilder();
        for (int i = 0; i < glob.Length; i++)
        {
            char c = glob[i];
            if (c == '*' && i + 1 < glob.Length && glob[i + 1] == '*')
            {
                // "**/" is any number of folders (none included); a lone "**" is anything.
                bool slash = i + 2 < glob.Length && glob[i + 2] == '/';
                regex.Append(slash ? "(?:.*/)?" : ".*");
                i += slash ? 2 : 1;
            }
            else if (c == '*')
            {
                regex.Append("[^/]*");
            }
            else if (c == '?')
            {
                regex.Append("[^/]");
            }
            else
            {
                regex.Append(Regex.Escape(c.ToString()));
            }
        }

        return regex.ToString();
    }
}
