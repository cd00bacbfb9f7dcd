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
    public void Table_WalkedByteByByte_GivesTheSameCrcAsCompute()
    {
        var table = (uint[])DeclaredMember.ReadStatic(typeof(CRC32), "Table", typeof(uint[]), isPublic: true)!;
        byte[] bytes = new byte[4099];
        new Random(7).NextBytes(bytes);

        uint c = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            c = table[(c ^ b) & 0xFF] ^ (c >> 8);
        }

        Assert.Equal(256, table.Length);
        Assert.Equal(0u, table[0]);
        Assert.Equal(0x77073096u, table[1]);
        Assert.Equal(0x2D02EF8Du, table[255]);
        Assert.Equal(CRC32.Compute(bytes), ~c);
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
