using System.Globalization;
using Engine.Scenes;

namespace AssetBundleFramework;

/// <summary>Typed loads from the bundles, template instantiation and plain text reads from the bundle roots.</summary>
public class SimpleLoader
{
    public static T? Load<T>(string path)
        where T : class => AssetbundleLoader.LoadRes<T>(path);

    /// <summary>Instantiates the template at <paramref name="path"/> + <paramref name="suffix"/> under <paramref name="parent"/> (none: a root).</summary>
    public static SceneObject? InstantiateGameObject(string path, SceneObject? parent, string suffix)
    {
        ObjectTemplate? template = Load<ObjectTemplate>(path + suffix);
        return template?.Instantiate(parent);
    }

    /// <summary>The same as <see cref="InstantiateGameObject"/>; both names are offered to the game code.</summary>
    public static SceneObject? InstantiateMesh(string path, SceneObject? parent, string suffix)
    {
        ObjectTemplate? template = Load<ObjectTemplate>(path + suffix);
        return template?.Instantiate(parent);
    }

    /// <summary>The text of the file <paramref name="path"/> under the download root when it was downloaded, else under the packed root; none when absent.</summary>
    public static string? LoadText(string path)
    {
        string filePath = CurrentCopy.PathOf(path, out _);
        if (File.Exists(filePath))
        {
            return File.ReadAllText(filePath);
        }

        Debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} not exist", filePath));
        return null;
    }
}
