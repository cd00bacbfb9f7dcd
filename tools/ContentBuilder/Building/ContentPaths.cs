namespace ContentBuilder.Building;

/// <summary>Folder arguments as the commands use them: full paths, with or without a trailing separator alike.</summary>
public static class ContentPaths
{
    public static string Folder(string path)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            throw new ContentException("A folder argument is empty.");
        }

        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
    }
}
