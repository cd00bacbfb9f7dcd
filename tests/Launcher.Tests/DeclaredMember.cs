using System.Reflection;

namespace Launcher.Tests;

/// <summary>
/// Reads a member of the launcher's fixed surface by its declared name, as game code written
/// against that surface does: a static field or property of exactly that name, visibility and type.
/// </summary>
internal static class DeclaredMember
{
    private const BindingFlags Static = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    public static object? ReadStatic(Type owner, string name, Type type, bool isPublic)
    {
        MemberInfo member = Assert.Single(owner.GetMember(name, Static));
        (Type declared, bool visible, Func<object?> read) = member switch
        {
            FieldInfo field => (field.FieldType, field.IsPublic, (Func<object?>)(() => field.GetValue(null))),
            PropertyInfo property => (property.PropertyType, property.GetMethod!.IsPublic, (Func<object?>)(() => property.GetValue(null))),
            _ => throw new Xunit.Sdk.XunitException($"{owner.Name}.{name} is a {member.MemberType}, not a field or property."),
        };
        Assert.Equal(type, declared);
        Assert.Equal(isPublic, visible);
        return read();
    }
}
