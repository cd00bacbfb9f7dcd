namespace Engine.Platform;

/// <summary>Appends lines to a file, rolling it over to ".1" when it grows past a size.</summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private StreamWriter? _writer;
    private bool _failed;

    public RollingFileLogSink(string path, long maxBytes = 4 * 1024 * 1024)
    {
        _path = path;
        _maxBytes = maxBytes;
    }

    public void Write(LogLevel level, string text, object? context)
    {
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {Log.Format(level, text, context)}";
        lock (_gate)
        {
            try
            {
                _writer ??= OpenWriter();
                _writer.WriteLine(line);
                _writer.Flush();
                if (_writer.BaseStream.Length > _maxBytes)
                {
                    _writer.Dispose();
                    _writer = null;
                    File.Move(_path, _path + ".1", overwrite: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full or read-only disk must not take the game down with the log. Disposing the
                // writer flushes what it holds, which fails the same way: that is let go too.
                try
                {
                    _writer?.Dispose();
                }
                catch (Exception again) when (again is IOException or UnauthorizedAccessException)
                {
                }

                _writer = null;
                if (!_failed)
                {
                    _failed = true;
                    // Not through the log: this sink would hear it and fail again.
                    Console.Error.WriteLine(Log.Format(LogLevel.Error, $"The log file '{_path}' cannot be written ({e.Message}); lines go to the console only until it can.", null));
                }

                return;
            }

            _failed = false;
        }
    }

    // The folder is made here, not up front: a file in its place then fails like any other write.
    private StreamWriter OpenWriter()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        return new(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = false };
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }
}
