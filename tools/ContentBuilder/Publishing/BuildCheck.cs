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
    public static IReadOnlyList<BuildProblem> Problems(string serverRoot, IEnumerable<KeyValuePair<string, string>> entries, DeploymentKeys keys)
    {
        var problems = new List<BuildProblem>();
        foreach ((string path, string md5) in entries)
        {
            ContentFolder.CheckRelative(path, "a resource list entry");
            string file = Path.Combine(serverRoot, path);
            if (!File.Exists(file))
            {
                problems.Add(new BuildProblem(path, "missing from the build; build again", "files"));
                continue;
            }

            if (ResourceListFile.Md5OfFile(file) != md5)
            {
                problems.Add(new BuildProblem(path, "the file does not match its digest in the build's list; build again", "files"));
                continue;
            }

            AssetBundle? bundle = AssetBundle.OpenWithKeys(file, keys.BundleKey, keys.PublicKey, out BundleOpenFailure failure, out string? reason);
            if (bundle is null)
            {
                problems.Add(new BuildProblem(path, failure switch
                {
                    BundleOpenFailure.BadSignature => "its publisher signature does not verify with the deployed public key (built with another signing key); rebuild with the deployed key",
                    BundleOpenFailure.WrongKey => "it does not open with the deployed bundle key (built with another bundle key); rebuild with the deployed bundle key",
                    _ => $"it does not open as an asset bundle: {reason}",
                }, "bundles"));
                continue;
            }

            foreach (string asset in bundle.AssetNames.Where(IsCodeImage))
            {
                if (bundle.LoadAsset(asset) is not RawAsset raw)
                {
                    problems.Add(new BuildProblem(path, $"the code image '{asset}' is not stored as raw bytes", "bundles"));
                }
                else if (CodeImageCheck.Problem(raw.Bytes, asset) is { } problem)
                {
                    problems.Add(new BuildProblem(path, $"the code image '{asset}' does not load: {problem}", "bundles"));
                }
            }

            bundle.Unload();
        }

        return problems;
    }

    // Code images travel as "AppRes/Hybrid/NAME.dll.bytes", whose asset name is "NAME.dll".
    private static bool IsCodeImage(string assetName) => assetName.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
}

/// <summary>One file of a build that cannot be published, and why; <see cref="Kind"/> names such files in a summary ("bundles").</summary>
public sealed record BuildProblem(string Path, string Reason, string Kind)
{
    /// <summary>
    /// The problems as lines: a reason that one file has is one line ("'path': reason."); a reason
    /// that several share is said once with their count, and the files follow, one per line.
    /// </summary>
    public static IReadOnlyList<string> Summarize(IEnumerable<BuildProblem> problems)
    {
        var lines = new List<string>();
        foreach (IGrouping<string, BuildProblem> group in problems.GroupBy(p => p.Reason, StringComparer.Ordinal))
        {
            List<BuildProblem> files = group.ToList();
            if (files.Count == 1)
            {
                lines.Add($"'{files[0].Path}': {group.Key}.");
                continue;
            }

            lines.Add($"{files.Count} {files[0].Kind}: {group.Key}:");
            lines.AddRange(files.Select(f => $"  '{f.Path}'"));
        }

        return lines;
    }
}
