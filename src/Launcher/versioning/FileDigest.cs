using System.Buffers;
using System.Security.Cryptography;

namespace AssetBundleFramework;

/// <summary>MD5 of a file, streamed through a large buffer so that any file size costs constant memory.</summary>
internal static class FileDigest
{
    private const int BufferSize = 1 << 20;

    public static byte[] Md5(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        // bufferSize 0: the stream would only copy our large reads through a second buffer.
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0, FileOptions.SequentialScan);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            int read;
            while ((read = file.Read(buffer, 0, BufferSize)) > 0)
            {
                hash.AppendData(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return hash.GetHashAndReset();
    }
}
