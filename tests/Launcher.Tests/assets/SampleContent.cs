using System.Reflection;

namespace Launcher.Tests.assets;

/// <summary>Where the sample content's sources and its build output live (set by the test project at build).</summary>
internal static class SampleContent
{
    public static string SourceDir => Metadata("SampleContentSource");

    private static string Metadata(string key) =>
        Path.GetFullPath(typeof(SampleContent).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!);
}
