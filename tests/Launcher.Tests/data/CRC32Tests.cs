/*
 * Checks CRC32 against known values and checks that its array and stream overloads agree,
 * including on empty input.
 */
using System.Text;
using RVSDK;

namespace Launcher.Tests.Data;

public sealed class CRC32Tests
{
    [Theory]
    [InlineData("123456789", 3421780262u)]
    [InlineData("", 0u)]
    [InlineData("com.example.game", 1002683239u)]
    [InlineData("com.tarnel.grovetally", 2360578887u)]
    public void Compute_KnownTexts_GiveTheStandardCrc(string text, uint expected)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);

        Assert.Equal(expected, CRC32.Compute(bytes));
        Assert.Equal(expected, CRC32.Compute(new MemoryStream(bytes)));
    }

    [Fact]
    public void Compute_Stream_CountsFromTheCurrentPositionToTheEnd()
    {
        var stream = new MemoryStream(Encoding.ASCII.GetBytes("xx123456789"));
        // Skips "xx", which leaves "123456789". The first call reads to the end, so the second
        // finds no bytes and gives 0.
        stream.Position = 2;

        Assert.Equal(3421780262u, CRC32.Compute(stream));
        Assert.Equal(0u, CRC32.Compute(stream));
    }

    [Fact]
    public void Compute_StreamLongerThanOneRead_MatchesTheArray()
    {
        // An odd length is no multiple of an even buffer size.
        byte[] bytes = new byte[300_001];
        new Random(3).NextBytes(bytes);

        Assert.Equal(CRC32.Compute(bytes), CRC32.Compute(new MemoryStream(bytes)));
    }
}
