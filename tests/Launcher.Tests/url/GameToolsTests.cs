/*
 * Checks the UUID text that GameTools generates and its hex digit conversion. One test draws many
 * values and looks at their layout and spread; another replaces the shared generator with a seeded
 * one and rebuilds the expected text from the same draws. That generator is static, so the test
 * puts it back when it ends.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Launcher.Tests;
using TarnelGame.Tools;

namespace Launcher.Tests.Url;

[Collection(LauncherAnchors.Name)]
public sealed partial class GameToolsTests
{
    [Fact]
    public void GenerateUUID_ManyDraws_KeepTheVersionFourLayout()
    {
        var variants = new HashSet<char>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var digitsAtFirst = new HashSet<char>();

        for (int i = 0; i < 5000; i++)
        {
            string uuid = GameTools.GenerateUUID();
            Assert.Matches(UuidLayout(), uuid);
            // Index 19 opens the fourth group: 8 + 4 + 4 digits and three dashes come before it.
            variants.Add(uuid[19]);
            digitsAtFirst.Add(uuid[0]);
            Assert.True(seen.Add(uuid), "a nonce repeated");
        }

        Assert.Equal("89ab", string.Concat(variants.Order()));
        // With 5000 draws the chance of missing one of 16 digits is negligible, so a failure
        // points to the generator and not to bad luck.
        Assert.Equal(16, digitsAtFirst.Count);
    }

    [Fact]
    public void GenerateUUID_SeededGenerator_DrawsOncePerPositionInOrder()
    {
        Random saved = GameTools.s_random;
        try
        {
            GameTools.s_random = new Random(1234);
            string uuid = GameTools.GenerateUUID();

            var replay = new Random(1234);
            // Draws for all 36 positions, including the dashes and the fixed 4, whose draws are
            // thrown away. Skipping those in GenerateUUID would shift the digits after the first
            // dash.
            int[] draws = Enumerable.Range(0, 36).Select(_ => replay.Next(0, 16)).ToArray();
            const string hex = "0123456789abcdef";
            for (int i = 0; i < 36; i++)
            {
                // At 19 the mask keeps two random bits and sets the 8: a draw of 6 gives (6 & 3) |
                // 8 = 10, which is 'a'.
                char expected = i switch
                {
                    8 or 13 or 18 or 23 => '-',
                    14 => '4',
                    19 => hex[(draws[19] & 3) | 8],
                    _ => hex[draws[i]],
                };
                Assert.Equal(expected, uuid[i]);
            }
        }
        finally
        {
            GameTools.s_random = saved;
        }
    }

    [Theory]
    [InlineData("0", 0)]
    [InlineData("7", 7)]
    [InlineData("9", 9)]
    [InlineData("a", 10)]
    [InlineData("c", 12)]
    [InlineData("f", 15)]
    public void ConvertToInt_HexDigit_GivesItsValue(string digit, int expected)
    {
        // Reached by name because the method is not public; a rename shows up here at run time,
        // not when compiling.
        MethodInfo method = typeof(GameTools).GetMethod("ConvertToInt", BindingFlags.NonPublic | BindingFlags.Static)!;

        Assert.Equal(expected, (int)method.Invoke(null, [digit])!);
    }

    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex UuidLayout();
}
