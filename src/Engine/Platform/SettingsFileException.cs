namespace Engine.Platform;

/// <summary>A settings file that cannot be used; the message names the file and what is wrong with it.</summary>
public sealed class SettingsFileException : Exception
{
    public SettingsFileException()
    {
    }

    public SettingsFileException(string message)
        : base(message)
    {
    }

    public SettingsFileException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
