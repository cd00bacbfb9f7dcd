/*
 * Signs hashes with a P-256 private key so that the same key and hash give the same 64 bytes. The
 * constructor copies the curve numbers and private scalar out of the given key, and these fields
 * are then shared by the signing path. SignHash draws candidate nonces from a keyed HMAC chain,
 * multiplies the curve's base point by one and combines the result with the hash and the scalar.
 * Verification takes another route: it hands the public parameters to the platform's own ECDSA.
 */
using System.Numerics;
using System.Security.Cryptography;

namespace ContentBuilder.Signing;

/// <summary>
/// ECDSA P-256 signing with the nonce derived from the key and the hash (RFC 6979, HMAC-SHA-256),
/// so signing the same bundle twice gives the same bytes and a rebuild changes no digest. The
/// signatures are ordinary ECDSA signatures: any verifier accepts them. Used only by the content
/// build on the publisher's machine, which is why plain big-integer arithmetic is good enough here.
/// </summary>
public sealed class DeterministicEcdsa : ECDsa
{
    private readonly ECParameters _parameters;
    private readonly BigInteger _p;
    private readonly BigInteger _n;
    private readonly BigInteger _a;
    private readonly BigInteger _d;
    /// <summary>
    /// The private scalar as bytes, next to its numeric form, because the nonce derivation hashes
    /// it as a fixed-width string.
    /// </summary>
    private readonly byte[] _dBytes;
    private readonly (BigInteger X, BigInteger Y) _g;

    public DeterministicEcdsa(ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(privateKey);
        // Explicit parameters spell out the prime, order, coefficient and base point that the
        // arithmetic below needs; a named-curve export would give only the curve's identifier.
        ECParameters explicitParameters = privateKey.ExportExplicitParameters(includePrivateParameters: true);
        if (privateKey.KeySize != 256 || explicitParameters.D is null)
        {
            throw new CryptographicException("Content signing needs an ECDSA P-256 private key.");
        }

        _parameters = privateKey.ExportParameters(includePrivateParameters: false);
        ECCurve curve = explicitParameters.Curve;
        _p = ToInt(curve.Prime!);
        _n = ToInt(curve.Order!);
        _a = ToInt(curve.A!);
        _g = (ToInt(curve.G.X!), ToInt(curve.G.Y!));
        _dBytes = explicitParameters.D;
        _d = ToInt(_dBytes);
        KeySizeValue = 256;
        LegalKeySizesValue = [new KeySizes(256, 256, 0)];
    }

    public override byte[] SignHash(byte[] hash)
    {
        ArgumentNullException.ThrowIfNull(hash);
        BigInteger e = BitsToInt(hash);
        // The sequence is lazy, so normally one nonce is computed; a zero r or s moves on to the
        // next candidate.
        foreach (BigInteger k in Nonces(hash))
        {
            (BigInteger x, _) = Multiply(k, _g);
            BigInteger r = x % _n;
            if (r.IsZero)
            {
                continue;
            }

            // The order n is prime, so k^(n-2) mod n is the inverse of k, and s = k⁻¹(e + r·d) mod
            // n.
            BigInteger s = BigInteger.ModPow(k, _n - 2, _n) * ((e + (r * _d)) % _n) % _n;
            if (s.IsZero)
            {
                continue;
            }

            // r and s each fill 32 big-endian bytes, leading zeros included, which is the
            // fixed-size format VerifyHash reads by default.
            byte[] signature = new byte[64];
            WriteFixed(r, signature.AsSpan(0, 32));
            WriteFixed(s, signature.AsSpan(32, 32));
            return signature;
        }

        throw new CryptographicException("No signature nonce found.");
    }

    public override bool VerifyHash(byte[] hash, byte[] signature)
    {
        using ECDsa verifier = ECDsa.Create(_parameters);
        return verifier.VerifyHash(hash, signature);
    }

    public override ECParameters ExportParameters(bool includePrivateParameters)
    {
        if (includePrivateParameters)
        {
            throw new CryptographicException("The signing key is not exported from here.");
        }

        return _parameters;
    }

    public override void ImportParameters(ECParameters parameters) =>
        throw new NotSupportedException("Create a new signer for another key.");

    public override void GenerateKey(ECCurve curve) =>
        throw new NotSupportedException("Create a new signer for another key.");

    protected override void Dispose(bool disposing)
    {
        CryptographicOperations.ZeroMemory(_dBytes);
        base.Dispose(disposing);
    }

    // RFC 6979 section 3.2 with qlen = hlen = 256, so bits2int needs no shift.
    private IEnumerable<BigInteger> Nonces(byte[] hash)
    {
        byte[] h1 = new byte[32];
        // The hash is reduced below the order before it enters the HMAC input, as the RFC
        // prescribes; skipping this would change the nonce for hashes at or above n.
        WriteFixed(BitsToInt(hash) % _n, h1);
        byte[] v = Enumerable.Repeat((byte)1, 32).ToArray();
        byte[] k = new byte[32];
        k = HMACSHA256.HashData(k, (byte[])[.. v, 0, .. _dBytes, .. h1]);
        v = HMACSHA256.HashData(k, v);
        k = HMACSHA256.HashData(k, (byte[])[.. v, 1, .. _dBytes, .. h1]);
        v = HMACSHA256.HashData(k, v);
        while (true)
        {
            v = HMACSHA256.HashData(k, v);
            BigInteger candidate = ToInt(v);
            // An out-of-range candidate is dropped, not reduced modulo n, which would favour small
            // values.
            if (candidate >= 1 && candidate < _n)
            {
                yield return candidate;
            }

            // Also runs when the caller asks for another nonce after a yielded one, so a retry
            // gets a fresh value.
            k = HMACSHA256.HashData(k, (byte[])[.. v, 0]);
            v = HMACSHA256.HashData(k, v);
        }
    }

