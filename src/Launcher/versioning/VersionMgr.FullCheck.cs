using System.Security.Cryptography;
using System.Text;
using Engine.Bundles;
using Engine.Platform;

namespace AssetBundleFramework;

public partial class VersionMgr
{
    // The full check's verdict on a recorded file: none when it is whole, else why it is not. The
    // file is hashed whatever its stamp says, and a bundle must open under the publisher's key.
    private string? FullCheckProblem(string name, string recordedDigest)
    {
        Stamps.Forget(name);
        string? digest = Stamps.DigestOf(name);
        if (digest is null)
        {
            return "it is missing";
        }

        if (!string.Equals(digest, recordedDigest, StringComparison.OrdinalIgnoreCase))
        {
            return $"it has the digest {digest} instead of {recordedDigest}";
        }

        return BundleProblem(DownloadConfig.downLoadPath + "/" + name);
    }

    // Files that are not bundles (their first bytes say so) are checked by their digest alone.
    private static string? BundleProblem(string path)
    {
        ECDsa? publisherKey = EngineRuntime.Current.BundleKeys.PublisherKey;
        byte[] decryptionKey = Encoding.ASCII.GetBytes(GameDefine.key);
        if (publisherKey is null || decryptionKey.Length != 16)
        {
            return null;
        }

        AssetBundle? bundle = AssetBundle.OpenWithKeys(path, decryptionKey, publisherKey, out BundleOpenFailure failure, out string? reason);
        bundle?.Unload();
        return failure is BundleOpenFailure.None or BundleOpenFailure.NotABundle ? null : "the bundle does not open: " + reason;
    }

    // A damaged file found by the full check goes like one that failed to load: deleted, its record
    // dropped, so the comparison that follows downloads it again.
    private void DropDamaged(string name, string problem)
    {
        Debug.LogWarning($"The full check found the downloaded file \"{name}\" damaged ({problem}); it is deleted and downloaded again.");
        Stamps.Forget(name);
        string path = DownloadConfig.downLoadPath + "/" + name;
        try
        {
            if (ResPathGuard.IsInside(DownloadConfig.downLoadPath, path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning($"The damaged file '{path}' could not be deleted: {e.Message}");
        }
    }

    // A damaged file is whole again once no download of it is still to come.
    private bool StillMissing(string name)
    {
        for (int i = _downloadIndex; i < listNeedUpdate.Count; i++)
        {
            if (listNeedUpdate[i].res_path == name)
            {
                return true;
            }
        }

        return false;
    }

    private void EndFullCheck(bool failed, string? failure = null) => ContentCheck.End(failed, StillMissing, failure);
}
