/*
 * Turns scene JSON into live objects in two stages. ParseScene and ParseTemplate check the form
 * and build a tree of nodes that no longer depends on the JSON document; Instantiate then makes
 * objects from such nodes in three passes: build, assign fields, notify. Each field goes through
 * Assign, which finds the member with FindMember and its value with ReadValue, either as a
 * reference or through ReadField. ReadField tries SceneValueReader first and falls back on
 * JsonSerializer with the shared Options. The converter list, the added converters and the cached
 * options are static, so AddConverter affects only values read after it.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Platform;

namespace Engine.Scenes;

/// <summary>
/// Reads scene and template files: JSON objects with "name", "active", "position", "rotation",
/// "scale", "keepAcrossScenes", "components" (each with "type" and "fields") and "children".
/// A field value {"$ref": "Root/Child"} refers to an object of the same file, and
/// {"$ref": "Root/Child", "component": "Label"} to a component on it; references are bound after
/// every object exists, then every component receives its creation notice.
/// </summary>
public static class SceneSerializer
{
    /// <summary>
    /// DeclaredOnly fits FindMember, which climbs the base types itself: reflection on a derived
    /// type does not return the private fields of its bases. NonPublic lets scene files set private
    /// fields too.
    /// </summary>
    private const BindingFlags FieldFlags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>
    /// Also the lock object for changes to the converter state. Order counts, since the serializer
    /// takes the first converter that accepts a type.
    /// </summary>
    private static readonly List<JsonConverter> s_converters = [new Vector3Converter(), new Vector2Converter(), new QuaternionConverter(), new JsonStringEnumConverter()];
    /// <summary>
    /// Null means that the next use of Options has to build them again.
    /// </summary>
    private static JsonSerializerOptions? s_options;

    // The converters added to the built-in ones: a type one of them takes is left to the serializer.
    private static JsonConverter[] s_added = [];

    private static readonly JsonDocumentOptions s_documentOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The options field values are read with.</summary>
    public static JsonSerializerOptions Options => s_options ??= BuildOptions();

    /// <summary>Adds a converter for a value type of scene fields (colours, rectangles...).</summary>
    public static void AddConverter(JsonConverter converter)
    {
        ArgumentNullException.ThrowIfNull(converter);
        lock (s_converters)
        {
            // Placed in front so that an added converter wins over a built-in one for the same
            // type.
            s_converters.Insert(0, converter);
            // The array is replaced, not changed in place, because TakenByAddedConverter walks it
            // without taking the lock.
            s_added = [converter, .. s_added];
            // Built options are read-only and hold their own copy of the converters, so the new
            // one counts only once they are rebuilt.
            s_options = null;
        }
    }

    private static JsonSerializerOptions BuildOptions()
    {
        lock (s_converters)
        {
            // SceneValueReader answers the common forms without these options and has to give the
            // same results, so a change here or in the nested converters may need its match there.
            var options = new JsonSerializerOptions
            {
                IncludeFields = true,
                PropertyNameCaseInsensitive = true,
                AllowTrailingCommas = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                NumberHandling = JsonNumberHandling.AllowReadingFromString,
            };
            foreach (JsonConverter c in s_converters)
            {
                options.Converters.Add(c);
            }

            // Freezes the options and fills in the default reflection-based resolver, as none was
            // set above.
            options.MakeReadOnly(populateMissingResolver: true);
            return options;
        }
    }

    internal static SceneDocument ParseScene(string json, string source)
    {
        using JsonDocument doc = ParseDocument(json, source);
        JsonElement root = doc.RootElement;
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out JsonElement objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"Scene '{source}' must be an object with an \"objects\" array.");
        }

        string name = root.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : source;
        // ToList makes the parsing happen now: a lazy query would read the document after the
        // using has disposed of it.
        return new SceneDocument(name, objects.EnumerateArray().Select(o => ParseObject(o, source)).ToList());
    }

    /// <summary>
    /// The root element is itself the one object here, with no "objects" array around it.
    /// </summary>
    internal static ObjectNode ParseTemplate(string json, string source)
    {
        using JsonDocument doc = ParseDocument(json, source);
        return ParseObject(doc.RootElement, source);
    }

    /// <summary>
    /// The caller owns the returned document and disposes of it. Malformed JSON comes out as
    /// FormatException, the same type the checks of form throw.
    /// </summary>
    private static JsonDocument ParseDocument(string json, string source)
    {
        try
        {
            return JsonDocument.Parse(json, s_documentOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException($"'{source}' is not valid JSON: {e.Message}", e);
        }
    }

    // A transform the reader cannot take is a fault of the scene file, reported as the other faults of its form are.
    private static T ReadTransform<T>(JsonElement e, string property, T absent, string source, string objectName)
        where T : struct
    {
        // The default stands in only for a missing property; one that is present with null goes on
        // to the reader like any other value.
        if (!e.TryGetProperty(property, out JsonElement value))
        {
            return absent;
        }

        object? read;
        try
        {
            read = ReadField(typeof(T), value);
        }
        catch (Exception x) when (x is JsonException or InvalidOperationException or NotSupportedException)
        {
            throw new FormatException($"'{source}': the {property} of '{objectName}' is not valid: {x.Message}", x);
        }

        // A null result does not match T, so it ends in the error and not in a zero transform.
        return read is T transform ? transform : throw new FormatException($"'{source}': the {property} of '{objectName}' is not valid: it is empty.");
    }

    /// <summary>
    /// Recurses through "children". JsonDocument's default depth limit of 64 bounds the recursion,
    /// since each generation adds two levels: the array and the object.
    /// </summary>
    private static ObjectNode ParseObject(JsonElement e, string source)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"'{source}': every object must be a JSON object.");
        }

        string name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String
            ? n.GetString()!
            : throw new FormatException($"'{source}': an object has no \"name\".");
        // The two flags lean opposite ways: only a literal false makes an object inactive, and
        // only a literal true keeps it across scenes. So "active": 0 still gives an active object.
        var node = new ObjectNode
        {
            Name = name,
            Active = !e.TryGetProperty("active", out JsonElement a) || a.ValueKind != JsonValueKind.False,
            KeepAcrossScenes = e.TryGetProperty("keepAcrossScenes", out JsonElement k) && k.ValueKind == JsonValueKind.True,
            Position = ReadTransform(e, "position", Vector3.Zero, source, name),
            Rotation = ReadTransform(e, "rotation", Quaternion.Identity, source, name),
            Scale = ReadTransform(e, "scale", Vector3.One, source, name),
        };

        if (e.TryGetProperty("components", out JsonElement components))
        {
            foreach (JsonElement c in components.EnumerateArray())
            {
                string type = c.TryGetProperty("type", out JsonElement t) && t.ValueKind == JsonValueKind.String
                    ? t.GetString()!
                    : throw new FormatException($"'{source}': a component of '{name}' has no \"type\".");
                // A list keeps the file's order and any repeated name; Instantiate assigns in that
                // order, so the last of two equal names is the one that stays.
                var fields = new List<KeyValuePair<string, JsonElement>>();
                if (c.TryGetProperty("fields", out JsonElement f) && f.ValueKind == JsonValueKind.Object)
                {
                    foreach (JsonProperty field in f.EnumerateObject())
                    {
                        // The clone outlives the document, which is disposed of when parsing ends,
                        // while the value is read only in Instantiate.
                        fields.Add(new(field.Name, field.Value.Clone()));
                    }
                }

                // The type name stays text here; Build resolves it, so parsing needs no component
                // type to be loaded.
                node.Components.Add(new ComponentNode(type, fields));
            }
        }

        if (e.TryGetProperty("children", out JsonElement children))
        {
            foreach (JsonElement child in children.EnumerateArray())
            {
                node.Children.Add(ParseObject(child, source));
            }
        }

        return node;
    }

    /// <summary>Builds objects under a parent (none: roots), binds references, then sends creation notices.</summary>
    internal static List<SceneObject> Instantiate(IReadOnlyList<ObjectNode> nodes, SceneObject? parent, EngineRuntime runtime)
    {
        // Filled afresh for each call, so references reach only objects built by this call. Paths
        // are case-sensitive and begin at the given nodes, even when a parent is passed.
        var paths = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var pending = new List<(Component Component, ComponentNode Node)>();
        var roots = new List<SceneObject>(nodes.Count);
        foreach (ObjectNode node in nodes)
        {
            roots.Add(Build(node, parent, "", paths, pending, runtime));
        }

        // Waits until all nodes are built, so a field can refer to an object that comes later in
        // the file.
        foreach ((Component component, ComponentNode node) in pending)
        {
            foreach ((string field, JsonElement value) in node.Fields)
            {
                Assign(component, field, value, paths);
            }
        }

        // A separate pass, so that no component is notified while another of this call still lacks
        // its field values.
        foreach ((Component component, _) in pending)
        {
            runtime.Components.Created(component);
        }

        return roots;
    }

    /// <summary>
    /// Builds one node and its subtree, parent before children, adding to paths and pending as it
    /// goes; pending therefore holds components in depth-first order.
    /// </summary>
    private static SceneObject Build(ObjectNode node, SceneObject? parent, string prefix, Dictionary<string, SceneObject> paths, List<(Component, ComponentNode)> pending, EngineRuntime runtime)
    {
        var obj = new SceneObject(node.Name, runtime, attachAsRoot: parent is null);
        if (parent is not null)
        {
            obj.SetParent(parent);
        }

        // Set after SetParent, so the file's values, which are relative to the parent, are written
        // last.
        obj.LocalPosition = node.Position;
        obj.LocalRotation = node.Rotation;
        obj.LocalScale = node.Scale;
        obj.SetActive(node.Active);
        if (node.KeepAcrossScenes)
        {
            obj.KeepAcrossScenes();
        }

        string path = prefix.Length == 0 ? node.Name : prefix + "/" + node.Name;
        // The first object with a path keeps it: with two children "Lamp" under "Root",
        // "Root/Lamp" means the earlier one. Both are still built.
        paths.TryAdd(path, obj);
        foreach (ComponentNode c in node.Components)
        {
            Type? type = TypeResolver.ResolveComponent(c.TypeName);
            if (type is null)
            {
                // An unknown type costs only that component; the object, its other components and
                // its children are still built.
                Log.Error($"Scene object '{path}': unknown component type '{c.TypeName}'.");
                continue;
            }

            pending.Add((obj.CreateComponent(type), c));
        }

        foreach (ObjectNode child in node.Children)
        {
            Build(child, obj, path, paths, pending, runtime);
        }

        return obj;
    }

    private static void Assign(Component component, string name, JsonElement value, Dictionary<string, SceneObject> paths)
    {
        (Type? type, Action<object?>? set) = FindMember(component, name);
        if (type is null || set is null)
        {
            Log.Warning($"{component}: no field '{name}' to set.");
            return;
        }

        // The value is read in full before the setter runs, so a value that cannot be read leaves
        // the member untouched. The listed exceptions are logged and the next field follows;
        // others reach the caller.
        try
        {
            set(ReadValue(type, value, paths, component, name));
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException or FormatException or ArgumentException)
        {
            Log.Error($"{component}: field '{name}' could not be set: {e.Message}");
        }
        catch (TargetInvocationException e) when (e.InnerException is { } thrown)
        {
            // The component's own setter refused the value: that field stays as it was, the scene goes on.
            Log.Error($"{component}: field '{name}' could not be set: {thrown.Message}");
        }
    }

    private static object? ReadValue(Type type, JsonElement value, Dictionary<string, SceneObject> paths, Component owner, string field)
    {
        if (IsReference(value))
        {
            return ResolveReference(type, value, paths, owner, field);
        }

        // Only arrays and exactly List<T> have their element type looked up: Label[] gives Label,
        // List<int> gives int. Other collections go to ReadField, as does List<int>, because int
        // is not a reference type.
        Type? element = type.IsArray ? type.GetElementType() : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;
        if (element is not null && value.ValueKind == JsonValueKind.Array && IsReferenceType(element))
        {
            // An entry whose target is not found becomes null and keeps its place, so three
            // entries always give three items. An entry of the wrong form throws, and the whole
            // field is left unset.
            var items = value.EnumerateArray().Select(v => ResolveReference(element, v, paths, owner, field)).ToList();
            if (type.IsArray)
            {
                // Created with the exact element type, since an object[] could not be stored in a
                // field of type Label[].
                var array = Array.CreateInstance(element, items.Count);
                for (int i = 0; i < items.Count; i++)
                {
                    array.SetValue(items[i], i);
                }

                return array;
            }

            var list = (IList)Activator.CreateInstance(type)!;
            foreach (object? item in items)
            {
                list.Add(item);
            }

            return list;
        }

        return ReadField(type, value);
    }

    /// <summary>A value that is not a reference: the common types straight from the element, the rest by the serializer.</summary>
    internal static object? ReadField(Type type, JsonElement value) =>
        !TakenByAddedConverter(type) && SceneValueReader.TryRead(type, value, out object? read) ? read : value.Deserialize(type, Options);

    private static bool TakenByAddedConverter(Type type)
    {
        JsonConverter[] added = s_added;
        if (added.Length == 0)
        {
            return false;
        }

        // A converter for a value type must also claim its nullable form, or SceneValueReader
        // would read the nullable field and bypass the converter.
        Type inner = Nullable.GetUnderlyingType(type) ?? type;
        return added.Any(c => c.CanConvert(type) || c.CanConvert(inner));
    }

    /// <summary>The rotation of Euler angles in degrees, as scene files write them: {"z": 30}.</summary>
    internal static Quaternion FromEulerDegrees(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(Radians(y), Radians(x), Radians(z));

    /// <summary>
    /// 180 gives π, and 30 gives about 0.5236.
    /// </summary>
    private static float Radians(float degrees) => degrees * MathF.PI / 180f;

    private static bool IsReferenceType(Type t) => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t);

    private static bool IsReference(JsonElement value) =>
        value.ValueKind == JsonValueKind.Object && value.TryGetProperty("$ref", out JsonElement r) && r.ValueKind == JsonValueKind.String;

    private static object? ResolveReference(Type type, JsonElement value, Dictionary<string, SceneObject> paths, Component owner, string field)
    {
        // Only list entries can be null or malformed here, because ReadValue sends a single value
        // only after IsReference has accepted it.
        if (value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }

        if (!IsReference(value))
        {
            throw new FormatException("a reference must be {\"$ref\": \"path\"}.");
        }

        string path = value.GetProperty("$ref").GetString()!;
        if (!paths.TryGetValue(path, out SceneObject? target))
        {
            // Returning null, unlike throwing, lets Assign go on, so the member is set to null and
            // does not keep its earlier value.
            Log.Error($"{owner}: field '{field}' refers to '{path}', which is not in this file.");
            return null;
        }

        if (type == typeof(SceneObject))
        {
            return target;
        }

        // "component" narrows the search: a field of type Component with "component": "Label" gets
        // the Label. A name that does not resolve falls back to the field's own type.
        Type wanted = type;
        if (value.TryGetProperty("component", out JsonElement c) && c.ValueKind == JsonValueKind.String)
        {
            wanted = TypeResolver.ResolveComponent(c.GetString()!) ?? type;
        }

        Component? found = target.GetComponent(wanted);
        // The named component may exist and still not fit the field, so its type is checked before
        // it is handed on.
        if (found is null || !type.IsInstanceOfType(found))
        {
            Log.Error($"{owner}: field '{field}' refers to '{path}', which has no {type.Name}.");
            return null;
        }

        return found;
    }

    private static (Type?, Action<object?>?) FindMember(Component component, string name)
    {
        // Goes from the most derived type upwards, so a member that hides a base one wins. It
        // stops before Component, whose own members cannot be set from a file. Names must match in
        // case.
        for (Type? t = component.GetType(); t is not null && t != typeof(Component); t = t.BaseType)
        {
            FieldInfo? field = t.GetField(name, FieldFlags);
            // A readonly or const field is passed over, and the search goes on to properties and
            // base types.
            if (field is not null && !field.IsInitOnly && !field.IsLiteral && !field.IsStatic)
            {
                return (field.FieldType, v => field.SetValue(component, v));
            }

            PropertyInfo? property = t.GetProperty(name, FieldFlags);
            // SetMethod also returns a non-public setter, so a property with a private one can be
            // set.
            if (property is not null && property.SetMethod is not null)
            {
                return (property.PropertyType, PropertySetter.For(component, property));
            }
        }

        return (null, null);
    }

    private sealed class Vector3Converter : JsonConverter<Vector3>
    {
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // Two numbers are enough: [1, 2] gives (1, 2, 0).
            float[] v = ReadFloats(ref reader, 2, 3);
            return new Vector3(v[0], v[1], v.Length > 2 ? v[2] : 0f);
        }

        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y, value.Z);
    }

    private sealed class Vector2Converter : JsonConverter<Vector2>
    {
        public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            float[] v = ReadFloats(ref reader, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y);
    }

    /// <summary>A rotation as [x, y, z, w], or as Euler angles in degrees {"z": 30}.</summary>
    private sealed class QuaternionConverter : JsonConverter<Quaternion>
    {
        public override Quaternion Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType == JsonTokenType.StartObject)
            {
                using JsonDocument doc = JsonDocument.ParseValue(ref reader);
                // A missing axis counts as zero, so {"z": 30} turns about Z alone and gives
                // roughly (0, 0, 0.259, 0.966).
                float Angle(string axis) => doc.RootElement.TryGetProperty(axis, out JsonElement e) ? e.GetSingle() : 0f;
                float y = Angle("y"), x = Angle("x"), z = Angle("z");
                return FromEulerDegrees(x, y, z);
            }

            float[] v = ReadFloats(ref reader, 4, 4);
            return new Quaternion(v[0], v[1], v[2], v[3]);
        }

        public override void Write(Utf8JsonWriter writer, Quaternion value, JsonSerializerOptions options) =>
            WriteFloats(writer, value.X, value.Y, value.Z, value.W);
    }

    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where the
    /// serializer requires a converter to stop.
    /// </summary>
    private static float[] ReadFloats(ref Utf8JsonReader reader, int min, int max)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"expected an array of {min} to {max} numbers.");
        }

        var values = new List<float>(max);
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            values.Add(reader.GetSingle());
        }

        if (values.Count < min || values.Count > max)
        {
            throw new JsonException($"expected an array of {min} to {max} numbers.");
        }

        return [.. values];
    }

    private static void WriteFloats(Utf8JsonWriter writer, params float[] values)
    {
        writer.WriteStartArray();
        foreach (float v in values)
        {
            writer.WriteNumberValue(v);
        }

        writer.WriteEndArray();
    }
}
