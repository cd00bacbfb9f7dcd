namespace Formats.ResourceLists;

/// <summary>
/// One file line of a resource list. The size is the line's third field when the list carries one
/// (the content builder writes it into the server list); readers that know two fields ignore it.
/// </summary>
public readonly record struct ResourceListEntry(string Name, string Digest, long? Size = null);
