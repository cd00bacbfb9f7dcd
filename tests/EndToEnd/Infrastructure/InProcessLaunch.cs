using System.Diagnostics;
using System.Reflection;

namespace EndToEnd.Infrastructure;

/// <summary>
/// Launches inside this process share the launcher's anchors, which are static fields of its fixed
/// surface (the launch controller, the newest version manager, the launch settings, the bundle
/// loader's roots) and the loaded hot assembly: they take turns, after the tests that run side by side.
/// Launches of the App as a process have their own of everything and run beside each other. The
/// in-process worlds call <see cref="Require"/>, so a test class that forgets the collection fails at once.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessLaunch
{
    public const string Name = "In-process launch";

    /// <summary>Throws unless the calling test's class is in this collection.</summary>
    public static void Require()
    {
        foreach (StackFrame frame in new StackTrace().GetFrames())
        {
            Type? type = frame.GetMethod()?.DeclaringType;
            // Async state machines and lambdas are nested in the class that wrote them.
            while (type is { IsNested: true } && type.Name.StartsWith('<'))
            {
                type = type.DeclaringType;
            }

            if (type is null || type.Assembly != typeof(InProcessLaunch).Assembly || !type.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), inherit: true)))
            {
                continue;
            }

            if (!type.GetCustomAttributesData().Any(a => a.AttributeType == typeof(CollectionAttribute) && a.ConstructorArguments is [{ Value: Name }]))
            {
                throw new InvalidOperationException($"{type.Name} launches inside the test process: give the class [Collection(InProcessLaunch.Name)].");
            }

            return;
        }
    }
}
