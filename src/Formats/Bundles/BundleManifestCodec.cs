namespace Formats.Bundles;

/// <summary>
/// The stored form of the dependency manifest: bundle count i32, then per bundle its name, its
/// dependency count i32 and the dependency names, in order; nothing after the last bundle.
/// </summary>
public static class BundleManifestCodec
{
    public static byte[] Encode(IReadOnlyCollection<KeyValuePair<string, string[]>> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var writer = new BundleFieldWriter().WriteInt32(bundles.Count);
        foreach ((string name, string[] dependencies) in bundles)
        {
            writer.WriteName(name).WriteInt32(dependencies.Length);
            foreach (string dependency in dependencies)
            {
                writer.WriteName(dependency);
            }
        }

        return writer.ToArray();
    }

    /// <summary>Bundle name to direct dependencies, in stored order; throws <see cref="FormatException"/> for data that is not a manifest.</summary>
    public static List<KeyValuePair<string, IReadOnlyList<string>>> Decode(ReadOnlySpan<byte> data)
    {
        var reader = new BundleFieldReader(data);
        if (!reader.TryReadInt32(out int count) || count < 0)
        {
            throw new FormatException("bad bundle count");
        }

        // Counts are stored data: they size the lists only up to a bound.
        var bundles = new List<KeyValuePair<string, IReadOnlyList<string>>>(Math.Min(count, 4096));
        for (int i = 0; i < count; i++)
        {
            if (!reader.TryReadName(out string? bundle) || !reader.TryReadInt32(out int dependencyCount) || dependencyCount < 0)
            {
                throw new FormatException("bad manifest entry");
            }

            var dependencies = new List<string>(Math.Min(dependencyCount, 256));
            for (int d = 0; d < dependencyCount; d++)
            {
                if (!reader.TryReadName(out string? dependency))
                {
                    throw new FormatException("bad dependency name");
                }

                dependencies.Add(dependency);
            }

            bundles.Add(new(bundle, dependencies));
        }

        if (!reader.AtEnd)
        {
            throw new FormatException("bytes after the manifest");
        }

        return bundles;
    }
}
