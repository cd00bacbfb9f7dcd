namespace Formats.ResourceLists;

/// <summary>One file line of a resource list.</summary>
public readonly record struct ResourceListEntry(string Name, string Digest);
