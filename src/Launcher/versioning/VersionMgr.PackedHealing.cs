namespace AssetBundleFramework;

public partial class VersionMgr
{
    private PackedDamage? _packedDamage;

    private PackedDamage Damage => _packedDamage ??= PackedDamage.Load(DownloadConfig.downLoadPath);

    /// <summary>The packed file that failed to load with no copy on the server to replace it: the App must be reinstalled.</summary>
    public string? PackedToReinstall { get; private set; }

    /// <summary>
    /// A file the loader took from the packed content at <paramref name="path"/> did not load. When it
    /// is missing or no longer carries its packed digest (truncated, altered), and the server lists a
    /// copy with the packed digest, the packed copy is recorded as damaged and the next check downloads
    /// that copy into the data directory, where the loaders then take it from; true then. Without such
    /// a copy nothing can mend it but a new install, and the error line says which file. False too
    /// when the file was not a packed one in use, or is intact: then the fault lies elsewhere (keys,
    /// settings) and a download of the same bytes would not mend it.
    /// </summary>
    public bool HealPackedFile(string name, string path, string reason)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(path);
        if (dicDownLoadLocalPath.ContainsKey(name) || !dicPackagePath.TryGetValue(name, out string? packed) || IsIntact(path, packed))
        {
            return false;
        }

        if (!dicFile.TryGetValue(name, out ResItem? listed) || listed.res_md5 != packed)
        {
            PackedToReinstall ??= name;
            Debug.LogError($"The packed file \"{name}\" failed to load ({reason}) and the server has no copy of it: reinstall the App.");
            return false;
        }

        Damage.Add(name, packed);
        HealedThisCheck = true;
        Debug.LogWarning($"The packed file \"{name}\" failed to load ({reason}); the server's copy is downloaded into the data directory on the next check.");
        return true;
    }

    private static bool IsIntact(string path, string packed)
    {
        try
        {
            return File.Exists(path) && string.Equals(VersionHelper.GetMd5Val(path), packed, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Why the launch stops at a damaged packed file that nothing but a new install mends.</summary>
    internal static string ReinstallReason(string name) =>
        $"the packed file \"{name}\" is damaged and the server has no copy of it: reinstall the App";

    // The packed copy is current unless it failed to load before with this very digest.
    private bool IsPackedCurrent(string name, string packed, string? expected) => packed == expected && !Damage.Has(name, packed);

    // No comparison ran (the server is not ahead of the package): damaged packed files whose server
    // copy carries the packed digest are still fetched, or taken from the data directory when there.
    private void ListDamagedPackedFiles()
    {
        if (Damage.Count == 0)
        {
            return;
        }

        foreach (ResItem item in listFile)
        {
            string name = item.res_path!;
            if (!dicPackagePath.TryGetValue(name, out string? packed) || packed != item.res_md5 || !Damage.Has(name, packed))
            {
                continue;
            }

            if (string.Equals(Stamps.DigestOf(name), packed, StringComparison.OrdinalIgnoreCase))
            {
                dicDownLoadLocalPath[name] = packed;
                continue;
            }

            Debug.Log("NeedUpdate:" + name);
            listNeedUpdate.Add(item);
        }
    }
}
