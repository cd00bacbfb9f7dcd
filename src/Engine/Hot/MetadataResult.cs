namespace Engine.Hot;

/// <summary>Outcome of supplementing AOT metadata from an image.</summary>
public enum MetadataResult
{
    OK,

    /// <summary>No bytes were given.</summary>
    EmptyImage,

    /// <summary>The bytes are not a portable executable image.</summary>
    BadImageFormat,

    /// <summary>A portable executable without managed metadata (a native library).</summary>
    NotManagedImage,

    /// <summary>The metadata tables cannot be read.</summary>
    UnreadableMetadata,

    /// <summary>A managed module that is not an assembly (no assembly definition).</summary>
    NotAnAssembly,

    /// <summary>The mode is not one of <see cref="MetadataMode"/>.</summary>
    UnsupportedMode,

    /// <summary>Consistent mode: no assembly of that name is loaded in this process.</summary>
    AssemblyNotLoaded,

    /// <summary>Consistent mode: the loaded assembly of that name is another build.</summary>
    MetadataMismatch,
}
