namespace Engine.Net;

/// <summary>How a request ended.</summary>
public enum WebRequestResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress,

    Success,

    /// <summary>No answer: refused, unreachable, certificate refused, dropped or stalled connection.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP error status (400 and above).</summary>
    ProtocolError,

    /// <summary>The answer arrived but could not be turned into what was asked for (an image that is none).</summary>
    DataProcessingError,
}
