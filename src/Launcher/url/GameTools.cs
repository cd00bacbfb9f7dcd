using System.Globalization;
using System.Text;

namespace TarnelGame.Tools;

/// <summary>Small helpers of the request code: the random UUID used as a request nonce.</summary>
public class GameTools
{
    private const string HexDigits = "0123456789abcdef";

    /// <summary>The shared pseudo-random generator; tests put a seeded one here to pin the draws.</summary>
    internal static Random s_random = Random.Shared;

    /// <summary>A random UUID text in the lower-case layout of a version-4 UUID (8-4-4-4-12).</summary>
    public static string GenerateUUID()
    {
        var digits = new string[36];
        for (int i = 0; i < digits.Length; i++)
        {
            digits[i] = HexDigits[s_random.Next(0, 16)].ToString();
        }

        digits[14] = "4";
        digits[19] = HexDigits[(ConvertToInt(digits[19]) & 3) | 8].ToString();
        digits[8] = digits[13] = digits[18] = digits[23] = "-";
        return GetConnectString(digits);
    }

    private static string GetConnectString(string[] strs)
    {
        var text = new StringBuilder();
        foreach (string s in strs)
        {
            text.Append(s);
        }

        return text.ToString();
    }

    private static int ConvertToInt(string value) =>
        value[0] > 96 ? value[0] - 87 : int.Parse(value, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
