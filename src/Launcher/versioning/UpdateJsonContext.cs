using System.Text.Json.Serialization;

namespace AssetBundleFramework;

/// <summary>Compiled JSON metadata of the version answer's update record: reading it emits no accessors.</summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(UpdateData))]
[JsonSerializable(typeof(string[]))]
internal sealed partial class UpdateJsonContext : JsonSerializerContext;
