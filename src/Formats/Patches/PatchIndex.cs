using System.Globalization;
using System.Text;
using Formats.Paths;

namespace Formats.Patches;

/// <summary>
/// The patch index beside the server list ("Patches.txt"): which files can be fetched as a patch
/// from which earlier digest. A first line "patches,1", then one line per patch:
/// "name,result digest,base digest,size,patch name". The index is not signed and needs no trust: a
/// patch's result must still carry the signed list's digest, or the whole file is fetched. So a
/// reader bounds it instead: at most <see cref="MaxBytes"/> of text, <see cref="MaxPerFile"/>
/// patches per file, digests of 32 lowercase hexadecimal digits, a positive size, and patch names
/// that stay a plain relative path under the resource base (segments of letters, digits, ".", "_"
/// and "-", no "." or ".." segment). A line that breaks any of these is skipped and counted.
/// </summary>
public sealed class PatchIndex
{
    /// <summary>The index's name beside the server list.</summary>
    public const string FileName = "Patches.txt";

    public const string Header = "patches,1";

    /// <summary>Longest index a reader takes (a line is about 130 bytes: some 30,000 patches).</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public const int MaxPerFile = 8;

    public const int MaxPatchNameLength = 200;

    private readonly Dictionary<string, List<PatchIndexEntry>> _byName;

    private PatchIndex(Dictionary<string, List<PatchIndexEntry>> byName, int skipped)
    {
        _byName = byName;
        Skipped = skipped;
    }

    public static PatchIndex Empty { get; } = new(new Dictionary<string, List<PatchIndexEntry>>(StringComparer.Ordinal), 0);

    /// <summary>Lines that were not taken.</summary>
    public int Skipped { get; }

    public int Count => _byName.Values.Sum(l => l.Count);

    /// <summary>Every patch, per file in the order of the text.</summary>
    public IEnumerable<PatchIndexEntry> Entries => _byName.Values.SelectMany(l => l);

    /// <summary>The patch that makes <paramref name="resultDigest"/> of file <paramref name="name"/> from <paramref name="baseDigest"/>, if the index has one.</summary>
    public PatchIndexEntry? Find(string name, string baseDigest, string resultDigest)
    {
        if (_byName.TryGetValue(name, out List<PatchIndexEntry>? entries))
        {
            foreach (PatchIndexEntry entry in entries)
            {
                if (entry.BaseDigest == baseDigest && entry.ResultDigest == resultDigest)
                {
                    return entry;
                }
            }
        }

        return null;
    }

    /// <summary>Reads an index; <see cref="FormatException"/> when it is too long or does not start with <see cref="Header"/>.</summary>
    public static PatchIndex Parse(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes)
        {
            throw new FormatException($"The patch index is longer than {MaxBytes} bytes.");
        }

        var byName = new Dictionary<string, List<PatchIndexEntry>>(StringComparer.Ordinal);
        int skipped = 0;
        bool first = true;
        ReadOnlySpan<char> all = text.AsSpan();
        foreach (Range range in all.Split('\n'))
        {
            ReadOnlySpan<char> line = all[range].TrimEnd('\r');
            if (line.IsEmpty)
            {
                continue;
            }

            if (first)
            {
                if (!line.SequenceEqual(Header))
                {
                    throw new FormatException("The patch index does not start with \"" + Header + "\".");
                }

                first = false;
                continue;
            }

            if (!TryReadLine(line, out PatchIndexEntry entry))
            {
                skipped++;
                continue;
            }

            if (!byName.TryGetValue(entry.Name, out List<PatchIndexEntry>? entries))
            {
                entries = [];
                byName.Add(entry.Name, entries);
            }

            if (entries.Count >= MaxPerFile || entries.Exists(e => e.BaseDigest == entry.BaseDigest && e.ResultDigest == entry.ResultDigest))
            {
                skipped++;
                continue;
            }

            entries.Add(entry);
        }

        if (first)
        {
            throw new FormatException("The patch index is empty.");
        }

        return new PatchIndex(byName, skipped);
    }

    /// <summary>The index text of <paramref name="entries"/>, sorted by file name, result and base digest.</summary>
    public static string Format(IEnumerable<PatchIndexEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var text = new StringBuilder(Header).Append('\n');
        foreach (PatchIndexEntry entry in entries.OrderBy(e => e.Name, StringComparer.Ordinal)
            .ThenBy(e => e.ResultDigest, StringComparer.Ordinal).ThenBy(e => e.BaseDigest, StringComparer.Ordinal))
        {
            if (!IsDigest(entry.ResultDigest) || !IsDigest(entry.BaseDigest) || entry.Size <= 0 || !IsPatchName(entry.PatchName)
                || entry.Name.Length == 0 || entry.Name.AsSpan().IndexOfAny(",\n\r") >= 0)
            {
                throw new ArgumentException($"The patch of \"{entry.Name}\" cannot be written to the index.", nameof(entries));
            }

            text.Append(entry.Name).Append(',').Append(entry.ResultDigest).Append(',').Append(entry.BaseDigest).Append(',')
                .Append(entry.Size.ToString(CultureInfo.InvariantCulture)).Append(',').Append(entry.PatchName).Append('\n');
        }

        return text.ToString();
    }

    /// <summary>True for a plain relative path: segments of letters, digits, ".", "_" and "-", none of them "." or "..".</summary>
    public static bool IsPatchName(string name)
    {
        if (name is null || name.Length > MaxPatchNameLength || !ContentPath.IsValid(name))
        {
            return false;
        }

        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-' or '/'))
            {
                return false;
            }
        }

        return true;
    }

    private static bool TryReadLine(ReadOnlySpan<char> line, out PatchIndexEntry entry)
    {
        entry = default;
        Span<Range> fields = stackalloc Range[6];
        if (line.Split(fields, ',') != 5)
        {
            return false;
        }

        string name = line[fields[0]].ToString();
        string result = line[fields[1]].ToString();
        string baseDigest = line[fields[2]].ToString();
        string patchName = line[fields[4]].ToString();
        if (name.Length == 0 || !IsDigest(result) || !IsDigest(baseDigest) || result == baseDigest || !IsPatchName(patchName)
            || !long.TryParse(line[fields[3]], NumberStyles.None, CultureInfo.InvariantCulture, out long size) || size <= 0)
        {
            return false;
        }

        entry = new PatchIndexEntry(name, result, baseDigest, size, patchName);
        return true;
    }

    private static bool IsDigest(string text) => text.Length == 32 && text.All(c => char.IsAsciiDigit(c) || c is >= 'a' and <= 'f');
}
