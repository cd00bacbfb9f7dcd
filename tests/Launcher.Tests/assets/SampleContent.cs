using System.Reflection;
using Engine.Platform;

namespace Launcher.Tests.assets;

/// <summary>
/// The sample content: its sources, and the build the game project's content step made of them
/// (packed directory, content server folder, the publisher's public key).
/// </summary>
internal static class SampleContent
{
    public static string SourceDir => Metadata("SampleContentSource");

    public static string OutputDir => Metadata("SampleContentOutput");

    public static string PackedDir => Path.Combine(OutputDir, "build", "packed");

    public static string ServerDir => Path.Combine(OutputDir, "build", "server");

    public static string PublicKey => File.ReadAllText(Path.Combine(OutputDir, "keys", "publisher.pub")).Trim();

    /// <summary>The bundle key the content was built with: the App's own settings.</summary>
    public static string BundleKey =>
        Settings.FromFile(Path.Combine(SourceDir, "..", "..", "src", "App", "settings.json"))[GameDefine.SettingKeys.BundleKey]!;

    /// <summary>A sandbox whose packed directory is the built sample content.</summary>
    public static BundleSandbox Open() => new(PackedDir, BundleKey, PublicKey);

    private static string Metadata(string key) =>
        Path.GetFullPath(typeof(SampleContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!);
}
