using Engine.Platform;

namespace Engine.Scenes;

/// <summary>A stored scene object (with its components and children) that can be instantiated many times.</summary>
public sealed class ObjectTemplate
{
    private readonly ObjectNode _root;

    private ObjectTemplate(ObjectNode root) => _root = root;

    /// <summary>Name of the template's root object.</summary>
    public string Name => _root.Name;

    /// <summary>Reads a template file: one object in the scene file's object form.</summary>
    public static ObjectTemplate FromJson(string json, string source = "template")
    {
        ArgumentNullException.ThrowIfNull(json);
        return new ObjectTemplate(SceneSerializer.ParseTemplate(json, source));
    }

    /// <summary>Creates a copy under a parent (none: a root object), keeping the template's local position.</summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        EngineRuntime runtime = EngineRuntime.Current;
        runtime.EnsureMainThread("Instantiating a template");
        return SceneSerializer.Instantiate([_root], parent, runtime)[0];
    }
}
