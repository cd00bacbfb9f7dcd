using Engine.Routines;

namespace Engine.Scenes;

/// <summary>A scene loading in the background: progress while it reads, done once it replaced the scene.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    private Task<SceneDocument>? _parse;
    private volatile bool _done;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    /// <summary>0 while reading, 0.9 once parsed, 1 when the scene is in place.</summary>
    public float Progress => _done ? 1f : ParseFinished ? 0.9f : 0f;

    public bool IsDone => _done;

    /// <summary>Why the load failed, or none.</summary>
    public string? Error { get; private set; }

    internal bool ParseFinished => _parse?.IsCompleted ?? false;

    internal void Begin(Task<SceneDocument> parse) => _parse = parse;

    internal SceneDocument TakeDocument() => _parse!.GetAwaiter().GetResult();

    internal void Complete() => _done = true;

    internal void Fail(string error)
    {
        Error = error;
        _done = true;
    }
}
