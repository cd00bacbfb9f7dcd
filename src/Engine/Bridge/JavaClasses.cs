using System.Collections.Concurrent;

namespace Engine.Bridge;

/// <summary>
/// The host classes that stand in for Java classes, by Java class name. A host class is a .NET type
/// with a public parameterless constructor whose public static methods are the class's static Java
/// methods (matched by name, or by <see cref="JavaNameAttribute"/>), taking only String (string)
/// and int parameters and returning void, boolean, int or String.
/// </summary>
public static class JavaClasses
{
    private static readonly ConcurrentDictionary<string, Type> s_classes = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the host type of a Java class.</summary>
    public static void Register(string javaClassName, Type hostType)
    {
        ArgumentException.ThrowIfNullOrEmpty(javaClassName);
        ArgumentNullException.ThrowIfNull(hostType);
        if (hostType.IsAbstract || hostType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"The host type {hostType.FullName} needs a public parameterless constructor.", nameof(hostType));
        }

        s_classes[javaClassName] = hostType;
    }

    public static void Register<THost>(string javaClassName)
        where THost : new() => Register(javaClassName, typeof(THost));

    public static bool Unregister(string javaClassName) => s_classes.TryRemove(javaClassName, out _);

    public static bool IsRegistered(string javaClassName) => s_classes.ContainsKey(javaClassName);

    internal static Type? Find(string javaClassName) => s_classes.TryGetValue(javaClassName, out Type? type) ? type : null;
}
