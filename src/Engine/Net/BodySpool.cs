namespace Engine.Net;

/// <summary>
/// Where a request writes the body of an HTTP answer instead of memory: a file, hashed with MD5 as
/// the bytes arrive and cut off past a known length. When the server names the body with a strong
/// ETag, the tag is kept in a file beside it, and the next request with the same spool asks only
/// for the rest (Range + If-Range): a 206 appends, a 200 starts over, the digest covers the whole
/// file either way. Memory stays bounded whatever the body's size. The file is the caller's: the
/// request neither renames nor deletes a body it received whole. Only HTTP answers are spooled;
/// file reads stay in memory.
/// </summary>
public sealed class BodySpool
{
    /// <summary>Suffix of the file beside the spool that keeps the answer's ETag.</summary>
    public const string ETagSuffix = ".etag";

    private long _length;
    private long _received;

    // False once this spool knows no tag file lies beside it (none was there, or it deleted it).
    private bool _tagMayExist = true;
    private bool _nothingKept;

    /// <param name="path">The spool file; its directory is created when missing.</param>
    /// <param name="maxLength">The longest body accepted; a longer one is cut off and the request fails.</param>
    /// <param name="expectedMd5">With <paramref name="moveTo"/>: a whole body with this digest is renamed there on the receiving side.</param>
    /// <param name="moveTo">Where a body with the expected digest goes, so the main thread does no file work for it.</param>
    public BodySpool(string path, long? maxLength = null, string? expectedMd5 = null, string? moveTo = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (maxLength < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(maxLength), "A body cannot be shorter than zero bytes.");
        }

        Path = path;
        MaxLength = maxLength;
        ExpectedMd5 = expectedMd5;
        MoveTo = moveTo;
    }

    public string? ExpectedMd5 { get; }

    /// <summary>
    /// Set by a caller that has looked: neither a kept body nor its tag lies beside the file, so the
    /// request neither looks for one to resume nor deletes one first.
    /// </summary>
    public bool NothingBeside
    {
        get => !_tagMayExist && _nothingKept;
        init
        {
            _nothingKept = value;
            _tagMayExist = !value;
        }
    }

    public string? MoveTo { get; }

    /// <summary>True once the whole body carried <see cref="ExpectedMd5"/> and was renamed to <see cref="MoveTo"/>.</summary>
    public bool Moved { get; internal set; }

    /// <summary>
    /// A check of the whole file, run on the receiving side once its digest is the expected one and
    /// before it is renamed: why it is refused, or none. A refused body is dropped like one with
    /// another digest, and <see cref="Refusal"/> says why.
    /// </summary>
    public Func<string, string?>? Check { get; init; }

    /// <summary>Why <see cref="Check"/> refused the body, when it did.</summary>
    public string? Refusal { get; internal set; }

    public string Path { get; }

    public string ETagPath => Path + ETagSuffix;

    public long? MaxLength { get; }

    /// <summary>Bytes in the file so far, kept ones included; readable from any thread while the request runs.</summary>
    public long Length => Interlocked.Read(ref _length);

    /// <summary>Bytes that came over the network for this request.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>Bytes kept from an earlier, interrupted request (0 when the body started over).</summary>
    public long ResumedFrom { get; internal set; }

    /// <summary>The MD5 digest of the whole file in lowercase hexadecimal, once the body arrived whole.</summary>
    public string? Md5 { get; internal set; }

    /// <summary>True when the body ran past <see cref="MaxLength"/> and was cut off (the file is discarded).</summary>
    public bool CutOff { get; internal set; }

    /// <summary>Why the transfer was cut for falling under its floor or going silent; what arrived stays for a resume.</summary>
    public string? TransferCut { get; internal set; }

    /// <summary>Why the file could not be written (a full or read-only disk), when that ended the request.</summary>
    public string? WriteError { get; internal set; }

    /// <summary>The failure behind <see cref="WriteError"/>, for a log line that describes it in full.</summary>
    public Exception? WriteFailure { get; internal set; }

    /// <summary>The bytes a request would keep from an earlier one: the file's length when its ETag was kept, else 0.</summary>
    public long ResumableLength()
    {
        try
        {
            var file = new FileInfo(Path);
            if (!file.Exists || file.Length == 0 || ReadETag() is null || file.Length >= MaxLength)
            {
                return 0;
            }

            return file.Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Deletes the file and its kept ETag, so the next request starts from the first byte.</summary>
    public void Discard()
    {
        TryDelete(Path);
        TryDelete(ETagPath);
        _tagMayExist = false;
    }

    /// <summary>Deletes only the kept ETag (once the file was moved to its place); nothing to do when none can be there.</summary>
    public void ForgetETag()
    {
        if (_tagMayExist)
        {
            TryDelete(ETagPath);
            _tagMayExist = false;
        }
    }

    internal void KeepETag(string tag)
    {
        _tagMayExist = true;
        File.WriteAllText(ETagPath, tag);
    }

    internal string? ReadETag()
    {
        try
        {
            if (!File.Exists(ETagPath))
            {
                return null;
            }

            string tag = File.ReadAllText(ETagPath);
            // Only a whole strong tag may select a range: a torn or weak one starts the body over.
            bool strong = tag.Length >= 2 && tag[0] == '"' && tag[^1] == '"' && tag.AsSpan(1, tag.Length - 2).IndexOfAny('"', '\r', '\n') < 0;
            return strong ? tag : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    internal void SetLength(long length) => Interlocked.Exchange(ref _length, length);

    internal void AddReceived(int count)
    {
        Interlocked.Add(ref _received, count);
        Interlocked.Add(ref _length, count);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
