using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using AssetBundleFramework;
using SDK;

namespace Launcher.Tests.Sdk;

/// <summary>
/// The compiled metadata of the launcher's records must read and write exactly as reflection over the
/// options the launcher has always used, which are written out here again on purpose.
/// </summary>
public class CompiledJsonTests
{
    private static readonly JsonSerializerOptions s_bridgeByReflection = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    private static readonly JsonSerializerOptions s_updateByReflection = new()
    {
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
    };

    // CJK stays readable with the bridge's encoder; the HTML-sensitive characters and "+" must stay escaped.
    private const string Awkward = "名字 <b>&'\"+/é\u2028";

    public static TheoryData<string, Type> Records => new()
    {
        { "bridge", typeof(ClientInfo) },
        { "bridge", typeof(Config) },
        { "bridge", typeof(SdkMgr.ConfmeData) },
        { "bridge", typeof(SdkMono.IpData) },
        { "bridge", typeof(ADData) },
        { "bridge", typeof(ADUserInfo) },
        { "bridge", typeof(AdInfo) },
        { "bridge", typeof(KeFuInfo) },
        { "bridge", typeof(ParamData) },
        { "bridge", typeof(ReportData) },
        { "update", typeof(UpdateData) },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void CompiledMetadata_ReadsAndWritesAsReflection(string reader, Type type)
    {
        (JsonTypeInfo compiled, JsonSerializerOptions reflection) = reader == "bridge"
            ? (SdkJson.Options.GetTypeInfo(type), s_bridgeByReflection)
            : (UpdateJsonContext.Default.GetTypeInfo(type)!, s_updateByReflection);
        Assert.IsType(reader == "bridge" ? typeof(SdkJsonContext) : typeof(UpdateJsonContext), compiled.OriginatingResolver);

        object populated = Populate(type);
        string expected = JsonSerializer.Serialize(populated, type, reflection);
        Assert.Equal(expected, JsonSerializer.Serialize(populated, compiled));

        foreach (string text in ReadCases(type, expected))
        {
            Assert.Equal(ReadOutcome(() => JsonSerializer.Deserialize(text, type, reflection), type, reflection),
                ReadOutcome(() => JsonSerializer.Deserialize(text, compiled), type, reflection));
        }
    }

    [Fact]
    public void TypeOutsideTheContext_IsReadAndWrittenByReflection()
    {
        var record = new GameOwnRecord { title = "关卡 <1>", stars = [3, 1], Score = 7 };

        string json = SdkJson.Write(record);
        GameOwnRecord read = SdkJson.Read<GameOwnRecord>("{\"title\":\"第二关\",\"stars\":[2],\"unknown\":true}");

        Assert.Equal("{\"Score\":7,\"title\":\"关卡 \\u003C1\\u003E\",\"stars\":[3,1]}", json);
        Assert.Equal(("第二关", 2, 5), (read.title, Assert.Single(read.stars!), read.Score));
    }

    // The populated text with the first member and every member with a non-default initial value missing,
    // plus an unknown key and a key differing only in case; then one with a text where every member has one.
    private static IEnumerable<string> ReadCases(Type type, string written)
    {
        JsonObject partial = JsonNode.Parse(written)!.AsObject();
        object fresh = Activator.CreateInstance(type)!;
        List<string> names = [.. partial.Select(pair => pair.Key)];
        foreach ((string name, int index) in names.Select((name, index) => (name, index)))
        {
            if (index == 0 || !IsDefault(ValueOf(fresh, name)))
            {
                partial.Remove(name);
            }
        }

        partial[names[0].ToUpperInvariant()] = JsonNode.Parse(JsonNode.Parse(written)![names[0]]!.ToJsonString());
        partial["unknown_key"] = new JsonObject { ["nested"] = new JsonArray(1, "x") };
        yield return partial.ToJsonString();

        var texts = new JsonObject();
        foreach (string name in names)
        {
            texts[name] = "1";
        }

        yield return texts.ToJsonString();
    }

    private static string ReadOutcome(Func<object?> read, Type type, JsonSerializerOptions writer)
    {
        try
        {
            return JsonSerializer.Serialize(read(), type, writer);
        }
        catch (Exception e)
        {
            return e.GetType().FullName!;
        }
    }

    private static object Populate(Type type)
    {
        object value = Activator.CreateInstance(type)!;
        int number = 1;
        foreach (MemberInfo member in type.GetMembers(BindingFlags.Public | BindingFlags.Instance))
        {
            Type? memberType = (member as FieldInfo)?.FieldType ?? (member as PropertyInfo)?.PropertyType;
            if (memberType is null)
            {
                continue;
            }

            object content = memberType == typeof(string) ? $"{member.Name} {Awkward}"
                : memberType == typeof(bool) ? true
                : memberType == typeof(int) ? number++ * 1000003
                : memberType.IsGenericType && memberType.GetGenericTypeDefinition() == typeof(List<>)
                    ? ListOf(memberType, Populate(memberType.GetGenericArguments()[0]))
                : throw new InvalidOperationException($"No sample value for {memberType} ({type.Name}.{member.Name}).");
            (member as FieldInfo)?.SetValue(value, content);
            (member as PropertyInfo)?.SetValue(value, content);
        }

        return value;
    }

    private static object ListOf(Type listType, object item)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        list.Add(item);
        return list;
    }

    private static object? ValueOf(object record, string name) =>
        record.GetType().GetField(name)?.GetValue(record) ?? record.GetType().GetProperty(name)?.GetValue(record);

    private static bool IsDefault(object? value) => value is null or false or 0;

    private sealed class GameOwnRecord
    {
        public string? title;
        public List<int>? stars;

        public int Score { get; set; } = 5;
    }
}
