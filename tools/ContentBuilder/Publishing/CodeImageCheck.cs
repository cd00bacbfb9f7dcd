using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;

namespace ContentBuilder.Publishing;

/// <summary>
/// Whether the bytes of a code image are what the launcher's hot code loader accepts: a managed
/// assembly of the expected name whose metadata reads through; the game's own image must also
/// load (in a collectible context that is unloaded again).
/// </summary>
public static class CodeImageCheck
{
    public const string GameImage = "Assembly-CSharp.dll";

    /// <summary>The problem with the image, or none when it is sound.</summary>
    public static string? Problem(byte[] image, string imageName)
    {
        if (image.Length == 0)
        {
            return "the code image is empty";
        }

        string expected = imageName.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? imageName[..^4] : imageName;
        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                return "it is not a .NET assembly image";
            }

            MetadataReader reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return "it is a module without an assembly manifest, not an assembly";
            }

            string name = reader.GetString(reader.GetAssemblyDefinition().Name);
            if (!string.Equals(name, expected, StringComparison.OrdinalIgnoreCase))
            {
                return $"it is the assembly '{name}', not '{expected}'";
            }

            foreach (TypeDefinitionHandle type in reader.TypeDefinitions)
            {
                _ = reader.GetString(reader.GetTypeDefinition(type).Name);
            }
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException or ArgumentException)
        {
            return "it is not a readable .NET assembly image (" + e.Message + ")";
        }

        return string.Equals(imageName, GameImage, StringComparison.OrdinalIgnoreCase) ? LoadProblem(image) : null;
    }

    // The metadata reads; the runtime may still refuse the image, which only a real load shows.
    private static string? LoadProblem(byte[] image)
    {
        var context = new AssemblyLoadContext("publish-check", isCollectible: true);
        try
        {
            context.LoadFromStream(new MemoryStream(image, writable: false));
            return null;
        }
        catch (Exception e) when (e is BadImageFormatException or FileLoadException)
        {
            return "the runtime does not load it (" + e.Message + ")";
        }
        finally
        {
            context.Unload();
        }
    }
}
