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
    // The types that hold the marked methods. Looking through the whole assembly for the mark costs
    // more than the compiling itself; a type that is gone in another version just adds nothing.
    private static readonly string[] s_markedTypes =
    [
        "Microsoft.AspNetCore.Server.Kestrel.Core.Internal.Http.HttpRequestHeaders",
        "Microsoft.AspNetCore.Server.Kestrel.Core.Internal.Infrastructure.StringUtilities",
    ];

    public static void CompileAhead()
    {
        Assembly kestrel = typeof(KestrelServer).Assembly;
        foreach (string name in s_markedTypes)
        {
            if (kestrel.GetType(name) is not { ContainsGenericParameters: false } type)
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
