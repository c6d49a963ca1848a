namespace Launcher.Contract;

/// <summary>The kind of value a member of the build configuration holds.</summary>
public enum BuildMemberKind
{
    /// <summary>A string.</summary>
    Text,

    /// <summary>A whole number.</summary>
    WholeNumber,

    /// <summary>True or false.</summary>
    Flag,

    /// <summary>Which version server answers the build: 0 (inter test) or 1 (release).</summary>
    Authority,

    /// <summary>What the package holds already, one of the <see cref="BuildAssetAccess"/> values.</summary>
    AssetAccess,

    /// <summary>An object with the numbers x and y.</summary>
    Vector,

    /// <summary>A whole number of bytes above 0 that a server's reply may not pass.</summary>
    Cap,

    /// <summary>A whole number of bytes a second above 0: the slowest a file transfer may go on average.</summary>
    Rate,

    /// <summary>A whole number of seconds above 0.</summary>
    Seconds,

    /// <summary>A whole number of seconds, 0 or more: 0 leaves out the wait it sets.</summary>
    SecondsOrNone,

    /// <summary>A list of public keys in PEM form.</summary>
    PublicKeys,

    /// <summary>A release number (a whole number of 64 bits, 0 or more), written by the publish tool.</summary>
    Release,

    /// <summary>A string only the build machine may know (signing names and passwords); it never ships.</summary>
    Secret,
}

/// <summary>
/// One member of the build configuration: its JSON name, its kind and, for a limit (a cap, the transfer floor's
/// rate and span), the value that holds when the build says nothing.
/// </summary>
public sealed record BuildMember(string Name, BuildMemberKind Kind, int? DefaultCap = null);
