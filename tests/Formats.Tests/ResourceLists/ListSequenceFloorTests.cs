/*
 * Checks that a sequence floor is read only from a positive decimal number with at most one
 * newline after it, and that Format writes what TryParse reads.
 */
using System.Text;
using Formats.ResourceLists;

namespace Formats.Tests.ResourceLists;

public sealed class ListSequenceFloorTests
{
    /// <summary>
    /// Bad input gives null, not an exception: zero, a sign, a leading space, a second newline, or
    /// 33 digits, which overflow a long.
    /// </summary>
    [Theory]
    [InlineData("1799121961\n", 1799121961L)]
    [InlineData("7", 7L)]
    [InlineData("0\n", null)]
    [InlineData("-3\n", null)]
    [InlineData(" 7\n", null)]
    [InlineData("7\n\n", null)]
    [InlineData("sequence=7\n", null)]
    [InlineData("", null)]
    [InlineData("123456789012345678901234567890123\n", null)]
    public void TryParse_OneLineOfASequence_OrNone(string text, long? expected)
    {
        Assert.Equal(expected, ListSequenceFloor.TryParse(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Format_ReadsBackAsTheSameSequence()
    {
        Assert.Equal(42L, ListSequenceFloor.TryParse(ListSequenceFloor.Format(42)));
        // Zero is refused on writing too, since TryParse would not read it back.
        Assert.Throws<ArgumentOutOfRangeException>(() => ListSequenceFloor.Format(0));
    }
}
