using Engine.Platform;

/// <summary>
/// The launcher's log switch: every launcher line passes through here and reaches the engine log
/// only while <see cref="EnableLog"/> is on. The game code turns it on; nothing in the launcher does.
/// </summary>
public static class Debug
{
    public static bool EnableLog;

    public static void Log(object? message)
    {
        if (EnableLog)
        {
            Engine.Platform.Log.Info(TextOf(message));
        }
    }

    public static void LogWarning(object? message)
    {
        if (EnableLog)
        {
            Engine.Platform.Log.Warning(TextOf(message));
        }
    }

    public static void LogError(object? message, object? context)
    {
        if (EnableLog)
        {
            Engine.Platform.Log.Error(TextOf(message), context);
        }
    }

    public static void LogError(object? message)
    {
        if (EnableLog)
        {
            Engine.Platform.Log.Error(TextOf(message));
        }
    }

    private static string TextOf(object? message) => message?.ToString() ?? "Null";
}
