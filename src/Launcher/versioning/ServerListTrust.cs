using System.Globalization;
using System.Security.Cryptography;
using Engine.Bundles;
using Engine.Net;
using Engine.Platform;
using Engine.Storage;
using Formats.ResourceLists;

namespace AssetBundleFramework;

/// <summary>
/// Decides whether a fetched server list may be read: its detached signature ("Version.txt.sig")
/// must verify with the publisher key over the list's exact bytes, must not have expired, and its
/// sequence must not be lower than the highest this installation has seen, so neither a list mixed
/// from other builds nor an old signed list served again is ever read. A server without signatures
/// is accepted only when "content.requireSignedList" is false; a signature that is there and bad is
/// refused either way.
/// </summary>
internal static class ServerListTrust
{
    /// <summary>Settings key: false lets a list without a signature through (with a warning).</summary>
    public const string RequireSignedListSetting = "content.requireSignedList";

    /// <summary>Key-value store key of the highest list sequence accepted so far.</summary>
    public const string SequenceKey = "content.listSequence";

    private static readonly object s_keyGate = new();
    private static (string Text, ECDsa Key)? s_key;

    /// <summary>
    /// Why the list may not be read, or none when it may; the highest sequence is recorded on success.
    /// <paramref name="verified"/> tells a list whose signature verified from one let through without it.
    /// </summary>
    /// <remarks>
    /// The highest sequence seen is the highest of three records, so deleting one does not lower it:
    /// the key-value store, the floor file beside the local list, and <paramref name="packedFloor"/>,
    /// the sequence the packed content was built with.
    /// </remarks>
    public static RequestFailure? Refusal(ReadOnlySpan<byte> list, WebRequest signatureRequest, long packedFloor, out bool verified)
    {
        ArgumentNullException.ThrowIfNull(signatureRequest);
        verified = false;
        bool required = Settings.Current.GetBool(RequireSignedListSetting, true);
        if (signatureRequest.Result != WebRequestResult.Success)
        {
            if (signatureRequest.Result == WebRequestResult.ProtocolError && signatureRequest.ResponseCode == 404)
            {
                if (required)
                {
                    return Damaged($"the server list has no signature ({ListSignature.FileName} answered HTTP 404)");
                }

                Debug.LogWarning($"The server list has no signature ({ListSignature.FileName} answered HTTP 404); it is used because \"{RequireSignedListSetting}\" is false.");
                return null;
            }

            // Static hosts and object stores answer a missing object with 403 (or 410 once removed):
            // where signatures are not required, that is a list without one, as 404 is.
            if (!required && signatureRequest.Result == WebRequestResult.ProtocolError && signatureRequest.ResponseCode is 403 or 410)
            {
                Debug.LogWarning($"The server list has no signature ({ListSignature.FileName} answered HTTP {signatureRequest.ResponseCode}); it is used because \"{RequireSignedListSetting}\" is false.");
                return null;
            }

            return RequestFailure.Of(signatureRequest);
        }

        ECDsa? key = PublisherKey(out string? keyProblem);
        if (key is null)
        {
            return Damaged("the server list signature cannot be checked: " + keyProblem);
        }

        long stored = HighestSeen();
        long beside = RecordedBesideTheList();
        long highest = Math.Max(Math.Max(stored, beside), packedFloor);
        ListSignatureCheck check = ListSignature.Check(list, signatureRequest.Bytes ?? [], key, DateTimeOffset.UtcNow, highest, out ListSignature? signature);
        if (check != ListSignatureCheck.Valid)
        {
            string detail = check switch
            {
                ListSignatureCheck.Expired => string.Create(CultureInfo.InvariantCulture, $" (expired {signature!.Expires:u})"),
                ListSignatureCheck.OlderSequence => string.Create(CultureInfo.InvariantCulture, $" (sequence {signature!.Sequence}, highest seen {highest})"),
                _ => $" with the publisher key from {Settings.Current.SourceOf(BundleSigning.PublicKeySetting) ?? $"\"{BundleSigning.PublicKeySetting}\""}: check that it is the publisher.pub that belongs to the signing key the content was published with",
            };
            return Damaged(ListSignature.Describe(check) + detail);
        }

        verified = true;
        long accepted = signature!.Sequence;
        try
        {
            if (accepted > stored)
            {
                KeyValueStore.Current.SetString(SequenceKey, accepted.ToString(CultureInfo.InvariantCulture));
            }

            if (accepted > beside)
            {
                AtomicFile.WriteAllBytes(FloorPath, ListSequenceFloor.Format(accepted));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The list verified; only the guard against an older one being served later is weaker until it is stored.
            Debug.LogWarning($"The list sequence {accepted} could not be stored ({e.Message}).");
        }

        return null;
    }

    /// <summary>The floor the packed content carries, read by <paramref name="request"/>; 0 for a package without one.</summary>
    public static long PackedFloorOf(WebRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (request.Result != WebRequestResult.Success)
        {
            return 0;
        }

        if (ListSequenceFloor.TryParse(request.Bytes) is long floor)
        {
            return floor;
        }

        Debug.LogWarning($"The packed list floor '{request.Url}' is not a sequence; the package sets no floor.");
        return 0;
    }

    private static string FloorPath => DownloadConfig.downLoadPath + "/" + ListSequenceFloor.FileName;

    // A floor file that is missing or unreadable counts as none: the other two records still hold.
    private static long RecordedBesideTheList()
    {
        try
        {
            return File.Exists(FloorPath) && ListSequenceFloor.TryParse(File.ReadAllBytes(FloorPath)) is long floor ? floor : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static RequestFailure Damaged(string reason) => new(LaunchFailureKind.ContentDamaged, reason);

    private static long HighestSeen() =>
        long.TryParse(KeyValueStore.Current.GetString(SequenceKey, "0"), NumberStyles.None, CultureInfo.InvariantCulture, out long seen) ? seen : 0;

    // The key the bundles are checked with; imported once per key text.
    private static ECDsa? PublisherKey(out string? problem)
    {
        problem = null;
        string? text = Settings.Current[BundleSigning.PublicKeySetting];
        if (string.IsNullOrWhiteSpace(text))
        {
            problem = $"no publisher key is set (\"{BundleSigning.PublicKeySetting}\")";
            return null;
        }

        lock (s_keyGate)
        {
            if (s_key is { } known && known.Text == text)
            {
                return known.Key;
            }

            try
            {
                ECDsa key = BundleSigning.ImportPublicKey(text);
                s_key = (text, key);
                return key;
            }
            catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
            {
                problem = "the publisher key is not readable: " + e.Message;
                return null;
            }
        }
    }
}
