/*
 * Checks SimpleLoader's two jobs: making scene objects from templates in bundles, and reading
 * plain text files. Templates go through the bundle loader, so those tests write a manifest and a
 * signed bundle; text files lie directly below a root and need neither. For text, the names
 * recorded in the version manager decide between the download root and the packed root. The
 * sandbox holds the static state behind both, so the class runs in the LauncherAnchors collection.
 */
using System.Numerics;
using AssetBundleFramework;
using Engine.Bundles;
using Engine.Platform;
using Engine.Scenes;
using Launcher.Tests;

namespace Launcher.Tests.assets;

[Collection(LauncherAnchors.Name)]
public sealed class SimpleLoaderTests : IDisposable
{
    private const string TemplateJson = """
        {
          "name": "entry",
          "position": [1, 2, 3],
          "scale": [2, 2, 2],
          "children": [ { "name": "child", "position": [0, 1, 0] } ]
        }
        """;

    private readonly BundleSandbox _box = new();

    public void Dispose() => _box.Dispose();

    [Fact]
    public void InstantiateGameObject_MissingBundle_ReturnsNoneAndCreatesNothing()
    {
        // The manifest names the bundle but no file is written, so the load gets as far as the
        // open and fails there.
        _box.WriteManifest(_box.PackedRoot, ("appres/entry/entry.prefab", []));
        int roots = _box.Host.Runtime.SceneGraph.Roots.Count;
        var parent = new SceneObject("parent");

        SceneObject? made = SimpleLoader.InstantiateGameObject("AppRes/Entry/entry", parent, ".prefab");

        Assert.Null(made);
        Assert.Empty(parent.Children);
        // The one extra root is the parent, made after the count was taken; a half-made copy would
        // raise the number further.
        Assert.Equal(roots + 1, _box.Host.Runtime.SceneGraph.Roots.Count);
    }

    [Fact]
    public void InstantiateGameObject_And_InstantiateMesh_GiveEquivalentCopiesWithTheTemplatesLocalPlacement()
    {
        _box.WriteManifest(_box.PackedRoot, ("appres/entry/entry.prefab", []));
        _box.WriteBundle(_box.PackedRoot, "appres/entry/entry.prefab", w => w.AddObjectTemplate("entry", TemplateJson));
        var parent = new SceneObject("parent") { LocalPosition = new Vector3(10, 0, 0) };

        SceneObject? a = SimpleLoader.InstantiateGameObject("AppRes/Entry/entry", parent, ".prefab");
        SceneObject? b = SimpleLoader.InstantiateMesh("AppRes/Entry/entry", parent, ".prefab");
        // A null parent is allowed and makes the copy a root of the scene graph.
        SceneObject? root = SimpleLoader.InstantiateGameObject("AppRes/Entry/entry", null, ".prefab");

        Assert.NotNull(a);
        Assert.NotNull(b);
        Assert.NotSame(a, b);
        foreach (SceneObject copy in new[] { a, b })
        {
            Assert.Same(parent, copy.Parent);
            Assert.Equal("entry", copy.Name);
            Assert.Equal(new Vector3(1, 2, 3), copy.LocalPosition);
            // The template's position stays local to the parent: (10, 0, 0) + (1, 2, 3) = (11, 2,
            // 3).
            Assert.Equal(new Vector3(11, 2, 3), copy.Position);
            Assert.Equal(new Vector3(2, 2, 2), copy.LocalScale);
            Assert.Equal("child", Assert.Single(copy.Children).Name);
        }

        Assert.Null(root?.Parent);
        Assert.Contains(root!, _box.Host.Runtime.SceneGraph.Roots);
        // Three copies come from one open, so the bundle is reused between calls and between both
        // methods.
        Assert.Single(_box.PackedOpens());
    }

    [Theory]
    [InlineData(true, "downloaded text")]
    [InlineData(false, "packed text")]
    public void LoadText_ReadsTheDownloadRootExactlyWhenThePathIsRecorded(bool recorded, string expected)
    {
        const string path = "AppRes/Text/notice.txt";
        WriteText(_box.PackedRoot, path, "packed text");
        WriteText(_box.DownloadRoot, path, "downloaded text");
        // The other case records an unrelated name, so a version manager exists in both and only
        // the path's own record can make the difference.
        BundleSandbox.RecordDownloaded(recorded ? path : "AppRes/Text/other.txt");

        Assert.Equal(expected, SimpleLoader.LoadText(path));
    }

    [Fact]
    public void LoadText_ByteOrderMark_IsNotPartOfTheText()
    {
        WriteText(_box.PackedRoot, "t.txt", "\uFEFFhello");

        Assert.Equal("hello", SimpleLoader.LoadText("t.txt"));
    }

    [Fact]
    public void LoadText_MissingFile_ReturnsNoneWithOneLine()
    {
        Assert.Null(SimpleLoader.LoadText("AppRes/Text/none.txt"));

        Assert.Equal([_box.PackedRoot + "/AppRes/Text/none.txt not exist"], _box.Log.Lines(LogLevel.Info));
    }

    [Fact]
    public void LoadText_RecordedButNotDownloaded_LooksOnlyInTheDownloadRoot()
    {
        WriteText(_box.PackedRoot, "t.txt", "packed");
        // The packed copy exists but must not serve as a fallback: a recorded path is looked up in
        // the download root alone, and null is the answer when it is absent there.
        BundleSandbox.RecordDownloaded("t.txt");

        Assert.Null(SimpleLoader.LoadText("t.txt"));
        Assert.Equal([_box.DownloadRoot + "/t.txt not exist"], _box.Log.Lines(LogLevel.Info));
    }

    private static void WriteText(string root, string path, string text)
    {
        string full = Path.Combine(root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }
}
