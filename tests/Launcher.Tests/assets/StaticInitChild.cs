using System.Reflection;
using AssetBundleFramework;
using Engine.Platform;
using RVSDK;

namespace Launcher.Tests.assets;

/// <summary>
/// Child process of <see cref="AssetbundleLoaderStaticInitTests"/>: the bundle loader's static
/// setup runs once per process, so it is observed in a process of its own. Prints what it saw.
/// </summary>
internal static class StaticInitChild
{
    public const string Mode = "loader-static-init";

    public static int Run(string root, string package)
    {
        var settings = new Settings
        {
            ["app.packedDir"] = Path.Combine(root, "packed"),
            ["app.packageIdentifier"] = package,
        };
        using var host = new TestHost(Path.Combine(root, "data"), settings);
        var log = new MemoryLogSink();
        Log.SetSinks(log);
        Debug.EnableLog = true;
        FieldInfo tag = typeof(GameDataConfig).GetField("_Tag", BindingFlags.NonPublic | BindingFlags.Static)!;
        Console.WriteLine("TAG BEFORE:" + (tag.GetValue(null) is byte[] before ? System.Text.Encoding.ASCII.GetString(before) : "none"));

        string rootPath = AssetbundleLoader.ROOT_PATH;

        foreach (LogEntry entry in log.Entries)
        {
            Console.WriteLine("LOG:" + entry.Text);
        }

        Console.WriteLine("ROOT:" + rootPath);
        Console.WriteLine("DOWNLOAD:" + AssetbundleLoader.Download_Path);
        Console.WriteLine("TAG:" + System.Text.Encoding.ASCII.GetString((byte[])tag.GetValue(null)!));
        return 0;
    }
}
