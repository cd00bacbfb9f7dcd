using Engine.Platform;

namespace Engine.Bundles;

/// <summary>
/// The engine's request for a sprite atlas by tag: whoever needs an atlas that is bound late asks
/// here, and the registered handler answers through the callback (with none when it has none).
/// Handlers belong to the current runtime, so a new runtime starts without any.
/// </summary>
public static class SpriteAtlasRequests
{
    public static event Action<string, Action<SpriteAtlas?>> AtlasRequested
    {
        add => EngineRuntime.Current.SpriteAtlasHandlers.Add(value);
        remove => EngineRuntime.Current.SpriteAtlasHandlers.Remove(value);
    }

    /// <summary>Asks every handler for the atlas of <paramref name="tag"/>; false when no handler is registered.</summary>
    public static bool Request(string tag, Action<SpriteAtlas?> callback)
    {
        ArgumentNullException.ThrowIfNull(tag);
        ArgumentNullException.ThrowIfNull(callback);
        List<Action<string, Action<SpriteAtlas?>>> handlers = EngineRuntime.Current.SpriteAtlasHandlers;
        if (handlers.Count == 0)
        {
            return false;
        }

        // Copy: a handler may register another while it runs.
        foreach (Action<string, Action<SpriteAtlas?>> handler in handlers.ToArray())
        {
            handler(tag, callback);
        }

        return true;
    }
}
