using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Formats.ResourceLists;

/// <summary>
/// The detached publisher signature of a server list, served beside it as "Version.txt.sig".
/// Three lines of UTF-8 text, each ended by a line feed: "sequence=N" (at least 1, only grows
/// from publish to publish), "expires=T" (UTC Unix seconds) and "signature=B" (Base64 of an ECDSA
/// P-256 / SHA-256 signature in IEEE P1363 form). The signed message is "grovetally-list\n",
/// the sequence and expiry lines, then the exact bytes of the list as served, so neither the
/// list nor the two numbers can be changed or swapped for those of another publish.
/// </summary>
public sealed class ListSignature
{
    /// <summary>The file name beside the server list "Version.txt".</summary>
    public const string FileName = "Version.txt.sig";

    /// <summary>No signature file is longer (its three lines take under 200 bytes); a reader takes no more.</summary>
    public const int MaxFileLength = 4096;

    private const string Domain = "grovetally-list\n";
    private const string SequenceKey = "sequence=";
    private const string ExpiresKey = "expires=";
    private const string SignatureKey = "signature=";
    private const int SignatureSize = 64;

    private readonly byte[] _signature;

    private ListSignature(long sequence, long expires, byte[] signature)
    {
        Sequence = sequence;
        ExpiresUnixSeconds = expires;
        _signature = signature;
    }

    public long Sequence { get; }

    public long ExpiresUnixSeconds { get; }

    public DateTimeOffset Expires => DateTimeOffset.FromUnixTimeSeconds(ExpiresUnixSeconds);

    /// <summary>Signs the exact bytes of <paramref name="list"/> with the publisher's private key.</summary>
    public static ListSignature Sign(ReadOnlySpan<byte> list, long sequence, DateTimeOffset expires, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        ArgumentOutOfRangeException.ThrowIfLessThan(sequence, 1);
        long expiresSeconds = expires.ToUnixTimeSeconds();
        byte[] signature = privateKey.SignData(Message(sequence, expiresSeconds, list), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return new ListSignature(sequence, expiresSeconds, signature);
    }

    /// <summary>The file's text: the three lines, every one ended by a line feed.</summary>
    public string ToText() =>
        string.Create(CultureInfo.InvariantCulture, $"{SequenceKey}{Sequence}\n{ExpiresKey}{ExpiresUnixSeconds}\n{SignatureKey}{Convert.ToBase64String(_signature)}\n");

    public byte[] ToBytes() => Encoding.UTF8.GetBytes(ToText());

    /// <summary>
    /// Reads a signature file: exactly the three lines in their order (a final line feed is optional).
    /// Anything else (an unknown or repeated line, a non-number, a sequence below 1, a signature that
    /// is not 64 bytes of Base64) gives none.
    /// </summary>
    public static ListSignature? TryParse(ReadOnlySpan<byte> file)
    {
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(file);
        }
        catch (DecoderFallbackException)
        {
            return null;
        }

        if (text.EndsWith('\n'))
        {
            text = text[..^1];
        }

        string[] lines = text.Split('\n');
        if (lines.Length != 3
            || !TryNumber(lines[0], SequenceKey, out long sequence) || sequence < 1
            || !TryNumber(lines[1], ExpiresKey, out long expires)
            || !lines[2].StartsWith(SignatureKey, StringComparison.Ordinal))
        {
            return null;
        }

        byte[] signature = new byte[SignatureSize];
        if (!Convert.TryFromBase64String(lines[2][SignatureKey.Length..], signature, out int written) || written != SignatureSize)
        {
            return null;
        }

        return new ListSignature(sequence, expires, signature);
    }

    /// <summary>Whether the signature was made over these exact list bytes with the private half of <paramref name="publicKey"/>.</summary>
    public bool Verifies(ReadOnlySpan<byte> list, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        try
        {
            return publicKey.VerifyData(Message(Sequence, ExpiresUnixSeconds, list), _signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// The whole check a reader makes before it trusts a list: the file parses and verifies, has not
    /// expired at <paramref name="now"/>, and its sequence is not below <paramref name="highestSeen"/>
    /// (the same sequence again is the same publish and is accepted).
    /// </summary>
    public static ListSignatureCheck Check(ReadOnlySpan<byte> list, ReadOnlySpan<byte> signatureFile, ECDsa publicKey, DateTimeOffset now, long highestSeen, out ListSignature? signature)
    {
        signature = TryParse(signatureFile);
        if (signature is null || !signature.Verifies(list, publicKey))
        {
            signature = null;
            return ListSignatureCheck.DoesNotVerify;
        }

        if (signature.ExpiresUnixSeconds < now.ToUnixTimeSeconds())
        {
            return ListSignatureCheck.Expired;
        }

        return signature.Sequence < highestSeen ? ListSignatureCheck.OlderSequence : ListSignatureCheck.Valid;
    }

    /// <summary>The text a refusal states for a check result.</summary>
    public static string Describe(ListSignatureCheck check) => check switch
    {
        ListSignatureCheck.Valid => "the list signature verifies",
        ListSignatureCheck.DoesNotVerify => "the list signature does not verify",
        ListSignatureCheck.Expired => "the list signature has expired",
        ListSignatureCheck.OlderSequence => "the list signature is older than one seen before",
        _ => throw new ArgumentOutOfRangeException(nameof(check)),
    };

    private static byte[] Message(long sequence, long expires, ReadOnlySpan<byte> list)
    {
        byte[] head = Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"{Domain}{SequenceKey}{sequence}\n{ExpiresKey}{expires}\n"));
        byte[] message = new byte[head.Length + list.Length];
        head.CopyTo(message, 0);
        list.CopyTo(message.AsSpan(head.Length));
        return message;
    }

    // Plain decimal digits only (an optional leading "-" for the expiry): no spaces, no "+", no exponent.
    private static bool TryNumber(string line, string key, out long value)
    {
        value = 0;
        if (!line.StartsWith(key, StringComparison.Ordinal))
        {
            return false;
        }

        string digits = line[key.Length..];
        return digits.Length > 0 && long.TryParse(digits, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value)
            && !digits.StartsWith('+');
    }
}
