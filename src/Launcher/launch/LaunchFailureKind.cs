/// <summary>What kind of failure put the network-error dialog up, so its text can fit the cause.</summary>
public enum LaunchFailureKind
{
    /// <summary>No answer came: the address is unreachable, the connection broke or timed out.</summary>
    CannotReach,

    /// <summary>The server answered and refused (an HTTP error status, a problem answer).</summary>
    Refused,

    /// <summary>What came or what is on disk is not usable: an unreadable answer or list, a list whose signature fails, a file that does not load.</summary>
    ContentDamaged,

    /// <summary>The data directory cannot be written (full or read-only).</summary>
    DiskUnwritable,
}
