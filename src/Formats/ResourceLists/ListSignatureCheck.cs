namespace Formats.ResourceLists;

/// <summary>What a reader finds when it checks a server list against its detached signature.</summary>
public enum ListSignatureCheck
{
    /// <summary>It verifies, has not expired and is not older than any seen before.</summary>
    Valid,

    /// <summary>Unreadable, a field missing or not a number, or the signature is not the publisher's over these bytes.</summary>
    DoesNotVerify,

    /// <summary>Its expiry time has passed.</summary>
    Expired,

    /// <summary>Its sequence is lower than the highest one seen before (an older publish served again).</summary>
    OlderSequence,
}
