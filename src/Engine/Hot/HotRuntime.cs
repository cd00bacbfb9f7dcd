using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.Loader;
using Engine.Platform;

namespace Engine.Hot;

/// <summary>
/// The hot-update runtime: code assemblies loaded from bytes at run time, and AOT metadata
/// supplements. This runtime compiles everything just in time, so a supplement only has to be a
/// readable managed assembly; it is checked and recorded so the launch sequence behaves as on an
/// AOT platform.
/// </summary>
public static class HotRuntime
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, SupplementedMetadata> s_supplements = new(StringComparer.OrdinalIgnoreCase);
    private static readonly List<Assembly> s_loaded = [];

    /// <summary>The metadata images accepted so far, by assembly name.</summary>
    public static IReadOnlyCollection<SupplementedMetadata> SupplementedAssemblies
    {
        get
        {
            lock (s_gate)
            {
                return [.. s_supplements.Values];
            }
        }
    }

    /// <summary>Supplements the metadata of an AOT-compiled assembly from its image; <see cref="MetadataResult.OK"/> on success.</summary>
    public static MetadataResult LoadMetadataForAotAssembly(byte[]? image, MetadataMode mode)
    {
        if (mode is not (MetadataMode.Consistent or MetadataMode.SuperSet))
        {
            return MetadataResult.UnsupportedMode;
        }

        MetadataResult result = Inspect(image, out AssemblyIdentity? identity);
        if (result != MetadataResult.OK)
        {
            return result;
        }

        if (mode == MetadataMode.Consistent)
        {
            Assembly? loaded = FindLoaded(identity!.Name);
            if (loaded is null)
            {
                return MetadataResult.AssemblyNotLoaded;
            }

            if (loaded.ManifestModule.ModuleVersionId != identity.ModuleVersionId)
            {
                return MetadataResult.MetadataMismatch;
            }
        }

        lock (s_gate)
        {
            s_supplements[identity!.Name] = new SupplementedMetadata(identity.Name, identity.Version, identity.ModuleVersionId, mode);
        }

        return MetadataResult.OK;
    }

    /// <summary>
    /// Loads a code assembly from its image into the default load context, where it is found by name
    /// among the process's assemblies and its types resolve in scenes and templates.
    /// </summary>
    /// <exception cref="BadImageFormatException">The bytes are not a loadable managed assembly.</exception>
    public static Assembly LoadAssembly(byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        MetadataResult check = Inspect(image, out AssemblyIdentity? identity);
        if (check != MetadataResult.OK)
        {
            throw new BadImageFormatException($"The code image cannot be loaded: {check}.");
        }

        lock (s_gate)
        {
            Assembly? present = FindLoaded(identity!.Name);
            if (present is not null && present.ManifestModule.ModuleVersionId == identity.ModuleVersionId)
            {
                // The same build again: hand back the assembly that is already running.
                return present;
            }

            Assembly assembly;
            if (present is null)
            {
                assembly = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(image, writable: false));
            }
            else
            {
                // The default context holds one assembly per name; a newer build gets a context of its own.
                Log.Warning($"Hot assembly '{identity.Name}' is loaded again as another build; the newest build answers lookups by name.");
                var context = new AssemblyLoadContext("hot:" + identity.Name + ":" + identity.ModuleVersionId.ToString("N"));
                assembly = context.LoadFromStream(new MemoryStream(image, writable: false));
            }

            s_loaded.Add(assembly);
            StartupTrace.Mark(StartupStage.HotCodeLoaded);
            return assembly;
        }
    }

    /// <summary>The most recently loaded assembly of that name in the process, or none.</summary>
    public static Assembly? FindLoaded(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_gate)
        {
            for (int i = s_loaded.Count - 1; i >= 0; i--)
            {
                if (string.Equals(s_loaded[i].GetName().Name, name, StringComparison.OrdinalIgnoreCase))
                {
                    return s_loaded[i];
                }
            }
        }

        Assembly[] all = AppDomain.CurrentDomain.GetAssemblies();
        for (int i = all.Length - 1; i >= 0; i--)
        {
            if (!all[i].IsDynamic && string.Equals(all[i].GetName().Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return all[i];
            }
        }

        return null;
    }

    private static MetadataResult Inspect(byte[]? image, out AssemblyIdentity? identity)
    {
        identity = null;
        if (image is null || image.Length == 0)
        {
            return MetadataResult.EmptyImage;
        }

        try
        {
            using var pe = new PEReader(new MemoryStream(image, writable: false));
            if (!pe.HasMetadata)
            {
                // HasMetadata reads the headers; bytes that are no PE image fail here.
                return MetadataResult.NotManagedImage;
            }

            MetadataReader reader = pe.GetMetadataReader();
            if (!reader.IsAssembly)
            {
                return MetadataResult.NotAnAssembly;
            }

            AssemblyDefinition definition = reader.GetAssemblyDefinition();
            Guid mvid = reader.GetGuid(reader.GetModuleDefinition().Mvid);
            // Walk the type table once: truncated or scrambled tables fail here rather than at load.
            foreach (TypeDefinitionHandle type in reader.TypeDefinitions)
            {
                _ = reader.GetString(reader.GetTypeDefinition(type).Name);
            }

            identity = new AssemblyIdentity(reader.GetString(definition.Name), definition.Version, mvid);
            return MetadataResult.OK;
        }
        catch (BadImageFormatException)
        {
            return MetadataResult.BadImageFormat;
        }
        catch (InvalidOperationException)
        {
            return MetadataResult.UnreadableMetadata;
        }
        catch (ArgumentException)
        {
            return MetadataResult.UnreadableMetadata;
        }
    }

    private sealed record AssemblyIdentity(string Name, Version Version, Guid ModuleVersionId);
}
