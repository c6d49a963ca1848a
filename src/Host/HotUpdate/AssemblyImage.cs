using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Host.HotUpdate;

/// <summary>Reads just enough of an assembly image to tell whether the loader can take it, and under which name.</summary>
public static class AssemblyImage
{
    /// <summary>Checks the image's headers and metadata; on success <paramref name="name"/> is its assembly name.</summary>
    public static AssemblyImageError Inspect(byte[]? image, out AssemblyName? name)
    {
        name = null;
        if (image is null || image.Length == 0) return AssemblyImageError.Empty;

        using var reader = new PEReader(ImmutableArray.Create(image));
        try
        {
            // Touching the headers parses DOS, PE and section headers; garbage and short images fail here.
            _ = reader.PEHeaders;
            if (!reader.HasMetadata) return AssemblyImageError.NoMetadata;
        }
        catch (BadImageFormatException)
        {
            return AssemblyImageError.NotPortableExecutable;
        }

        try
        {
            var metadata = reader.GetMetadataReader();
            if (!metadata.IsAssembly) return AssemblyImageError.NotAnAssembly;
            name = metadata.GetAssemblyDefinition().GetAssemblyName();
            // Walking the type table reaches the end of the metadata streams, so an image cut inside them
            // is refused here rather than failing later inside the loader.
            foreach (var handle in metadata.TypeDefinitions) _ = metadata.GetTypeDefinition(handle).Name;
            return AssemblyImageError.None;
        }
        catch (BadImageFormatException)
        {
            name = null;
            return AssemblyImageError.DamagedMetadata;
        }
    }
}
