using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Ui;

namespace Engine.Scenes;

/// <summary>
/// Reads the common field values of scene files straight from the JSON element: texts, flags,
/// numbers, vectors, rotations, colours, slice borders, enums, and nullables of these. For every
/// form it takes it gives what the serializer gives with the scene options; any other form is left
/// to the serializer, which reads it or says why not, so its leniencies and error texts stay.
/// The serializer's first use in a process builds its metadata and compiles its converters, which
/// is most of what loading the launch scene would otherwise cost.
/// </summary>
internal static class SceneValueReader
{
    // Per enum type, its declared names and values; none when a member is written under a name of
    // its own in JSON (the serializer then reads names its own way).
    private static readonly ConcurrentDictionary<Type, Dictionary<string, object>?> s_enumNames = new();

    // The value types read here, whose nullables read a JSON null as none.
    private static readonly HashSet<Type> s_valueTypes =
        [typeof(bool), typeof(int), typeof(float), typeof(double), typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Rgba), typeof(SliceBorder)];

    /// <summary>The value, or false when the serializer is to read this one.</summary>
    public static bool TryRead(Type type, JsonElement value, out object? result)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying)
        {
            if (!underlying.IsEnum && !s_valueTypes.Contains(underlying))
            {
                result = null;
                return false;
            }

            if (value.ValueKind == JsonValueKind.Null)
            {
                result = null;
                return true;
            }

            type = underlying;
        }

        result = type.IsEnum ? ReadEnum(type, value) : ReadValue(type, value);
        return result is not null;
    }

    private static object? ReadValue(Type type, JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String when type == typeof(string) => value.GetString(),
        JsonValueKind.String when type == typeof(Rgba) => Rgba.TryParseHex(value.GetString(), out Rgba color) ? color : null,
        JsonValueKind.True or JsonValueKind.False when type == typeof(bool) => value.GetBoolean(),
        JsonValueKind.Number when type == typeof(int) && value.TryGetInt32(out int i) => i,
        JsonValueKind.Number when type == typeof(float) && value.TryGetSingle(out float f) => f,
        JsonValueKind.Number when type == typeof(double) && value.TryGetDouble(out double d) => d,
        JsonValueKind.Array when type == typeof(Vector2) => ReadFloats(value, 2, 2, out Vector4 v) ? new Vector2(v.X, v.Y) : null,
        JsonValueKind.Array when type == typeof(Vector3) => ReadFloats(value, 2, 3, out Vector4 v) ? new Vector3(v.X, v.Y, v.Z) : null,
        JsonValueKind.Array when type == typeof(Quaternion) => ReadFloats(value, 4, 4, out Vector4 v) ? new Quaternion(v.X, v.Y, v.Z, v.W) : null,
        JsonValueKind.Object when type == typeof(Quaternion) => ReadEulerDegrees(value),
        JsonValueKind.Array when type == typeof(SliceBorder) => ReadFloats(value, 4, 4, out Vector4 v) ? new SliceBorder(v.X, v.Y, v.Z, v.W) : null,
        _ => null,
    };

    /// <summary>
    /// An array of min to max JSON numbers that each fit a float, in order (missing ones zero).
    /// </summary>
    private static bool ReadFloats(JsonElement array, int min, int max, out Vector4 values)
    {
        values = default;
        int count = array.GetArrayLength();
        if (count < min || count > max)
        {
            return false;
        }

        Span<float> read = stackalloc float[4];
        int n = 0;
        foreach (JsonElement item in array.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetSingle(out read[n++]))
            {
                return false;
            }
        }

        values = new Vector4(read[0], read[1], read[2], read[3]);
        return true;
    }

    // {"x": 0, "y": 0, "z": 30}: Euler angles in degrees, each axis optional.
    private static Quaternion? ReadEulerDegrees(JsonElement value)
    {
        if (!TryAngle(value, "x", out float x) || !TryAngle(value, "y", out float y) || !TryAngle(value, "z", out float z))
        {
            return null;
        }

        return SceneSerializer.FromEulerDegrees(x, y, z);
    }

    private static bool TryAngle(JsonElement value, string axis, out float degrees)
    {
        degrees = 0f;
        return !value.TryGetProperty(axis, out JsonElement e) || (e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out degrees));
    }

    // As the serializer's enum converter reads them by default: a declared name exactly as written,
    // or a number that fits the enum's underlying type (named or not).
    private static object? ReadEnum(Type type, JsonElement value)
    {
        if (value.ValueKind == JsonValueKind.String)
        {
            return s_enumNames.GetOrAdd(type, DeclaredNames) is { } names && names.TryGetValue(value.GetString()!, out object? named) ? named : null;
        }

        if (value.ValueKind != JsonValueKind.Number)
        {
            return null;
        }

        return Type.GetTypeCode(Enum.GetUnderlyingType(type)) switch
        {
            TypeCode.Int32 when value.TryGetInt32(out int v) => Enum.ToObject(type, v),
            TypeCode.UInt32 when value.TryGetUInt32(out uint v) => Enum.ToObject(type, v),
            TypeCode.Int64 when value.TryGetInt64(out long v) => Enum.ToObject(type, v),
            TypeCode.UInt64 when value.TryGetUInt64(out ulong v) => Enum.ToObject(type, v),
            TypeCode.Int16 when value.TryGetInt16(out short v) => Enum.ToObject(type, v),
            TypeCode.UInt16 when value.TryGetUInt16(out ushort v) => Enum.ToObject(type, v),
            TypeCode.Byte when value.TryGetByte(out byte v) => Enum.ToObject(type, v),
            TypeCode.SByte when value.TryGetSByte(out sbyte v) => Enum.ToObject(type, v),
            _ => null,
        };
    }

    private static Dictionary<string, object>? DeclaredNames(Type type)
    {
        var names = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (FieldInfo field in type.GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            if (field.IsDefined(typeof(JsonStringEnumMemberNameAttribute), inherit: false))
            {
                return null;
            }

            names.Add(field.Name, field.GetValue(null)!);
        }

        return names;
    }
}
