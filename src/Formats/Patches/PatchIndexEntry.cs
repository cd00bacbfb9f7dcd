namespace Formats.Patches;

/// <summary>
/// One patch of the index: it turns the file <paramref name="Name"/> whose MD5 digest is
/// <paramref name="BaseDigest"/> into the version whose digest is <paramref name="ResultDigest"/>;
/// it is <paramref name="Size"/> bytes long and lies at <paramref name="PatchName"/> under the
/// resource base address.
/// </summary>
public readonly record struct PatchIndexEntry(string Name, string ResultDigest, string BaseDigest, long Size, string PatchName);
