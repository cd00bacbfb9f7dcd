using System.Numerics;
using System.Reflection;
using Engine.Ui;

namespace Engine.Scenes;

/// <summary>
/// Sets a component's property for the scene reader. Reflection compiles a stub for each setter it
/// calls a second time, which a scene with many objects of a few component types pays for every
/// property on its load; for the common value types a delegate to the setter calls it as it stands.
/// Either way the setter sees what reflection would pass it and its failures come out the same.
/// </summary>
internal static class PropertySetter
{
    public static Action<object?> For(Component component, PropertyInfo property)
    {
        Type type = property.PropertyType;
        return type == typeof(string) ? Bind<string?>(component, property)
            : type == typeof(bool) ? Bind<bool>(component, property)
            : type == typeof(int) ? Bind<int>(component, property)
            : type == typeof(float) ? Bind<float>(component, property)
            : type == typeof(double) ? Bind<double>(component, property)
            : type == typeof(Vector2) ? Bind<Vector2>(component, property)
            : type == typeof(Vector3) ? Bind<Vector3>(component, property)
            : type == typeof(Quaternion) ? Bind<Quaternion>(component, property)
            : type == typeof(Rgba) ? Bind<Rgba>(component, property)
            : type == typeof(Rgba?) ? Bind<Rgba?>(component, property)
            : type == typeof(SliceBorder) ? Bind<SliceBorder>(component, property)
            : Reflected(component, property);
    }

    private static Action<object?> Reflected(Component component, PropertyInfo property) => value => property.SetValue(component, value);

    private static Action<object?> Bind<T>(Component component, PropertyInfo property)
    {
        // An indexer, or a setter a delegate cannot stand for, is left to reflection.
        if (property.GetIndexParameters().Length > 0
            || Delegate.CreateDelegate(typeof(Action<T>), component, property.SetMethod!, throwOnBindFailure: false) is not Action<T> set)
        {
            return Reflected(component, property);
        }

        return value =>
        {
            // Another kind of value gets reflection's own conversion, or its refusal.
            if (value is not null and not T)
            {
                property.SetValue(component, value);
                return;
            }

            try
            {
                // As with reflection, no value is the type's default.
                set(value is null ? default! : (T)value);
            }
            catch (Exception e)
            {
                throw new TargetInvocationException(e);
            }
        };
    }
}
