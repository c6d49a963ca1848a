using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;

namespace Host.HotUpdate;

/// <summary>
/// Reads just enough of an assembly image to tell whether the loader can take it, and under which name.
/// The image is read where it lies: logic files run to hundreds of megabytes, and a copy for a look costs as much.
/// </summary>
public static class AssemblyImage
{
    /// <summary>Checks the image's headers and metadata; on success <paramref name="name"/> is its assembly name.</summary>
    public static AssemblyImageError Inspect(byte[]? image, out AssemblyName? name)
    {
        name = null;
        if (image is null || image.Length == 0) return AssemblyImageError.Empty;

        // A view of the caller's array, not a copy; the reader only reads it, and is gone when this returns.
        using var reader = new PEReader(ImmutableCollectionsMarshal.AsImmutableArray(image));
        try
        {
            // Touching the headers parses DOS, PE and section headers; garbage and short images fail here.
            var headers = reader.PEHeaders;
            if (!SectionsFit(headers, image.Length)) return AssemblyImageError.Truncated;
            if (!reader.HasMetadata) return AssemblyImageError.NoMetadata;
        }
        catch (BadImageFormatException)
        {
            // The header reader also refuses headers that point past the end, so tell a cut image from garbage by its signatures.
            return HasSignatures(image) ? AssemblyImageError.Truncated : AssemblyImageError.NotPortableExecutable;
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

    private static bool HasSignatures(byte[] image)
    {
        const int peOffsetField = 0x3C;
        if (image.Length < peOffsetField + 4 || image[0] != (byte)'M' || image[1] != (byte)'Z') return false;
        var peOffset = BitConverter.ToInt32(image, peOffsetField);
        return peOffset > 0 && peOffset <= image.Length - 4 && image.AsSpan(peOffset, 4).SequenceEqual("PE\0\0"u8);
    }

    // A file cut anywhere after its headers still parses; only the section table shows that bytes are missing.
    private static bool SectionsFit(PEHeaders headers, int length)
    {
        foreach (var section in headers.SectionHeaders)
            if ((long)section.PointerToRawData + section.SizeOfRawData > length) return false;
        return true;
    }
}
