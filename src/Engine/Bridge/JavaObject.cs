using System.Globalization;
using System.Reflection;
using System.Text;

namespace Engine.Bridge;

/// <summary>
/// An object of a Java class registered in <see cref="JavaClasses"/>, and the way to call that
/// class's static methods. Arguments are texts (Java String) and 32-bit integers (Java int); a
/// method is chosen by name and by those parameter types.
/// </summary>
public sealed class JavaObject
{
    private readonly Type _hostType;

    /// <summary>Creates an object of the Java class with an empty argument list.</summary>
    /// <exception cref="JavaException">The class is not registered or its constructor throws.</exception>
    public JavaObject(string className, params object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        _hostType = JavaClasses.Find(className) ?? throw new JavaException($"Java class not found: {className} (constructing {className}({Signature(args)}))");
        if (args is { Length: > 0 })
        {
            throw new JavaException($"Java constructor not found: {className}({Signature(args)}); host classes are created without arguments");
        }

        try
        {
            Instance = Activator.CreateInstance(_hostType)!;
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw new JavaException($"Java constructor {className}() threw: {ex.InnerException.Message}", ex.InnerException);
        }
    }

    public string ClassName { get; }

    /// <summary>The host object behind the Java object.</summary>
    public object Instance { get; }

    /// <summary>Calls a static method with result void.</summary>
    public void CallStatic(string methodName, params object?[]? args) => Invoke(methodName, typeof(void), args);

    /// <summary>Calls a static method with result boolean (bool), int (int) or String (string; null arrives as none).</summary>
    public TResult CallStatic<TResult>(string methodName, params object?[]? args)
    {
        Type resultType = typeof(TResult);
        if (resultType != typeof(bool) && resultType != typeof(int) && resultType != typeof(string))
        {
            throw new ArgumentException($"A Java call returns boolean, int or String, not {resultType.Name}.", nameof(TResult));
        }

        return (TResult)Invoke(methodName, resultType, args)!;
    }

    /// <summary>The text form for log lines: the Java class name and an identity hash, as Java prints objects.</summary>
    public override string ToString() =>
        $"{ClassName}@{System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Instance).ToString("x", CultureInfo.InvariantCulture)}";

    private object? Invoke(string methodName, Type resultType, object?[]? args)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        args ??= [];
        string tried = $"{ClassName}.{methodName}({Signature(args)}) returning {JavaTypeName(resultType)}";
        foreach (object? arg in args)
        {
            if (arg is not (null or string or int))
            {
                throw new JavaException($"Java call {tried}: arguments are String or int, not {arg.GetType().Name}");
            }
        }

        MethodInfo method = FindMethod(methodName, args, resultType)
            ?? throw new JavaException($"Java method not found: {tried}");
        try
        {
            return method.Invoke(null, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is not null)
        {
            throw new JavaException($"Java method {tried} threw: {ex.InnerException.Message}", ex.InnerException);
        }
    }

    private MethodInfo? FindMethod(string methodName, object?[] args, Type resultType)
    {
        foreach (MethodInfo method in _hostType.GetMethods(BindingFlags.Public | BindingFlags.Static))
        {
            string javaName = method.GetCustomAttribute<JavaNameAttribute>()?.Name ?? method.Name;
            if (javaName != methodName || method.ReturnType != resultType || method.IsGenericMethodDefinition)
            {
                continue;
            }

            ParameterInfo[] parameters = method.GetParameters();
            if (parameters.Length != args.Length)
            {
                continue;
            }

            bool match = true;
            for (int i = 0; i < parameters.Length && match; i++)
            {
                Type p = parameters[i].ParameterType;
                match = args[i] switch
                {
                    null => p == typeof(string),
                    string => p == typeof(string),
                    _ => p == typeof(int),
                };
            }

            if (match)
            {
                return method;
            }
        }

        return null;
    }

    private static string Signature(object?[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return "";
        }

        var text = new StringBuilder();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }

            text.Append(args[i] switch
            {
                null or string => "String",
                int => "int",
                object other => other.GetType().Name,
            });
        }

        return text.ToString();
    }

    private static string JavaTypeName(Type type) =>
        type == typeof(void) ? "void" : type == typeof(bool) ? "boolean" : type == typeof(int) ? "int" : "String";
}
