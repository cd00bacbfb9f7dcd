namespace Engine.Bundles;

/// <summary>
/// The dependency manifest of a build: for every bundle name, the bundles it needs opened before
/// it, in order. Names are matched ignoring letter case, as the bundle reader matches asset names:
/// the content builder writes lower-case names, and callers ask with the path as they wrote it.
/// </summary>
public sealed class BundleManifest
{
    private readonly Dictionary<string, string[]> _dependencies;

    public BundleManifest(IEnumerable<KeyValuePair<string, IReadOnlyList<string>>> dependencies)
    {
        ArgumentNullException.ThrowIfNull(dependencies);
        _dependencies = new Dictionary<string, string[]>(StringComparer.OrdinalIgnoreCase);
        foreach ((string name, IReadOnlyList<string> deps) in dependencies)
        {
            ArgumentNullException.ThrowIfNull(name);
            ArgumentNullException.ThrowIfNull(deps);
            if (!_dependencies.TryAdd(name, [.. deps]))
            {
                throw new ArgumentException($"The bundle '{name}' is listed twice.", nameof(dependencies));
            }
        }
    }

    /// <summary>Every bundle the manifest describes, in the order it was written.</summary>
    public IEnumerable<string> BundleNames => _dependencies.Keys;

    /// <summary>The direct dependencies of a bundle, in order; empty for a bundle the manifest does not list.</summary>
    public string[] GetDirectDependencies(string bundleName)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        return _dependencies.TryGetValue(bundleName, out string[]? deps) ? [.. deps] : [];
    }

    internal IReadOnlyDictionary<string, string[]> Entries => _dependencies;
}
