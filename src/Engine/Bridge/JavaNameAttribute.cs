namespace Engine.Bridge;

/// <summary>Gives a host method the Java method name it answers to, when the C# name differs.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = false)]
public sealed class JavaNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
