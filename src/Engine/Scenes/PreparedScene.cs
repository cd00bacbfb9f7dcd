namespace Engine.Scenes;

/// <summary>A scene read and parsed ahead on the thread pool, waiting to be put in place by <see cref="SceneGraph.Load(PreparedScene)"/>.</summary>
public sealed class PreparedScene
{
    internal PreparedScene(string name, Task<SceneDocument> parse, Task indexTypes)
    {
        Name = name;
        Parse = parse;
        IndexTypes = indexTypes;
    }

    public string Name { get; }

    internal Task<SceneDocument> Parse { get; }

    /// <summary>The loaded assemblies looked through for component types, beside the parse.</summary>
    internal Task IndexTypes { get; }
}
