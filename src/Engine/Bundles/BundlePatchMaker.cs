namespace Engine.Bundles;

/// <summary>
/// Makes the patch that turns one bundle into another (<see cref="BundlePatchFormat"/>): both are
/// opened with the bundle key, and the new plaintext is compressed against the old one.
/// </summary>
public static class BundlePatchMaker
{
    /// <summary>
    /// Level 6: about a fifth of a second for a 64 MiB bundle; level 3 (zstd's default) leaves a tenth
    /// more bytes on a changed asset with this port's long-distance matcher, and the levels from 19 on
    /// need settings of their own for a window this long.
    /// </summary>
    public const int DefaultLevel = 6;

    /// <summary>
    /// The patch from <paramref name="basePath"/> to <paramref name="resultPath"/>, both bundles of
    /// this key; <see cref="InvalidDataException"/> when either is not.
    /// </summary>
    public static byte[] Make(string basePath, string resultPath, string key, int level = DefaultLevel) =>
        Make(basePath, resultPath, BundleFormat.KeyFromText(key), level);

    public static byte[] Make(string basePath, string resultPath, ReadOnlySpan<byte> keyBytes, int level = DefaultLevel)
    {
        ArgumentException.ThrowIfNullOrEmpty(basePath);
        ArgumentException.ThrowIfNullOrEmpty(resultPath);
        if (keyBytes.Length != BundleFormat.KeySize)
        {
            throw new ArgumentException("The bundle key must be 16 bytes.", nameof(keyBytes));
        }

        BundlePlaintext old = BundlePlaintext.Read(basePath, keyBytes, hash: false);
        BundlePlaintext result = BundlePlaintext.Read(resultPath, keyBytes, hash: true);
        byte[] frame = PatchCodec.Compress(old.Data, result.Data, level);
        var header = new BundlePatchFormat.Header(
            old.Header, Convert.FromHexString(result.Md5!), old.Data.Length, result.Data.Length, result.Header, result.Signature);
        byte[] patch = GC.AllocateUninitializedArray<byte>(BundlePatchFormat.HeaderSize + frame.Length);
        header.Write(patch);
        frame.CopyTo(patch, BundlePatchFormat.HeaderSize);
        return patch;
    }
}
