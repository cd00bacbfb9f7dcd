/*
 * Checks the detached signature of a resource list: the text it is stored as, the exact bytes that
 * are signed, and the result Check gives for good and bad input. Tests sign the same small list
 * with sequence 7, then call Check with a list, a signature file, a key, a time and the highest
 * sequence seen so far. Time is passed in, so the results do not depend on the clock.
 */
using System.Security.Cryptography;
using System.Text;
using Formats.ResourceLists;

namespace Formats.Tests.ResourceLists;

public sealed class ListSignatureTests : IDisposable
{
    private static readonly DateTimeOffset s_now = DateTimeOffset.FromUnixTimeSeconds(1_800_000_000);
    private static readonly byte[] s_list = Encoding.UTF8.GetBytes("version,1.0.3\nAndroid,0123456789abcdef0123456789abcdef\n");

    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case has its own key
    /// pair, released in Dispose.
    /// </summary>
    private readonly ECDsa _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose() => _key.Dispose();

    [Fact]
    public void Sign_ThenCheck_ValidWithTheAgreedTextAndMessage()
    {
        ListSignature signature = ListSignature.Sign(s_list, 7, s_now.AddDays(30), _key);

        string text = signature.ToText();
        string[] lines = text.Split('\n');
        // 1800000000 plus 30 days of 86400 seconds is 1802592000.
        Assert.Equal(["sequence=7", "expires=1802592000"], lines[..2]);
        Assert.StartsWith("signature=", lines[2], StringComparison.Ordinal);
        // The third line ends in a newline too, so the split leaves an empty last element.
        Assert.Equal("", lines[3]);
        // The message is fixed by the format: another implementation signing the same bytes must verify here.
        byte[] message = [.. Encoding.UTF8.GetBytes("grovetally-list\nsequence=7\nexpires=1802592000\n"), .. s_list];
        // Verified with ECDsa directly rather than through Check, so an error shared by Sign and
        // Check cannot hide. The signature must be the plain r and s values side by side, not the
        // DER form.
        Assert.True(_key.VerifyData(message, Convert.FromBase64String(lines[2]["signature=".Length..]), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
        Assert.Equal(ListSignatureCheck.Valid, ListSignature.Check(s_list, Encoding.UTF8.GetBytes(text), _key, s_now, 7, out ListSignature? read));
        Assert.Equal((7L, s_now.AddDays(30)), (read!.Sequence, read.Expires));
    }

    /// <summary>
    /// The first string picks a branch of the switch in the test below. A name without a case of
    /// its own ends in the default branch, as "older sequence" does, so a new fault needs a new
    /// case.
    /// </summary>
    public static TheoryData<string, ListSignatureCheck> Refusals() => new()
    {
        { "list changed", ListSignatureCheck.DoesNotVerify },
        { "sequence changed", ListSignatureCheck.DoesNotVerify },
        { "expiry changed", ListSignatureCheck.DoesNotVerify },
        { "another key", ListSignatureCheck.DoesNotVerify },
        { "unknown line", ListSignatureCheck.DoesNotVerify },
        { "field missing", ListSignatureCheck.DoesNotVerify },
        { "not a number", ListSignatureCheck.DoesNotVerify },
        { "not UTF-8", ListSignatureCheck.DoesNotVerify },
        { "expired", ListSignatureCheck.Expired },
        { "older sequence", ListSignatureCheck.OlderSequence },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Check_TamperedExpiredOrReplayed_Refused(string fault, ListSignatureCheck expected)
    {
        string text = ListSignature.Sign(s_list, 7, s_now.AddDays(30), _key).ToText();
        byte[] list = s_list;
        DateTimeOffset now = s_now;
        long highestSeen = 7;
        using ECDsa other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ECDsa verifier = _key;
        // Set only when the file cannot be expressed as a string; otherwise the text is encoded
        // just before the check.
        byte[]? file = null;
        switch (fault)
        {
            case "list changed": list = Encoding.UTF8.GetBytes("version,1.0.3\nAndroid,0123456789abcdef0123456789abcdee\n"); break;
            // The signature line stays as it was, so it no longer fits the fields it covers.
            case "sequence changed": text = text.Replace("sequence=7", "sequence=8"); break;
            case "expiry changed": text = text.Replace("expires=1802592000", "expires=1902592000"); break;
            case "another key": verifier = other; break;
            case "unknown line": text += "comment=hello\n"; break;
            case "field missing": text = string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("expires=", StringComparison.Ordinal))); break;
            case "not a number": text = text.Replace("sequence=7", "sequence=7a"); break;
            case "not UTF-8": file = [0xFF, 0xFE, .. Encoding.UTF8.GetBytes(text)]; break;
            // One second past the expiry, with a signature that still verifies.
            case "expired": now = s_now.AddDays(30).AddSeconds(1); break;
            default: highestSeen = 8; break;
        }

        ListSignatureCheck check = ListSignature.Check(list, file ?? Encoding.UTF8.GetBytes(text), verifier, now, highestSeen, out _);

        Assert.Equal(expected, check);
    }

    [Fact]
    public void Check_SameSequenceAgain_Accepted()
    {
        byte[] file = ListSignature.Sign(s_list, 7, s_now.AddDays(1), _key).ToBytes();

        // A sequence equal to the highest seen is valid, so the same list can be checked again;
        // only a lower one is refused.
        Assert.Equal(ListSignatureCheck.Valid, ListSignature.Check(s_list, file, _key, s_now, highestSeen: 7, out _));
    }
}
