using System.Globalization;

namespace ContentBuilder.Commands;

/// <summary>"1 file", "12 files": a count with its noun in the right number.</summary>
internal static class Counted
{
    public static string Of(long count, string noun) =>
        count.ToString("N0", CultureInfo.InvariantCulture) + " " + (count == 1 ? noun : noun + "s");
}
