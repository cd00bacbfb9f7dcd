namespace Engine.Hot;

/// <summary>A metadata image the runtime accepted.</summary>
public sealed record SupplementedMetadata(string Name, Version Version, Guid ModuleVersionId, MetadataMode Mode);
