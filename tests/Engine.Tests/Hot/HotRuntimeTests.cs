/*
 * Builds small assembly images in memory and checks that HotRuntime loads them, finds them again
 * by name and reports bad input correctly. BuildImage emits one component type whose Greet text
 * tells builds apart, and UniqueName keeps most images from sharing an assembly name, since a
 * loaded assembly stays visible to the tests that run later in the process. The type has the same
 * name in each image, so a lookup by type name alone depends on which image was loaded last. The
 * metadata tests pass images to LoadMetadataForAotAssembly and compare result codes, because there
 * a failure is returned, not thrown.
 */
using System.Reflection;
using System.Reflection.Emit;
using Engine.Hot;
using Engine.Platform;
using Engine.Scenes;

namespace Engine.Tests.Hot;

public sealed class HotRuntimeTests
{
    /// <summary>Builds a real assembly image: one component type with a method returning a text.</summary>
    private static byte[] BuildImage(string assemblyName, string greeting)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName(assemblyName) { Version = new Version(1, 2, 3, 4) }, typeof(object).Assembly);
        ModuleBuilder module = builder.DefineDynamicModule(assemblyName);
        TypeBuilder type = module.DefineType("HotGame.Greeter", TypeAttributes.Public | TypeAttributes.Class | TypeAttributes.Sealed, typeof(Component));
        type.DefineDefaultConstructor(MethodAttributes.Public);
        MethodBuilder greet = type.DefineMethod("Greet", MethodAttributes.Public | MethodAttributes.Static, typeof(string), Type.EmptyTypes);
        ILGenerator il = greet.GetILGenerator();
        il.Emit(OpCodes.Ldstr, greeting);
        il.Emit(OpCodes.Ret);
        // The type has to be completed before Save can write it into the image.
        type.CreateType();
        using var stream = new MemoryStream();
        builder.Save(stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Format "N" gives 32 hex digits without hyphens, so the name can be put straight into an
    /// assembly-qualified type name.
    /// </summary>
    private static string UniqueName() => "HotGame" + Guid.NewGuid().ToString("N");

    [Fact]
    public void LoadAssembly_RealImage_IsFoundByNameAndItsTypesResolve()
    {
        string name = UniqueName();

        Assembly loaded = HotRuntime.LoadAssembly(BuildImage(name, "hello from hot code"));

        // Single also proves that the load registered the name once, not twice.
        Assembly found = Assert.Single(AppDomain.CurrentDomain.GetAssemblies(), a => a.GetName().Name == name);
        Assert.Same(loaded, found);
        Assert.Same(loaded, HotRuntime.FindLoaded(name));
        Type greeter = found.GetType("HotGame.Greeter", throwOnError: true)!;
        Assert.Equal("hello from hot code", greeter.GetMethod("Greet")!.Invoke(null, null));
        // No file with this name exists on disk, so the runtime's own type lookup succeeds only if
        // the loaded image can be reached by name.
        Assert.Same(greeter, Type.GetType("HotGame.Greeter, " + name));
        Assert.Same(greeter, TypeResolver.ResolveComponent("HotGame.Greeter"));
    }

    [Fact]
    public void ResolveComponent_SimpleName_FindsTheTypeOfTheAssemblyLoadedLast()
    {
        // Asked before the load: the answer then, and the assemblies looked through, are kept.
        _ = TypeResolver.ResolveComponent("Greeter");

        Assembly loaded = HotRuntime.LoadAssembly(BuildImage(UniqueName(), "latest"));

        // A "Greeter" answer kept from before the load would be null or a type from an earlier
        // test's image, and Same rejects both.
        Assert.Same(loaded.GetType("HotGame.Greeter"), TypeResolver.ResolveComponent("Greeter"));
    }

    [Fact]
    public void LoadAssembly_SameBuildTwice_ReturnsTheLoadedAssembly()
    {
        byte[] image = BuildImage(UniqueName(), "once");

        // Same compares references, so the second call has to hand back the first Assembly object,
        // not a second copy with equal content.
        Assert.Same(HotRuntime.LoadAssembly(image), HotRuntime.LoadAssembly(image));
    }

    [Fact]
    public void LoadAssembly_NewerBuildOfSameName_WinsLookups()
    {
        string name = UniqueName();
        HotRuntime.LoadAssembly(BuildImage(name, "first"));

        Assembly second = HotRuntime.LoadAssembly(BuildImage(name, "second"));

        Assert.Same(second, HotRuntime.FindLoaded(name));
        // Both builds share name and version, so the text is what shows that the new code was
        // loaded and not the first build returned again.
        Assert.Equal("second", second.GetType("HotGame.Greeter")!.GetMethod("Greet")!.Invoke(null, null));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x4D, 0x5A, 0, 0, 0, 0, 0, 0 })]
    [InlineData(new byte[0])]
    public void LoadAssembly_Garbage_RaisesBadImageFormat(byte[] image)
    {
        // An empty image throws here like any other garbage, while LoadMetadataForAotAssembly
        // answers it with EmptyImage.
        Assert.Throws<BadImageFormatException>(() => HotRuntime.LoadAssembly(image));
    }

    [Fact]
    public void LoadMetadataForAotAssembly_SuperSetWithRealImages_IsOkAndRecorded()
    {
        // The three files are read from the folder of the running core library, so they match the
        // runtime under test.
        string runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (string file in new[] { "mscorlib.dll", "System.dll", "System.Core.dll" })
        {
            Assert.Equal(MetadataResult.OK, HotRuntime.LoadMetadataForAotAssembly(File.ReadAllBytes(Path.Combine(runtimeDir, file)), MetadataMode.SuperSet));
        }

        // Contains, not an exact list: the record is static and also holds what other tests have
        // supplemented.
        Assert.Contains(HotRuntime.SupplementedAssemblies, m => m.Name == "System.Core" && m.Mode == MetadataMode.SuperSet);
    }

    [Fact]
    public void LoadMetadataForAotAssembly_ConsistentMode_ChecksTheLoadedBuild()
    {
        // Log lives in the engine assembly, so this file is the build that the process has already
        // loaded.
        byte[] engine = File.ReadAllBytes(typeof(Log).Assembly.Location);
        byte[] notLoaded = BuildImage(UniqueName(), "never loaded");

        Assert.Equal(MetadataResult.OK, HotRuntime.LoadMetadataForAotAssembly(engine, MetadataMode.Consistent));
        Assert.Equal(MetadataResult.AssemblyNotLoaded, HotRuntime.LoadMetadataForAotAssembly(notLoaded, MetadataMode.Consistent));
    }

    [Fact]
    public void LoadMetadataForAotAssembly_ConsistentModeOtherBuild_IsMismatch()
    {
        string name = UniqueName();
        HotRuntime.LoadAssembly(BuildImage(name, "loaded"));

        // Only the greeting differs between the two images, so comparing name and version would
        // not be enough to report the mismatch.
        Assert.Equal(MetadataResult.MetadataMismatch, HotRuntime.LoadMetadataForAotAssembly(BuildImage(name, "other build"), MetadataMode.Consistent));
    }

    [Theory]
    [InlineData(new byte[0], MetadataMode.SuperSet, MetadataResult.EmptyImage)]
    [InlineData(new byte[] { 9, 9, 9, 9, 9, 9, 9, 9 }, MetadataMode.SuperSet, MetadataResult.BadImageFormat)]
    [InlineData(new byte[] { 1 }, (MetadataMode)7, MetadataResult.UnsupportedMode)]
    public void LoadMetadataForAotAssembly_BadInput_NamesTheFailure(byte[] image, MetadataMode mode, MetadataResult expected)
    {
        // The one-byte image with mode 7 expects UnsupportedMode, not BadImageFormat, so the mode
        // has to be judged before the content.
        Assert.Equal(expected, HotRuntime.LoadMetadataForAotAssembly(image, mode));
    }

    [Fact]
    public void LoadMetadataForAotAssembly_TruncatedRealImage_Fails()
    {
        byte[] image = File.ReadAllBytes(typeof(Log).Assembly.Location);

        // The first third still begins like a real image, so a check of the leading bytes alone
        // would let it through.
        MetadataResult result = HotRuntime.LoadMetadataForAotAssembly(image[..(image.Length / 3)], MetadataMode.SuperSet);

        Assert.Equal(MetadataResult.BadImageFormat, result);
    }

    [Fact]
    public void LoadMetadataForAotAssembly_NullImage_IsEmptyImage()
    {
        Assert.Equal(MetadataResult.EmptyImage, HotRuntime.LoadMetadataForAotAssembly(null, MetadataMode.SuperSet));
    }
}
