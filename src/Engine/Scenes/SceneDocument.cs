using System.Numerics;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>A parsed scene file: its top-level objects.</summary>
internal sealed record SceneDocument(string Name, IReadOnlyList<ObjectNode> Objects);

/// <summary>One object of a scene or template file, before it is instantiated.</summary>
internal sealed class ObjectNode
{
    public required string Name { get; init; }

    public bool Active { get; init; } = true;

    public bool KeepAcrossScenes { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentNode> Components { get; } = [];

    public List<ObjectNode> Children { get; } = [];
}

/// <summary>A component of a file: its type name and its field values (references still as paths).</summary>
internal sealed record ComponentNode(string TypeName, IReadOnlyList<KeyValuePair<string, JsonElement>> Fields);
