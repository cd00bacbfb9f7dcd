using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Formats.Bundles;

/// <summary>
/// Reads the fields bundle data is made of: little-endian integers and names (u16 byte length, then
/// strict UTF-8). Every read says whether the field was whole; nothing throws on short or bad data.
/// </summary>
public ref struct BundleFieldReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding s_strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private readonly ReadOnlySpan<byte> _data = data;
    private int _pos;

    public readonly bool AtEnd => _pos == _data.Length;

    /// <summary>The bytes not read yet.</summary>
    public readonly ReadOnlySpan<byte> Rest => _data[_pos..];

    public bool TryReadByte(out byte value)
    {
        value = 0;
        if (_data.Length - _pos < 1)
        {
            return false;
        }

        value = _data[_pos++];
        return true;
    }

    public bool TryReadInt32(out int value)
    {
        value = 0;
        if (_data.Length - _pos < 4)
        {
            return false;
        }

        value = BinaryPrimitives.ReadInt32LittleEndian(_data[_pos..]);
        _pos += 4;
        return true;
    }

    public bool TryReadUInt64(out ulong value)
    {
        value = 0;
        if (_data.Length - _pos < 8)
        {
            return false;
        }

        value = BinaryPrimitives.ReadUInt64LittleEndian(_data[_pos..]);
        _pos += 8;
        return true;
    }

    public bool TryReadName([NotNullWhen(true)] out string? name)
    {
        name = null;
        if (_data.Length - _pos < 2)
        {
            return false;
        }

        int length = BinaryPrimitives.ReadUInt16LittleEndian(_data[_pos..]);
        if (_data.Length - _pos - 2 < length)
        {
            return false;
        }

        try
        {
            name = s_strictUtf8.GetString(_data.Slice(_pos + 2, length));
        }
        catch (DecoderFallbackException)
        {
            return false;
        }

        _pos += 2 + length;
        return true;
    }
}
