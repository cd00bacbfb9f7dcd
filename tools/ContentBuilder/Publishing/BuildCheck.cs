using ContentBuilder.Building;
using Engine.Bundles;

namespace ContentBuilder.Publishing;

/// <summary>
/// Checks that a build belongs to the deployed content before any of it is served: every listed
/// file is present with its digest, opens as a bundle with the deployment's keys, and every code
/// image in it reads as the assembly its name says.
/// </summary>
public static class BuildCheck
{
    /// <summary>Every problem found, each naming its file and why; empty when the build is sound.</summary>
    public static IReadOnlyList<string> Problems(string serverRoot, IEnumerable<KeyValuePair<string, string>> entries, DeploymentKeys keys)
    {
        var problems = new List<string>();
        foreach ((string path, string md5) in entries)
        {
            ContentFolder.CheckRelative(path, "a resource list entry");
            string file = Path.Combine(serverRoot, path);
            if (!File.Exists(file))
            {
                problems.Add($"'{path}': the file is missing from the build.");
                continue;
            }

            if (ResourceListFile.Md5OfFile(file) != md5)
            {
                problems.Add($"'{path}': the file does not match its digest in the build's list; build again.");
                continue;
            }

            AssetBundle? bundle = AssetBundle.OpenWithKeys(file, keys.BundleKey, keys.PublicKey, out BundleOpenFailure failure, out string? reason);
            if (bundle is null)
            {
                problems.Add($"'{path}': " + failure switch
                {
                    BundleOpenFailure.BadSignature => "its publisher signature does not verify with the deployed public key (built with another signing key).",
                    BundleOpenFailure.WrongKey => "it does not open with the deployed bundle key (built with another bundle key).",
                    _ => $"it does not open as an asset bundle: {reason}.",
                });
                continue;
            }

            foreach (string asset in bundle.AssetNames.Where(IsCodeImage))
            {
                if (bundle.LoadAsset(asset) is not RawAsset raw)
                {
                    problems.Add($"'{path}': the code image '{asset}' is not stored as raw bytes.");
                }
                else if (CodeImageCheck.Problem(raw.Bytes, asset) is { } problem)
                {
                    problems.Add($"'{path}': the code image '{asset}' does not load: {problem}.");
                }
            }

            bundle.Unload();
        }

        return problems;
    }

    // Code images travel as "AppRes/Hybrid/NAME.dll.bytes", whose asset name is "NAME.dll".
    private static bool IsCodeImage(string assetName) => assetName.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
}
