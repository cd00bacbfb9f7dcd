using System.Runtime.InteropServices;
using ZstdSharp.Unsafe;

namespace Engine.Bundles;

/// <summary>
/// zstd with a reference prefix ("patch-from"): the old plaintext is the history the new one's
/// matches point into, so a small change costs about its own bytes. One frame per patch.
/// </summary>
internal static unsafe class PatchCodec
{
    /// <summary>The largest window a patch may ask for (2 GiB, the format's limit on 64-bit).</summary>
    public const int MaxWindowLog = 31;

    private const int MinWindowLog = 10;

    /// <summary>A window that reaches from the end of the new plaintext back over the whole reference.</summary>
    public static int WindowLogFor(long referenceLength, long contentLength)
    {
        long longest = Math.Max(1, Math.Max(referenceLength, contentLength));
        int log = 64 - (int)ulong.LeadingZeroCount((ulong)longest) + 1;
        return Math.Clamp(log, MinWindowLog, MaxWindowLog);
    }

    public static byte[] Compress(ReadOnlySpan<byte> reference, ReadOnlySpan<byte> content, int level)
    {
        ZSTD_CCtx_s* context = Methods.ZSTD_createCCtx();
        if (context is null)
        {
            throw new InvalidOperationException("zstd could not make a compression context.");
        }

        try
        {
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_compressionLevel, level));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_windowLog, WindowLogFor(reference.Length, content.Length)));
            // As zstd's own patch-from mode does once the window is longer than the match finder's reach.
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_enableLongDistanceMatching, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_contentSizeFlag, 1));
            Check(Methods.ZSTD_CCtx_setParameter(context, ZSTD_cParameter.ZSTD_c_checksumFlag, 0));
            nuint bound = Methods.ZSTD_compressBound((nuint)content.Length);
            byte[] output = GC.AllocateUninitializedArray<byte>(checked((int)bound));
            fixed (byte* referencePointer = reference)
            fixed (byte* contentPointer = content)
            fixed (byte* outputPointer = output)
            {
                Check(Methods.ZSTD_CCtx_refPrefix_advanced(context, referencePointer, (nuint)reference.Length, ZSTD_dictContentType_e.ZSTD_dct_rawContent));
                nuint size = Methods.ZSTD_compress2(context, outputPointer, bound, contentPointer, (nuint)content.Length);
                Check(size);
                return output.AsSpan(0, (int)size).ToArray();
            }
        }
        finally
        {
            Methods.ZSTD_freeCCtx(context);
        }
    }

    internal static void Check(nuint code)
    {
        if (Methods.ZSTD_isError(code))
        {
            throw new InvalidDataException("zstd: " + Methods.ZSTD_getErrorName(code));
        }
    }

    /// <summary>
    /// Decodes one frame against a reference straight into the array that holds the whole result:
    /// the array is the decoder's window, so memory is the reference (pinned, not copied), the
    /// result and one input buffer. Each step reports how many bytes are final, so the caller can
    /// use them while the rest is decoded.
    /// </summary>
    public static void Decode(byte[] reference, Stream input, byte[] result, int windowLogMax, Action<int> decodedUpTo, Func<bool> stop)
    {
        const int InputSize = 128 * 1024;
        byte[] inputBuffer = new byte[InputSize];
        ZSTD_DCtx_s* context = Methods.ZSTD_createDCtx();
        if (context is null)
        {
            throw new InvalidOperationException("zstd could not make a decompression context.");
        }

        GCHandle referenceHandle = GCHandle.Alloc(reference, GCHandleType.Pinned);
        GCHandle resultHandle = GCHandle.Alloc(result, GCHandleType.Pinned);
        try
        {
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_windowLogMax, Math.Clamp(windowLogMax, MinWindowLog, MaxWindowLog)));
            // The result array stays the same between calls: the decoder writes into it and keeps no window of its own.
            Check(Methods.ZSTD_DCtx_setParameter(context, ZSTD_dParameter.ZSTD_d_experimentalParam2, 1));
            Check(Methods.ZSTD_DCtx_refPrefix_advanced(context, (void*)referenceHandle.AddrOfPinnedObject(), (nuint)reference.Length, ZSTD_dictContentType_e.ZSTD_dct_rawContent));
            var output = new ZSTD_outBuffer_s { dst = (void*)resultHandle.AddrOfPinnedObject(), size = (nuint)result.Length, pos = 0 };
            bool ended = false;
            while (!ended)
            {
                int read = input.Read(inputBuffer, 0, inputBuffer.Length);
                if (read == 0)
                {
                    throw new InvalidDataException("the patch is truncated");
                }

                fixed (byte* inputPointer = inputBuffer)
                {
                    var buffer = new ZSTD_inBuffer_s { src = inputPointer, size = (nuint)read, pos = 0 };
                    while (buffer.pos < buffer.size && !ended)
                    {
                        if (stop())
                        {
                            return;
                        }

                        nuint outputBefore = output.pos;
                        nuint inputBefore = buffer.pos;
                        nuint code = Methods.ZSTD_decompressStream(context, &output, &buffer);
                        Check(code);
                        ended = code == 0;
                        if (!ended && output.pos == outputBefore && buffer.pos == inputBefore)
                        {
                            // No step forward with input and room left: only a frame larger than its bundle stalls so.
                            throw new InvalidDataException("the patch makes more bytes than its bundle holds");
                        }

                        decodedUpTo((int)output.pos);
                    }

                    if (ended && buffer.pos < buffer.size)
                    {
                        throw new InvalidDataException("the patch has bytes after its end");
                    }
                }
            }

            if (output.pos != output.size)
            {
                throw new InvalidDataException("the patch ends before the bundle it makes");
            }

            if (input.Read(inputBuffer, 0, 1) > 0)
            {
                throw new InvalidDataException("the patch has bytes after its end");
            }
        }
        finally
        {
            Methods.ZSTD_freeDCtx(context);
            referenceHandle.Free();
            resultHandle.Free();
        }
    }
}
