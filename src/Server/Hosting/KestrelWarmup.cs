using System.Reflection;
using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Server.Kestrel.Core;

namespace Launcher.Server.Hosting;

/// <summary>
/// Kestrel marks its request-header parsing to be compiled fully optimised on first use, which
/// precompiled (ReadyToRun) code never covers: the first request of a new process would wait for
/// the JIT there (10-20 ms). A process that wants its first answer fast compiles them ahead, on
/// another thread, while it starts.
/// </summary>
internal static class KestrelWarmup
{
    public static void CompileAhead()
    {
        Type?[] types;
        try
        {
            types = typeof(KestrelServer).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (Type? type in types)
        {
            if (type is null || type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (MethodInfo method in type.GetMethods(BindingFlags.DeclaredOnly | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static))
            {
                if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0 && !method.IsGenericMethodDefinition && !method.IsAbstract)
                {
                    Prepare(method);
                }
            }
        }
    }

    // One that cannot be compiled ahead is compiled at its first use, as it would be without this.
    private static void Prepare(MethodInfo method)
    {
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
        {
        }
    }
}
