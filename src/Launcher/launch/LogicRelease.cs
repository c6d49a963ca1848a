using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Launcher;

/// <summary>
/// Which release of the game's logic a launch is offered: its signed release number (0 when the build signs
/// none) and the fingerprint of its manifest, SHA-256 over each entry's path, size and MD5 in manifest order.
/// Two releases are the same only when both agree, so a republished release of the same files under a new
/// number is a new release.
/// </summary>
public readonly record struct LogicRelease(long Number, string Manifest)
{
    /// <summary>The release these entries make, under the number of the release document that vouched for them.</summary>
    public static LogicRelease Of(IEnumerable<AssetVersion> entries, long number)
    {
        var text = new StringBuilder();
        foreach (var entry in entries)
            text.Append(CultureInfo.InvariantCulture, $"{entry.relativePath}\t{entry.size}\t{entry.md5}\n");
        return new LogicRelease(number, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString()))));
    }

    /// <summary>"release 12", or for a build that signs nothing, the start of the manifest's fingerprint.</summary>
    public override string ToString() =>
        Number > 0 ? string.Create(CultureInfo.InvariantCulture, $"release {Number}") : $"the release with manifest {Manifest[..Math.Min(12, Manifest.Length)]}";
}
