namespace Engine.Bridge;

/// <summary>A call across the Java bridge failed: no such class or method, other parameter types, or the host threw.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
