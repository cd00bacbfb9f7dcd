using System.Text;
using ContentBuilder.Building;
using Engine.Storage;

namespace ContentBuilder.Publishing;

public sealed record PublishResult(string Version, string? PreviousVersion, int CopiedFiles, long CopiedBytes);

/// <summary>
/// Puts a built content version into the folder the content server serves, under a resource version
/// higher than the deployed one. Changed files go first, each replaced whole (<see cref="AtomicFile"/>,
/// whose hidden temporary files the content server does not serve), and the list last, so a client
/// never reads a list that names files not yet in place.
/// </summary>
public static class ContentPublisher
{
    public static PublishResult Publish(string build, string destination, string? version, IProgress<(string Name, int Done, int Total)>? progress = null)
    {
        string source = ContentDiff.ServerRoot(build);
        ResourceListFile built = ResourceListFile.Read(Path.Combine(source, ResourceListFile.FileName));
        foreach ((string path, string md5) in built.Entries)
        {
            ContentFolder.CheckRelative(path, "a resource list entry");
            string file = Path.Combine(source, path);
            if (!File.Exists(file) || ResourceListFile.Md5OfFile(file) != md5)
            {
                throw new ContentError($"The build's file '{path}' is missing or does not match its digest; build again.");
            }
        }

        string listPath = Path.Combine(destination, ResourceListFile.FileName);
        ResourceListFile? deployed = File.Exists(listPath) ? ResourceListFile.Read(listPath) : null;
        string next = version ?? (deployed is null
            ? built.Version
            : Max(ContentVersion.Next(deployed.Version), built.Version));
        ContentVersion.Parse(next);
        if (deployed is not null && ContentVersion.Compare(next, deployed.Version) <= 0)
        {
            throw new ContentError($"The version {next} is not higher than the deployed {deployed.Version}; clients would not update.");
        }

        Directory.CreateDirectory(destination);
        int copied = 0;
        long bytes = 0;
        int done = 0;
        foreach ((string path, string md5) in built.Entries)
        {
            string target = Path.Combine(destination, path);
            if (!File.Exists(target) || ResourceListFile.Md5OfFile(target) != md5)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                AtomicFile.Copy(Path.Combine(source, path), target);
                copied++;
                bytes += new FileInfo(target).Length;
            }

            progress?.Report((path, ++done, built.Entries.Count));
        }

        string list = new ResourceListFile(next, built.Entries, built.Sizes).ToText();
        AtomicFile.WriteAllBytes(listPath, new UTF8Encoding(false).GetBytes(list));
        return new PublishResult(next, deployed?.Version, copied, bytes);
    }

    private static string Max(string a, string b) => ContentVersion.Compare(a, b) >= 0 ? a : b;
}
