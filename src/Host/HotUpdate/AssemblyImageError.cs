namespace Host.HotUpdate;

/// <summary>What the runtime found wrong with an assembly image handed to it as bytes; <see cref="None"/> (0) when nothing.</summary>
public enum AssemblyImageError
{
    None = 0,

    /// <summary>No bytes at all.</summary>
    Empty = 1,

    /// <summary>The bytes do not start as a portable executable image (no DOS and PE signatures).</summary>
    NotPortableExecutable = 2,

    /// <summary>The bytes start as a portable executable image, but end before what its headers describe.</summary>
    Truncated = 3,

    /// <summary>A portable executable image without managed metadata, such as a native library.</summary>
    NoMetadata = 4,

    /// <summary>The image claims metadata, but the metadata is damaged.</summary>
    DamagedMetadata = 5,

    /// <summary>Managed metadata without an assembly definition (a bare module).</summary>
    NotAnAssembly = 6,

    /// <summary>An image of the same assembly name is already registered or loaded in this runtime.</summary>
    DuplicateName = 7,

    /// <summary>The name belongs to an assembly the host shares with the game (the host, the launcher, the framework).</summary>
    SharedName = 8,

    /// <summary>A mode value that <see cref="MetadataMode"/> does not define.</summary>
    UnknownMode = 9,
}
