using Engine.Platform;
using Formats.Paths;

namespace Engine.Scenes;

/// <summary>The loaded scene: its root objects (survivors of earlier scenes included) and scene loading.</summary>
public sealed class SceneGraph
{
    /// <summary>File name suffix of scene files in the scene directories.</summary>
    public const string SceneFileSuffix = ".scene.json";

    private readonly EngineRuntime _runtime;
    private readonly List<SceneObject> _roots = [];
    private readonly List<SceneLoadOperation> _pendingLoads = [];
    private readonly Dictionary<string, string> _registered = new(StringComparer.Ordinal);

    internal SceneGraph(EngineRuntime runtime) => _runtime = runtime;

    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Name of the scene loaded last (empty before the first load).</summary>
    public string ActiveSceneName { get; private set; } = "";

    /// <summary>Folders searched for "&lt;name&gt;.scene.json", in order.</summary>
    public List<string> SceneDirectories { get; } = [];

    internal void AddRoot(SceneObject root) => _roots.Add(root);

    internal void RemoveRoot(SceneObject root) => _roots.Remove(root);

    /// <summary>Makes a scene loadable by name from a text (scenes carried by bundles).</summary>
    public void Register(string name, string json)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(json);
        _registered[name] = json;
    }

    public bool CanLoad(string name) => FindSceneText(name, out _) is not null;

    public SceneObject? FindActive(string name)
    {
        foreach (SceneObject root in _roots)
        {
            SceneObject? found = FindActive(root, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    private static SceneObject? FindActive(SceneObject node, string name)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return null;
        }

        if (node.Name == name)
        {
            return node;
        }

        foreach (SceneObject child in node.Children)
        {
            SceneObject? found = FindActive(child, name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Replaces the loaded scene now, keeping objects marked to survive.</summary>
    public void Load(string name)
    {
        _runtime.EnsureMainThread("Loading a scene");
        string? text = FindSceneText(name, out string? source) ?? throw NotFound(name);
        SceneDocument document = SceneSerializer.ParseScene(text, source ?? name);
        Apply(name, document);
    }

    /// <summary>
    /// Reads and parses the scene on the thread pool while the caller goes on; <see cref="Load(PreparedScene)"/>
    /// puts it in place later, exactly as <see cref="Load(string)"/> would have (its errors included).
    /// </summary>
    public PreparedScene Prepare(string name)
    {
        _runtime.EnsureMainThread("Preparing a scene");
        string? registered = _registered.GetValueOrDefault(name);
        string? path = registered is null ? FindScenePath(name) : null;
        if (registered is null && path is null)
        {
            return new PreparedScene(name, Task.FromException<SceneDocument>(NotFound(name)), Task.CompletedTask);
        }

        // Beside the parse, the loaded assemblies are looked through for the component types it will name.
        return new PreparedScene(
            name,
            Task.Run(() => SceneSerializer.ParseScene(registered ?? File.ReadAllText(path!), path ?? name)),
            Task.Run(TypeResolver.IndexLoadedAssemblies));
    }

    private InvalidOperationException NotFound(string name) =>
        new($"Scene '{name}' was not found (looked in: {string.Join(", ", SceneDirectories)}).");

    /// <summary>Replaces the loaded scene now with one <see cref="Prepare"/> read, waiting for its parse (and type index) if need be.</summary>
    public void Load(PreparedScene prepared)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        _runtime.EnsureMainThread("Loading a scene");
        SceneDocument document = prepared.Parse.GetAwaiter().GetResult();
        // An index still in the making is waited for rather than made a second time here.
        prepared.IndexTypes.GetAwaiter().GetResult();
        Apply(prepared.Name, document);
    }

    /// <summary>Reads and parses the scene in the background; it replaces the loaded scene on the main thread when ready.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        _runtime.EnsureMainThread("Loading a scene");
        string? registered = _registered.GetValueOrDefault(name);
        string? path = registered is null ? FindScenePath(name) : null;
        var operation = new SceneLoadOperation(name);
        if (registered is null && path is null)
        {
            operation.Fail($"Scene '{name}' was not found.");
            Log.Error($"Scene '{name}' was not found.");
            return operation;
        }

        operation.Begin(Task.Run(() =>
        {
            string text = registered ?? File.ReadAllText(path!);
            return SceneSerializer.ParseScene(text, path ?? name);
        }));
        _pendingLoads.Add(operation);
        return operation;
    }

    internal void CompletePendingLoads()
    {
        for (int i = 0; i < _pendingLoads.Count; i++)
        {
            SceneLoadOperation operation = _pendingLoads[i];
            if (!operation.ParseFinished)
            {
                continue;
            }

            _pendingLoads.RemoveAt(i--);
            try
            {
                Apply(operation.SceneName, operation.TakeDocument());
                operation.Complete();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                operation.Fail(e.Message);
            }
        }
    }

    private void Apply(string name, SceneDocument document)
    {
        foreach (SceneObject root in _roots.ToArray())
        {
            if (!root.SurvivesSceneChange)
            {
                root.Destroy();
            }
        }

        ActiveSceneName = name;
        SceneSerializer.Instantiate(document.Objects, parent: null, _runtime);
    }

    private string? FindSceneText(string name, out string? source)
    {
        if (_registered.TryGetValue(name, out string? json))
        {
            source = name;
            return json;
        }

        source = FindScenePath(name);
        return source is null ? null : File.ReadAllText(source);
    }

    private string? FindScenePath(string name)
    {
        // One segment below a scene folder, and no ".." anywhere in it, on top of the content path rules.
        if (name.Contains('/') || name.Contains("..", StringComparison.Ordinal) || !ContentPath.IsValid(name))
        {
            return null;
        }

        foreach (string dir in SceneDirectories)
        {
            string path = Path.Combine(dir, name + SceneFileSuffix);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }
}

/// <summary>Scene loading for code that does not hold the runtime.</summary>
public static class Scenes
{
    private static SceneGraph Graph => EngineRuntime.Current.SceneGraph;

    public static string ActiveSceneName => Graph.ActiveSceneName;

    public static void Load(string name) => Graph.Load(name);

    public static SceneLoadOperation LoadAsync(string name) => Graph.LoadAsync(name);

    public static void Register(string name, string json) => Graph.Register(name, json);

    public static bool CanLoad(string name) => Graph.CanLoad(name);
}
