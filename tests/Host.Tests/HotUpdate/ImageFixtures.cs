using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace Host.Tests.HotUpdate;

/// <summary>Tiny images made in memory: an assembly of any name and version, a bare module, a native library.</summary>
internal static class ImageFixtures
{
    /// <summary>An assembly with nothing in it; missing version parts count as 0, as a compiler writes them.</summary>
    public static byte[] Assembly(string name, Version version, int resourceBytes = 0) =>
        Managed(name, new Version(version.Major, version.Minor, Math.Max(0, version.Build), Math.Max(0, version.Revision)), resourceBytes);

    /// <summary>A copy of the image with its metadata signature wiped, so the headers hold and the metadata does not.</summary>
    public static byte[] WithDamagedMetadata(byte[] image)
    {
        var damaged = (byte[])image.Clone();
        var signature = damaged.AsSpan().IndexOf("BSJB"u8);
        Assert.True(signature > 0, "the image has no metadata signature");
        damaged.AsSpan(signature, 4).Clear();
        return damaged;
    }

    /// <summary>Managed metadata without an assembly definition, as a compiler writes a netmodule.</summary>
    public static byte[] Module(string name) => Managed(name, version: null);

    /// <summary>A portable executable with one code section and no managed header.</summary>
    public static byte[] Native()
    {
        var blob = new BlobBuilder();
        new NativeImageBuilder().Serialize(blob);
        return blob.ToArray();
    }

    private static byte[] Managed(string name, Version? version, int resourceBytes = 0)
    {
        var metadata = new MetadataBuilder();
        metadata.AddModule(0, metadata.GetOrAddString(name + ".dll"), metadata.GetOrAddGuid(new Guid(0x5eed, 1, 2, [3, 4, 5, 6, 7, 8, 9, 10])), default, default);
        if (version != null)
            metadata.AddAssembly(metadata.GetOrAddString(name), version, default, default, default, AssemblyHashAlgorithm.Sha1);
        metadata.AddTypeDefinition(default, default, metadata.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        // A managed resource makes an image as large as a test needs, inside its sections where the loader reads it.
        var resources = new BlobBuilder();
        if (resourceBytes > 0)
        {
            metadata.AddManifestResource(ManifestResourceAttributes.Public, metadata.GetOrAddString("padding"), default, 0);
            resources.WriteInt32(resourceBytes);
            resources.WriteBytes(0x5A, resourceBytes);
        }
        var builder = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(metadata), new BlobBuilder(),
            managedResources: resourceBytes > 0 ? resources : null);
        var blob = new BlobBuilder();
        builder.Serialize(blob);
        return blob.ToArray();
    }

    private sealed class NativeImageBuilder() : PEBuilder(PEHeaderBuilder.CreateLibraryHeader(), deterministicIdProvider: content => new BlobContentId(Guid.Empty, 1))
    {
        protected override ImmutableArray<Section> CreateSections() =>
            [new Section(".text", SectionCharacteristics.ContainsCode | SectionCharacteristics.MemRead | SectionCharacteristics.MemExecute)];

        protected override BlobBuilder SerializeSection(string name, SectionLocation location)
        {
            var code = new BlobBuilder();
            code.WriteBytes(0xC3, 16);
            return code;
        }

        protected override PEDirectoriesBuilder GetDirectories() => new();
    }
}
