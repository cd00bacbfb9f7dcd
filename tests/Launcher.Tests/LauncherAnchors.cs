using System.Diagnostics;
using System.Reflection;

namespace Launcher.Tests;

/// <summary>
/// Tests of the launcher's process-wide anchors take turns, after the tests that run side by side:
/// the static fields of its fixed surface (the launch controller, the newest version manager, the
/// launch settings, the log switch, the bundle loader's roots, the download directory), the
/// recording Java stand-ins, the loaded hot assembly, and the local time zone. The helpers that
/// change them call <see cref="Require"/>, so a test class that forgets the collection fails at once
/// instead of failing now and then.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LauncherAnchors
{
    public const string Name = "Launcher anchors";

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

            if (type is null || type.Assembly != typeof(LauncherAnchors).Assembly || !IsTestClass(type))
            {
                continue;
            }

            bool inCollection = type.GetCustomAttributesData().Any(a =>
                a.AttributeType == typeof(CollectionAttribute) && a.ConstructorArguments is [{ Value: Name }]);
            if (!inCollection)
            {
                throw new InvalidOperationException(
                    $"{type.Name} changes the launcher's process-wide anchors: give the class [Collection(LauncherAnchors.Name)].");
            }

            return;
        }
    }

    private static bool IsTestClass(Type type) =>
        type.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), inherit: true));
}
