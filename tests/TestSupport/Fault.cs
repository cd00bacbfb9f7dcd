namespace TestSupport;

/// <summary>What a test server does to one answer instead of serving it faithfully.</summary>
public enum Fault
{
    None,

    /// <summary>The connection is closed before any answer.</summary>
    Drop,

    /// <summary>An HTTP 500 answer.</summary>
    ServerError,

    /// <summary>The headers promise the whole body, then the connection closes half way.</summary>
    Truncate,

    /// <summary>A complete answer whose body has one byte changed.</summary>
    WrongBody,

    /// <summary>No answer for longer than the client's inactivity timeout.</summary>
    Stall,

    /// <summary>A body without Content-Length that never ends (the body repeated until the client goes).</summary>
    Endless,

    /// <summary>A complete resource list whose first file digest has one character changed.</summary>
    WrongDigest,

    /// <summary>The headers promise the whole body, then one byte every 50 ms until it is sent or the client goes.</summary>
    Drip,
}
