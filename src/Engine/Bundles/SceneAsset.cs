namespace Engine.Bundles;

/// <summary>A scene stored in a bundle: its name and its scene JSON.</summary>
public sealed class SceneAsset
{
    public SceneAsset(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        Name = name;
        Json = json;
    }

    public string Name { get; }

    public string Json { get; }

    public override string ToString() => Name;
}
