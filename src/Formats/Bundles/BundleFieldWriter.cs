using System.Buffers;
using System.Buffers.Binary;
using System.Text;

namespace Formats.Bundles;

/// <summary>Writes the fields <see cref="BundleFieldReader"/> reads: little-endian integers and u16-length UTF-8 names.</summary>
public sealed class BundleFieldWriter
{
    private readonly ArrayBufferWriter<byte> _buffer = new();

    public BundleFieldWriter WriteByte(byte value)
    {
        _buffer.GetSpan(1)[0] = value;
        _buffer.Advance(1);
        return this;
    }

    public BundleFieldWriter WriteInt32(int value)
    {
        BinaryPrimitives.WriteInt32LittleEndian(_buffer.GetSpan(4), value);
        _buffer.Advance(4);
        return this;
    }

    public BundleFieldWriter WriteUInt64(ulong value)
    {
        BinaryPrimitives.WriteUInt64LittleEndian(_buffer.GetSpan(8), value);
        _buffer.Advance(8);
        return this;
    }

    /// <summary>A name: its UTF-8 byte length as u16, then the bytes; throws <see cref="ArgumentException"/> past 65535 bytes.</summary>
    public BundleFieldWriter WriteName(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        byte[] bytes = Encoding.UTF8.GetBytes(name);
        if (bytes.Length > ushort.MaxValue)
        {
            throw new ArgumentException($"The name '{name[..32]}...' is too long.", nameof(name));
        }

        BinaryPrimitives.WriteUInt16LittleEndian(_buffer.GetSpan(2), (ushort)bytes.Length);
        _buffer.Advance(2);
        return WriteBytes(bytes);
    }

    /// <summary>Bytes as they are, without a length.</summary>
    public BundleFieldWriter WriteBytes(ReadOnlySpan<byte> bytes)
    {
        _buffer.Write(bytes);
        return this;
    }

    public byte[] ToArray() => _buffer.WrittenSpan.ToArray();
}
