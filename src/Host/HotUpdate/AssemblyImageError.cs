namespace Host.HotUpdate;

/// <summary>What the runtime found wrong with an assembly image handed to it as bytes; <see cref="None"/> (0) when nothing.</summary>
public enum AssemblyImageError
{
    None = 0,

    /// <summary>No bytes at all.</summary>
    Empty = 1,

    /// <summary>The bytes are not a portable executable image (no valid DOS, PE or section headers).</summary>
    NotPortableExecutable = 2,

    /// <summary>A portable executable image without managed metadata, such as a native library.</summary>
    NoMetadata = 3,

    /// <summary>The image claims metadata, but the metadata is cut short or damaged.</summary>
    DamagedMetadata = 4,

    /// <summary>Managed metadata without an assembly definition (a bare module).</summary>
    NotAnAssembly = 5,

    /// <summary>An image of the same assembly name is already registered or loaded in this runtime.</summary>
    DuplicateName = 6,

    /// <summary>The name belongs to an assembly the host shares with the game (the host, the launcher, the framework).</summary>
    SharedName = 7,

    /// <summary>A mode value that <see cref="MetadataMode"/> does not define.</summary>
    UnknownMode = 8,
}
