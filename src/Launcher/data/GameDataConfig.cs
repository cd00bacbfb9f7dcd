using System.Security.Cryptography;
using System.Text;
using Engine.Platform;
using Formats.Paths;

namespace RVSDK;

/// <summary>
/// Protected data files: a header tag and a content key derived from the package identifier. A
/// protected file under the packed assets directory is decrypted once into the writable data
/// directory, and that copy's path is returned from then on.
/// </summary>
public class GameDataConfig
{
    private const int FileKeyLength = 3;

    private static byte[]? _Key;
    private static byte[]? _Tag;
    private static string _path = "grovetally_ab";

    public static void SetPackage(string package)
    {
        ArgumentNullException.ThrowIfNull(package);
        _Tag = Encoding.UTF8.GetBytes(CRC32String(package));
        _Key = Encoding.UTF8.GetBytes(Md5String(package));
    }

    /// <summary>
    /// The path to read for <paramref name="filePath"/>: its decrypted copy when it is a protected file
    /// inside the packed assets directory (made now or reused from an earlier call), otherwise the path itself.
    /// </summary>
    public static string DecryptAndCopy(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        string packedRoot = Path.TrimEndingDirectorySeparator(AppInfo.PackedAssetsPath);
        if (!filePath.StartsWith(packedRoot, StringComparison.Ordinal))
        {
            return filePath;
        }

        string outputRoot = Path.GetFullPath(Path.Combine(AppInfo.PersistentDataPath, _path));
        if (!TryMapIntoRoot(filePath, packedRoot, outputRoot, out string? outputPath))
        {
            Debug.LogError("DecryptAndCopy refused a path that leaves the packed assets directory: " + filePath);
            return filePath;
        }

        checkPath(Path.Combine(outputRoot, "iOS"));
        if (File.Exists(outputPath))
        {
            return outputPath;
        }

        if (File.Exists(filePath) && handleFile(filePath, outputPath))
        {
            return outputPath;
        }

        return filePath;
    }

    private static string CRC32String(string package) =>
        CRC32.Compute(Encoding.UTF8.GetBytes(package)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static string Md5String(string input) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(input)));

    private static bool IsHeaderMatch(byte[] headerBuffer)
    {
        byte[] tag = _Tag ?? throw NotKeyed();
        if (headerBuffer.Length < tag.Length)
        {
            return false;
        }

        for (int i = 0; i < tag.Length; i++)
        {
            if (headerBuffer[i] != tag[i])
            {
                return false;
            }
        }

        return true;
    }

    private static byte[] XorDecrypt(byte[] data, byte[] key)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length == 0)
        {
            throw new ArgumentException("The key must not be empty.", nameof(key));
        }

        var result = new byte[data.Length];
        for (int i = 0; i < data.Length; i++)
        {
            result[i] = (byte)(data[i] ^ key[i % key.Length]);
        }

        return result;
    }

    private static bool handleFile(string inputPath, string outputPath)
    {
        byte[] tag = _Tag ?? throw NotKeyed();
        byte[] contentKey = _Key ?? throw NotKeyed();
        byte[] content;
        using (var input = new FileStream(inputPath, FileMode.Open, FileAccess.Read, FileShare.Read))
        {
            if (input.Length < FileKeyLength + tag.Length)
            {
                return false;
            }

            byte[] fileKey = new byte[FileKeyLength];
            input.ReadExactly(fileKey);
            byte[] header = new byte[tag.Length];
            input.ReadExactly(header);
            if (!IsHeaderMatch(XorDecrypt(header, fileKey)))
            {
                return false;
            }

            byte[] rest = new byte[input.Length - tag.Length - FileKeyLength];
            input.ReadExactly(rest);
            content = XorDecrypt(rest, contentKey);
        }

        WriteReplacing(outputPath, content);
        return true;
    }

    /// <summary>Writes beside the target and renames over it, so a kill never leaves a torn copy that would be served later.</summary>
    private static void WriteReplacing(string outputPath, byte[] content)
    {
        // A decision that mends a fault: only "iOS" below the output root is made beforehand, so a
        // source in any other folder would fail its write; the copy's missing parent folders are created.
        checkPath(Path.GetDirectoryName(outputPath)!);
        Engine.Storage.AtomicFile.WriteAllBytes(outputPath, content);
    }

    private static void DeleteDirectory()
    {
        string path = Path.Combine(AppInfo.PersistentDataPath, _path);
        try
        {
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
                Debug.Log("删除成功:" + path);
            }
        }
        catch (Exception e)
        {
            Debug.Log("删除目录时发生错误: " + e.Message);
        }
    }

    private static void checkPath(string magicPath)
    {
        if (!Directory.Exists(magicPath))
        {
            Directory.CreateDirectory(magicPath);
        }
    }

    /// <summary>Maps a source below the packed root to the same relative place below the output root; false when it would leave either.</summary>
    private static bool TryMapIntoRoot(string filePath, string packedRoot, string outputRoot, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? outputPath)
    {
        outputPath = null;
        // A backslash is a separator elsewhere; a name that holds one is refused rather than guessed at.
        if (filePath.Contains('\\', StringComparison.Ordinal))
        {
            return false;
        }

        string source = Path.GetFullPath(filePath);
        if (!ContentPath.IsInside(packedRoot, source)
            || !ContentPath.TryCreate(Path.GetRelativePath(Path.GetFullPath(packedRoot), source), out ContentPath relative, out _))
        {
            return false;
        }

        outputPath = relative.Resolve(outputRoot);
        return true;
    }

    private static InvalidOperationException NotKeyed() =>
        new("Protected data files cannot be read before SetPackage has keyed them.");
}
