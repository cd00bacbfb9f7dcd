using System.Collections.Concurrent;

namespace Engine.Bridge;

/// <summary>
/// The host classes of one runtime that stand in for Java classes, by Java class name. A host class is
/// a .NET type with a public parameterless constructor whose public static methods are the class's
/// static Java methods (matched by name, or by <see cref="JavaNameAttribute"/>), taking only String
/// (string) and int parameters and returning void, boolean, int or String.
/// </summary>
public sealed class JavaClassRegistry
{
    private readonly ConcurrentDictionary<string, Type> _classes = new(StringComparer.Ordinal);

    internal JavaClassRegistry()
    {
    }

    /// <summary>Registers (or replaces) the host type of a Java class.</summary>
    public void Register(string javaClassName, Type hostType)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(hostType);
        if (hostType.IsAbstract || hostType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"The host type {hostType.FullName} needs a public parameterless constructor.", nameof(hostType));
        }

        _classes[javaClassName] = hostType;
    }

    public bool Unregister(string javaClassName) => _classes.TryRemove(javaClassName, out _);

    public bool IsRegistered(string javaClassName) => _classes.ContainsKey(javaClassName);

    internal Type? Find(string javaClassName) => _classes.TryGetValue(javaClassName, out Type? type) ? type : null;
}
