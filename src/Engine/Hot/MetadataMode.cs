namespace Engine.Hot;

/// <summary>How a metadata image must relate to the AOT-compiled assembly it supplements.</summary>
public enum MetadataMode
{
    /// <summary>The image must be the very assembly loaded in this process (same name and module version id).</summary>
    Consistent,

    /// <summary>The image may be any build of the assembly that offers at least its metadata (what the launcher passes).</summary>
    SuperSet,
}
