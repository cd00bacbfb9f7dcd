using System.Collections.Concurrent;
using Formats.Paths;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Primitives;

namespace Launcher.Server.Content;

/// <summary>
/// Keeps small content files in memory so a request costs one metadata lookup instead of an open,
/// a thread-pool read and a close. Every lookup checks the file's length and write time, so a
/// republished file is read again; the cache's total size is bounded. A path under a file, and a path
/// through a symbolic link that resolves outside the folder, are not found.
/// </summary>
public sealed class CachedFileProvider : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider _inner;
    private readonly string _root;
    private readonly string _realRoot;
    private readonly ConcurrentDictionary<string, CachedFile> _files = new(StringComparer.Ordinal);
    private readonly long _maxFileBytes;
    private readonly long _maxTotalBytes;
    private long _totalBytes;

    public CachedFileProvider(string root, long maxFileBytes = 4 * 1024 * 1024, long maxTotalBytes = 256L * 1024 * 1024)
    {
        _inner = new PhysicalFileProvider(root);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _realRoot = Directory.ResolveLinkTarget(_root, returnFinalTarget: true) is FileSystemInfo target
            ? Path.TrimEndingDirectorySeparator(Path.GetFullPath(target.FullName))
            : _root;
        _maxFileBytes = maxFileBytes;
        _maxTotalBytes = maxTotalBytes;
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        // A trailing separator names a directory; on a file the system answers "not a directory" later.
        if (subpath.EndsWith('/') || subpath.EndsWith('\\'))
        {
            return new NotFoundFileInfo(subpath);
        }

        // The physical provider confines the path to the root and hides dot and hidden files.
        IFileInfo info = _inner.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory)
        {
            return info;
        }

        if (_files.TryGetValue(subpath, out CachedFile? cached) && cached.Matches(info))
        {
            return cached;
        }

        if (!LinksStayInside(info.PhysicalPath!))
        {
            return new NotFoundFileInfo(subpath);
        }

        if (info.Length > _maxFileBytes)
        {
            return info;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(info.PhysicalPath!);
        }
        catch (IOException)
        {
            return info;
        }

        var fresh = new CachedFile(info, bytes);
        if (!fresh.Matches(info))
        {
            // Changed while being read: serve it from disk this time.
            return info;
        }

        long previous = _files.TryGetValue(subpath, out CachedFile? old) ? old.Length : 0;
        if (Interlocked.Read(ref _totalBytes) - previous + bytes.Length > _maxTotalBytes)
        {
            return info;
        }

        _files[subpath] = fresh;
        Interlocked.Add(ref _totalBytes, bytes.Length - previous);
        return fresh;
    }

    /// <summary>True when every symbolic link on the way from the root to the file resolves inside the root.</summary>
    private bool LinksStayInside(string fullPath)
    {
        string current = _root;
        foreach (string part in Path.GetRelativePath(_root, fullPath).Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, part);
            var entry = new FileInfo(current);
            if (entry.LinkTarget is null)
            {
                continue;
            }

            FileSystemInfo? target = entry.ResolveLinkTarget(returnFinalTarget: true);
            if (target is null || !IsInside(Path.GetFullPath(target.FullName)))
            {
                return false;
            }
        }

        return true;
    }

    private bool IsInside(string path) => ContentPath.IsInside(_realRoot, path) || ContentPath.IsInside(_root, path);

    public IDirectoryContents GetDirectoryContents(string subpath) => _inner.GetDirectoryContents(subpath);

    public IChangeToken Watch(string filter) => _inner.Watch(filter);

    public void Dispose() => _inner.Dispose();

    internal sealed class CachedFile(IFileInfo source, byte[] bytes) : IFileInfo
    {
        public byte[] Bytes => bytes;

        // The validators exactly as the static file middleware computes them (seconds precision), so a
        // conditional request it answers matches what the fast path sent.
        public string ETag { get; } = EtagOf(source.LastModified, bytes.Length);

        public string LastModifiedText { get; } = Truncate(source.LastModified).ToString("r", System.Globalization.CultureInfo.InvariantCulture);

        public bool Exists => true;

        public long Length => bytes.Length;

        // No physical path: the static file middleware then streams from memory instead of the disk.
        public string? PhysicalPath => null;

        public string Name { get; } = source.Name;

        public DateTimeOffset LastModified { get; } = source.LastModified;

        public bool IsDirectory => false;

        public Stream CreateReadStream() => new MemoryStream(bytes, writable: false);

        public bool Matches(IFileInfo current) => current.Length == bytes.Length && current.LastModified == LastModified;

        private static DateTimeOffset Truncate(DateTimeOffset t) =>
            new DateTimeOffset(t.Year, t.Month, t.Day, t.Hour, t.Minute, t.Second, t.Offset).ToUniversalTime();

        private static string EtagOf(DateTimeOffset lastModified, long length) =>
            "\"" + Convert.ToString(Truncate(lastModified).ToFileTime() ^ length, 16) + "\"";
    }
}
