using ContentBuilder.Building;

namespace ContentBuilder.Publishing;

/// <summary>One file a player downloads (or no longer needs) between two content versions.</summary>
public sealed record DiffEntry(string Path, string Change, long Size);

public sealed record DiffResult(string OldVersion, string NewVersion, IReadOnlyList<DiffEntry> Entries)
{
    public long DownloadBytes => Entries.Where(e => e.Change != "removed").Sum(e => e.Size);

    public int DownloadCount => Entries.Count(e => e.Change != "removed");
}

/// <summary>Compares the resource lists of two content server folders (or build outputs).</summary>
public static class ContentDiff
{
    public static DiffResult Compare(string oldFolder, string newFolder)
    {
        string oldRoot = ServerRoot(oldFolder);
        string newRoot = ServerRoot(newFolder);
        ResourceListFile before = ResourceListFile.Read(Path.Combine(oldRoot, ResourceListFile.FileName));
        ResourceListFile after = ResourceListFile.Read(Path.Combine(newRoot, ResourceListFile.FileName));
        var entries = new List<DiffEntry>();
        foreach ((string path, string md5) in after.Entries)
        {
            string? change = !before.Entries.TryGetValue(path, out string? old) ? "added" : old != md5 ? "changed" : null;
            if (change is not null)
            {
                var file = new FileInfo(Path.Combine(newRoot, path));
                entries.Add(new DiffEntry(path, change, file.Exists ? file.Length : 0));
            }
        }

        foreach (string path in before.Entries.Keys.Where(p => !after.Entries.ContainsKey(p)))
        {
            entries.Add(new DiffEntry(path, "removed", 0));
        }

        return new DiffResult(before.Version, after.Version, entries);
    }

    /// <summary>A build output's server folder, or the folder itself when it holds the list.</summary>
    public static string ServerRoot(string folder)
    {
        string server = Path.Combine(folder, ContentBuild.ServerFolder);
        return File.Exists(Path.Combine(server, ResourceListFile.FileName)) ? server : folder;
    }
}
