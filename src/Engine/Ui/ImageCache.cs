namespace Engine.Ui;

/// <summary>One image source per PNG file, so every object showing a file shares one texture.</summary>
public static class ImageCache
{
    private static readonly Dictionary<string, ImageSource> s_files = new(StringComparer.Ordinal);

    /// <exception cref="IOException">The file cannot be read.</exception>
    /// <exception cref="FormatException">The file is not a PNG.</exception>
    public static ImageSource Get(string path)
    {
        string full = Path.GetFullPath(path);
        lock (s_files)
        {
            if (!s_files.TryGetValue(full, out ImageSource? source))
            {
                source = ImageSource.FromFile(full);
                s_files[full] = source;
            }

            return source;
        }
    }
}
