using System.Text;

namespace AssetBundleFramework;

/// <summary>Reads and writes the version file format and digests downloaded files.</summary>
public class VersionHelper
{
    /// <summary>Reads <paramref name="txt"/> into the model in the slot, creating the model when the slot is empty.</summary>
    public static void ParseVersionFile(string txt, ref VersionFileModel? versionFile)
    {
        ArgumentNullException.ThrowIfNull(txt);
        string[] lines = txt.Split('\n');
        versionFile ??= new VersionFileModel();

        for (int i = 0; i < lines.Length - 1; i++)
        {
            string line = lines[i];
            if (line.Length == 0)
            {
                continue;
            }

            string[] fields = line.Split(',');
            if (fields.Length < 3)
            {
                Debug.LogError("Can not parse last update file with content " + line);
                return;
            }

            versionFile.files[fields[0]] = new VersionFileInfo(fields[1], fields[2]);
        }

        versionFile.resVersion = lines[^1];
    }

    public static string ConvertVersionFileToString(VersionFileModel versionFile)
    {
        ArgumentNullException.ThrowIfNull(versionFile);
        var text = new StringBuilder();
        text.Append("Version,").Append(GameDefine.resVersion).Append('\n');
        foreach ((string name, VersionFileInfo info) in versionFile.files)
        {
            text.Append(name).Append(',').Append(info.md5).Append(',').Append(info.version).Append('\n');
        }

        text.Append(versionFile.resVersion);
        return text.ToString();
    }

    /// <summary>The MD5 of the file's bytes as 32 lowercase hexadecimal characters.</summary>
    public static string GetMd5Val(string path) => Convert.ToHexStringLower(FileDigest.Md5(path));
}
