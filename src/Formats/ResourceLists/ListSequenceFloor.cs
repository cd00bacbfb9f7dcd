using System.Globalization;
using System.Text;

namespace Formats.ResourceLists;

/// <summary>
/// The lowest list sequence a client may accept, kept where deleting its key-value store does not
/// lower it: in the packed content ("VersionFile/ListSequence.txt", the sequence of the list the
/// build was signed with) and beside the local list in the data directory (the highest accepted).
/// One line of UTF-8 text: the decimal sequence, at least 1, ended by a line feed (optional on reading).
/// </summary>
public static class ListSequenceFloor
{
    public const string FileName = "ListSequence.txt";

    /// <summary>Where the packed content carries its floor, relative to the packed assets directory.</summary>
    public const string PackedPath = "VersionFile/" + FileName;

    // A floor file is one short line; anything longer is not one.
    private const int MaxLength = 32;

    public static byte[] Format(long sequence)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sequence, 1);
        return Encoding.UTF8.GetBytes(sequence.ToString(CultureInfo.InvariantCulture) + "\n");
    }

    /// <summary>The sequence of a floor file, or none when the bytes are not one.</summary>
    public static long? TryParse(ReadOnlySpan<byte> file)
    {
        if (file.Length > MaxLength)
        {
            return null;
        }

        if (file.EndsWith("\n"u8))
        {
            file = file[..^1];
        }

        return long.TryParse(file, NumberStyles.None, CultureInfo.InvariantCulture, out long sequence) && sequence >= 1 ? sequence : null;
    }
}