    private static BigInteger BitsToInt(byte[] hash)
    {
        BigInteger value = ToInt(hash);
        // Keeps the leftmost 256 bits: a 64-byte hash has 256 excess bits and is shifted by them,
        // a 32-byte hash has none, and a 20-byte hash gives -96 and is used whole.
        int excess = (hash.Length * 8) - 256;
        return excess > 0 ? value >> excess : value;
    }

    // Jacobian coordinates: one inversion per multiplication instead of one per step.
    private (BigInteger X, BigInteger Y) Multiply(BigInteger scalar, (BigInteger X, BigInteger Y) point)
    {
        (BigInteger X, BigInteger Y, BigInteger Z) result = (0, 1, 0);
        (BigInteger X, BigInteger Y, BigInteger Z) addend = (point.X, point.Y, 1);
        // Double-and-add from the top bit: for scalar 5 (binary 101) the result goes P, 2P, then
        // 4P + P = 5P.
        for (int bit = (int)scalar.GetBitLength() - 1; bit >= 0; bit--)
        {
            result = Double(result);
            if (!(scalar >> bit).IsEven)
            {
                result = Add(result, addend);
            }
        }

        // Back to affine form, x = X/Z² and y = Y/Z³, with Z inverted by the same prime-exponent
        // rule, here modulo p.
        BigInteger zInverse = BigInteger.ModPow(result.Z, _p - 2, _p);
        BigInteger z2 = zInverse * zInverse % _p;
        return (result.X * z2 % _p, result.Y * z2 % _p * zInverse % _p);
    }

    private (BigInteger, BigInteger, BigInteger) Double((BigInteger X, BigInteger Y, BigInteger Z) q)
    {
        // Z = 0 stands for the point at infinity, which doubles to itself.
        if (q.Z.IsZero || q.Y.IsZero)
        {
            return (0, 1, 0);
        }

        BigInteger yy = q.Y * q.Y % _p;
        BigInteger s = 4 * q.X * yy % _p;
        BigInteger zz = q.Z * q.Z % _p;
        BigInteger m = ((3 * q.X * q.X) + (_a * zz % _p * zz)) % _p;
        BigInteger x = Mod((m * m) - (2 * s));
        BigInteger y = Mod((m * (s - x)) - (8 * yy % _p * yy));
        BigInteger z = 2 * q.Y * q.Z % _p;
        return (x, y, z);
    }

    private (BigInteger, BigInteger, BigInteger) Add((BigInteger X, BigInteger Y, BigInteger Z) q, (BigInteger X, BigInteger Y, BigInteger Z) r)
    {
        if (q.Z.IsZero)
        {
            return r;
        }

        if (r.Z.IsZero)
        {
            return q;
        }

        BigInteger z1z1 = q.Z * q.Z % _p;
        BigInteger z2z2 = r.Z * r.Z % _p;
        BigInteger u1 = q.X * z2z2 % _p;
        BigInteger u2 = r.X * z1z1 % _p;
        BigInteger s1 = q.Y * r.Z % _p * z2z2 % _p;
        BigInteger s2 = r.Y * q.Z % _p * z1z1 % _p;
        // Equal u values mean equal affine x. The same point must go through Double, as the
        // general formula would yield Z = 0; opposite points sum to infinity.
        if (u1 == u2)
        {
            return s1 == s2 ? Double(q) : (0, 1, 0);
        }

        BigInteger h = Mod(u2 - u1);
        BigInteger rr = Mod(s2 - s1);
        BigInteger hh = h * h % _p;
        BigInteger hhh = h * hh % _p;
        BigInteger v = u1 * hh % _p;
        BigInteger x = Mod((rr * rr) - hhh - (2 * v));
        BigInteger y = Mod((rr * (v - x)) - (s1 * hhh));
        BigInteger z = h * q.Z % _p * r.Z % _p;
        return (x, y, z);
    }

    private BigInteger Mod(BigInteger value)
    {
        // The % operator keeps the dividend's sign: -3 % 7 is -3, which becomes 4 here.
        // Differences need this so that comparisons such as u1 == u2 see one form per value.
        BigInteger m = value % _p;
        return m.Sign < 0 ? m + _p : m;
    }

    private static BigInteger ToInt(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    private static void WriteFixed(BigInteger value, Span<byte> destination)
    {
        destination.Clear();
        // Right-aligns the number: 256 takes two bytes, so a 32-byte span gets 30 zeros, then 1
        // and 0. The value must fit the span, or the slice throws.
        int length = value.GetByteCount(isUnsigned: true);
        value.TryWriteBytes(destination[(destination.Length - length)..], out _, isUnsigned: true, isBigEndian: true);
    }
}
