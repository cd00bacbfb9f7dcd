namespace Formats.ResourceLists;

/// <summary>Which copy of the resource list a text is; server and packed lists may carry carriage returns in digests.</summary>
public enum ResourceListKind
{
    Server,
    Packed,
    Local,
}
