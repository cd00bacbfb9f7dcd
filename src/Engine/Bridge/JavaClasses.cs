using Engine.Platform;

namespace Engine.Bridge;

/// <summary>The Java classes of the current runtime (see <see cref="JavaClassRegistry"/>).</summary>
public static class JavaClasses
{
    /// <summary>Registers (or replaces) the host type of a Java class.</summary>
    public static void Register(string javaClassName, Type hostType) => EngineRuntime.Current.JavaClasses.Register(javaClassName, hostType);

    public static void Register<THost>(string javaClassName)
        where THost : new() => Register(javaClassName, typeof(THost));

    public static bool Unregister(string javaClassName) => EngineRuntime.Current.JavaClasses.Unregister(javaClassName);

    public static bool IsRegistered(string javaClassName) => EngineRuntime.Current.JavaClasses.IsRegistered(javaClassName);

    internal static Type? Find(string javaClassName) => EngineRuntime.Current.JavaClasses.Find(javaClassName);
}
