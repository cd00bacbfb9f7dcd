namespace SDK;

// Placeholder until the engine's Java bridge lands: every call fails with an error, as on a build
// without the native SDK. Removed once Engine.Bridge.JavaObject exists.
internal sealed class JavaObject
{
    private readonly string _className;

    public JavaObject(string className) => _className = className;

    public void CallStatic(string methodName, params object[] args) => throw Missing(methodName);

    public T CallStatic<T>(string methodName, params object[] args) => throw Missing(methodName);

    public override string ToString() => "JavaObject(" + _className + ")";

    private InvalidOperationException Missing(string methodName) =>
        new($"The Java bridge is not available: cannot call {_className}.{methodName}.");
}
