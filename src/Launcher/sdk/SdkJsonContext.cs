using System.Text.Json.Serialization;

namespace SDK;

/// <summary>
/// Compiled JSON metadata of the bridge's own records, so reading and writing them at the start emits no
/// accessors and inspects no types. The options are those of <see cref="SdkJson"/>; the encoder, which the
/// attribute cannot carry, is set there.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(ClientInfo))]
[JsonSerializable(typeof(Config))]
[JsonSerializable(typeof(SdkMgr.ConfmeData))]
[JsonSerializable(typeof(SdkMono.IpData))]
[JsonSerializable(typeof(ADData))]
[JsonSerializable(typeof(ADUserInfo))]
[JsonSerializable(typeof(AdInfo))]
[JsonSerializable(typeof(KeFuInfo))]
[JsonSerializable(typeof(ParamData))]
[JsonSerializable(typeof(ReportData))]
internal sealed partial class SdkJsonContext : JsonSerializerContext;
