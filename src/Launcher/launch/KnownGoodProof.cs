using System.Globalization;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Whether a known-good set of a signed build may be played: the release document kept with it must be
/// signed by a key the package names, be a release of this game under the set's own number, and give every
/// file of the set its SHA-256 and size. Records in the data folder say which set to try; only this says
/// whether its bytes are good, since anything that can write those records can write them to match.
/// </summary>
internal static class KnownGoodProof
{
    /// <summary>Null when the set is vouched for; otherwise why it is not, for the log.</summary>
    public static string? Refusal(KnownGoodSet set, SignedRelease? kept, ReleaseKeys? keys, string game, long maxDocumentBytes)
    {
        if (keys == null) return "none of the build's release keys could be read";
        if (kept == null) return "no signed release document is kept with it";
        if (kept.Document.Length > maxDocumentBytes) return "its release document is larger than any release document the build takes";
        if (keys.SignerOf(kept.Document, kept.Signature) == null)
            return string.Create(CultureInfo.InvariantCulture, $"its release document is not signed by any of the build's {keys.Count} release key(s)");
        ReleaseDocument release;
        try
        {
            release = ReleaseDocument.Parse(kept.Document);
        }
        catch (ReleaseDocumentException failure)
        {
            return $"its release document cannot be read: {failure.Message}";
        }
        if (release.Game != game) return $"its release document is for game \"{release.Game}\", not \"{game}\"";
        if (release.Release != set.Release)
            return string.Create(CultureInfo.InvariantCulture, $"its release document is release {release.Release}, not {set.Release}");
        foreach (var file in set.Files)
        {
            if (!release.Files.TryGetValue(file.RelativePath, out var digest))
                return string.Create(CultureInfo.InvariantCulture, $"{file.RelativePath} is not in release {release.Release}");
            if (digest != new FileDigest(file.Sha256, file.Size))
                return string.Create(CultureInfo.InvariantCulture, $"{file.RelativePath} is not the file release {release.Release} signed ({file.Sha256}; signed: {digest})");
        }
        return null;
    }
}
