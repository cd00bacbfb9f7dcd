/*
 * Compares opening a packed bundle with a plain read of the same file. Setup writes one signed,
 * encrypted bundle of random bytes into a fresh temporary directory and keeps the matching keys,
 * which the load benchmark uses on every call. Cleanup removes the whole directory.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Engine.Bundles;
using Engine.Platform;

namespace Bench.Services;

/// <summary>
/// Opening a bundle that holds one 64 MB raw asset and taking the asset out (read, signature check,
/// decryption), against reading the same file's bytes raw. Goal: at least half the raw speed.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public class BundleBenchmark
{
    public const int AssetSize = 64 * 1024 * 1024;
    private const string Key = "BenchKey00000016";

    private string _directory = "";
    private string _bundlePath = "";
    private BundleKeys _keys = BundleKeys.None;

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _directory = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_directory);
        _bundlePath = Path.Combine(_directory, "big.bytes");
        using ECDsa signer = BundleSigning.CreateKey();
        // The reading side must match the writer below: the public half of the signer and the same
        // decryption key.
        _keys = BundleKeys.None.WithPublisherKey(BundleSigning.ExportPublicKey(signer)).WithDecryptionKey(Key);
        new BundleWriter().AddRaw("big", RandomNumberGenerator.GetBytes(AssetSize)).WriteToFile(_bundlePath, Key, signer);
        // One full open before timing makes a broken bundle stop the run instead of producing
        // figures.
        if (OpenAndLoad() != AssetSize)
        {
            throw new InvalidOperationException("The benchmark bundle does not open.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_directory, recursive: true);

    [Benchmark(Baseline = true)]
    public int RawRead() => File.ReadAllBytes(_bundlePath).Length;

    [Benchmark]
    public int OpenAndLoad()
    {
        AssetBundle bundle = AssetBundle.LoadFromFile(_bundlePath, _keys, out _) ?? throw new InvalidOperationException("not opened");
        var asset = (RawAsset)bundle.LoadAsset("big")!;
        // Unloading on each call keeps bundles from piling up over the iterations; the asset's
        // bytes are still read afterwards.
        bundle.Unload();
        return asset.Bytes.Length;
    }
}
