using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Scenes;

/// <summary>
/// Finds component types by full or simple name across every assembly of the process, including
/// assemblies loaded later from bytes.
/// </summary>
public static class TypeResolver
{
    private static readonly ConcurrentDictionary<string, Type?> s_cache = new(StringComparer.Ordinal);

    // Per assembly that can hold components, its component types by simple name (the first in the
    // assembly's order wins); none for the others. Each assembly is looked through once, not once
    // per name asked. Collectible assemblies are never kept here.
    private static readonly ConcurrentDictionary<Assembly, Dictionary<string, Type>?> s_components = new();

    static TypeResolver()
    {
        // A new assembly can define a name that was missing before.
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) => s_cache.Clear();
    }

    /// <summary>The component type of that name (full name first, then simple name), or none.</summary>
    public static Type? ResolveComponent(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return s_cache.GetOrAdd(name, static n => Search(n) ?? (LoadReferencedAssemblies() ? Search(n) : null));
    }

    /// <summary>
    /// Looks through the loaded assemblies for their component types ahead of the first lookup, from
    /// any thread: a scene prepared on the thread pool has its types found at once when it is loaded.
    /// </summary>
    internal static void IndexLoadedAssemblies()
    {
        foreach (Assembly assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && !assembly.IsCollectible)
            {
                s_components.GetOrAdd(assembly, IndexComponents);
            }
        }
    }

    /// <summary>
    /// Loads the not yet loaded assemblies that loaded ones reference (framework ones aside): a scene
    /// can name a type of an assembly that no code has touched yet. True when any was loaded.
    /// </summary>
    private static bool LoadReferencedAssemblies()
    {
        bool loadedAny = false;
        var known = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""), StringComparer.OrdinalIgnoreCase);
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (queue.Count > 0)
        {
            foreach (AssemblyName reference in queue.Dequeue().GetReferencedAssemblies())
            {
                string simple = reference.Name ?? "";
                if (IsFramework(simple) || !known.Add(simple))
                {
                    continue;
                }

                try
                {
                    queue.Enqueue(Assembly.Load(reference));
                    loadedAny = true;
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                    // An optional reference that is not deployed: nothing to find there.
                }
            }
        }

        return loadedAny;
    }

    private static bool IsFramework(string name) =>
        name.StartsWith("System", StringComparison.Ordinal) || name.StartsWith("Microsoft.", StringComparison.Ordinal)
        || name is "mscorlib" or "netstandard" or "WindowsBase";

    private static Type? Search(string name)
    {
        Assembly[] assemblies = AppDomain.CurrentDomain.GetAssemblies();
        Type? simpleMatch = null;
        // Later assemblies win on a simple-name clash: the hot assembly is loaded last.
        for (int i = assemblies.Length - 1; i >= 0; i--)
        {
            Assembly assembly = assemblies[i];
            // A collectible context holds a passing copy (a test's fresh load of an assembly); its
            // types must not shadow the live ones, and it stays listed until it is collected.
            if (assembly.IsDynamic || assembly.IsCollectible || s_components.GetOrAdd(assembly, IndexComponents) is not { } components)
            {
                continue;
            }

            Type? exact = assembly.GetType(name, throwOnError: false);
            if (exact is not null && IsComponent(exact))
            {
                return exact;
            }

            if (simpleMatch is null && !name.Contains('.'))
            {
                simpleMatch = components.GetValueOrDefault(name);
            }
        }

        return simpleMatch;
    }

    private static readonly string s_engineName = typeof(Component).Assembly.GetName().Name!;

    // Only the engine and assemblies built against it can hold components; skipping the rest keeps lookups cheap.
    private static bool CanDefineComponents(Assembly assembly) =>
        assembly == typeof(Component).Assembly || assembly.GetReferencedAssemblies().Any(static n => n.Name == s_engineName);

    private static Dictionary<string, Type>? IndexComponents(Assembly assembly)
    {
        if (!CanDefineComponents(assembly))
        {
            return null;
        }

        var components = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (Type type in SafeTypes(assembly))
        {
            if (IsComponent(type))
            {
                components.TryAdd(type.Name, type);
            }
        }

        return components;
    }

    private static bool IsComponent(Type t) => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract;

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
