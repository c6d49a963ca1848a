using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Launcher.Contract;
using Publish.History;

namespace Publish;

/// <summary>
/// Mistakes at publishing that would strand players silently, refused before anything is written, each unless
/// the option that says it is meant is given; and a publish that would change nothing, which writes no release.
/// </summary>
public static class PublishChecks
{
    /// <summary>How far above the current time's (in seconds since 1970) a release number may go without being said to be meant.</summary>
    public static readonly TimeSpan FarAhead = TimeSpan.FromDays(365);

    /// <summary>
    /// The signing key must be one the players' package names. The package published with this release always
    /// names it (the tool adds it); the players who would be stranded are those holding the package of the tree's
    /// last release, which the history records, whether or not a new package is published now: until they get
    /// that package, they refuse every release the key signs.
    /// </summary>
    /// <exception cref="PublishRefusedException">That package does not name the key and <paramref name="newKey"/> does not say it is meant.</exception>
    public static void RequireNamedKey(ECDsa signer, HistoryRelease? last, bool newKey)
    {
        // A package that names no key checks no signature, so no key strands its players; the players still
        // holding an earlier package are the ones a repair signs for.
        if (newKey || last?.PackageKeys is not { Count: > 0 } named) return;
        var signing = ReleaseKeys.PublicPemOf(signer);
        if (named.Any(k => Same(k, signing))) return;
        throw new PublishRefusedException(string.Create(CultureInfo.InvariantCulture,
            $"--sign-with: the package of the tree's last release, {last.Release}, names {Count(named.Count)} but not the key that signs; its players would refuse this release (give --new-key if it is meant)"));
    }

    /// <summary>
    /// A tree whose players' package names release keys must be signed: each of them refuses an unsigned release,
    /// and a publish that only says so in a notice exits 0, so nothing in a pipeline would catch it.
    /// The package published now counts, and so does the one of the tree's last release, which players still hold.
    /// </summary>
    /// <exception cref="PublishRefusedException">Either names a key and the publish does not sign.</exception>
    public static void RequireSigned(bool signing, IReadOnlyList<string> packageKeys, HistoryRelease? last)
    {
        if (signing) return;
        var (named, whose) = packageKeys.Count > 0
            ? (packageKeys.Count, "the package published now")
            : (last?.PackageKeys?.Count ?? 0, string.Create(CultureInfo.InvariantCulture, $"the package of the tree's last release, {last?.Release},"));
        if (named == 0) return;
        throw new PublishRefusedException(
            $"--server: {whose} names {Count(named)}, and its players refuse a release that is not signed; give --sign-with with the private key of a key it names");
    }

    /// <summary>A release number a year or more ahead of the clock could never be followed by a normal one: players keep the highest.</summary>
    /// <exception cref="PublishRefusedException">It is, and <paramref name="farAhead"/> does not say it is meant.</exception>
    public static void RequireNearRelease(long release, DateTimeOffset now, bool farAhead)
    {
        var limit = (now + FarAhead).ToUnixTimeSeconds();
        if (farAhead || release <= limit) return;
        throw new PublishRefusedException(string.Create(CultureInfo.InvariantCulture,
            $"release {release} is more than a year above the current time's ({now.ToUnixTimeSeconds()}); players would refuse every lower release after it (give --release-far-ahead if it is meant)"));
    }

    /// <summary>Whether a publish of these files with these settings is the tree's last release over again.</summary>
    public static bool SameAs(HistoryRelease last, IReadOnlyList<ShippedFile> files, JsonElement? settings) =>
        last.Files.Count == files.Count
        && last.Files.Zip(files).All(p => p.First.RelativePath == p.Second.RelativePath && p.First.Size == p.Second.Size && p.First.Sha256 == FileDigest.Of(p.Second.Content).Sha256)
        && JsonElement.DeepEquals(last.Settings ?? default, settings ?? default);

    /// <summary>
    /// Whether the trees are signed as this publish would sign them: by the same key, or, without one, not at all.
    /// A new signing key is a change even with the same files: a key rotation signs the same release anew.
    /// </summary>
    public static bool SignedAs(string server, IEnumerable<string> trees, ECDsa? signer)
    {
        using var keys = signer == null ? null : ReleaseKeys.FromPem([ReleaseKeys.PublicPemOf(signer)]);
        foreach (var tree in trees)
        {
            var document = Path.Combine(server, tree, ReleaseDocument.FileName);
            var signature = Path.Combine(server, tree, ReleaseDocument.SignatureFileName);
            if (keys == null)
            {
                if (File.Exists(document)) return false;
                continue;
            }
            if (!File.Exists(document) || !File.Exists(signature) || !keys.Verify(File.ReadAllBytes(document), File.ReadAllBytes(signature))) return false;
        }
        return true;
    }

    private static bool Same(string pem, string normalised)
    {
        try
        {
            using var key = ReleaseKeys.ReadPublicKey(pem);
            return ReleaseKeys.PublicPemOf(key) == normalised;
        }
        catch (ReleaseKeyException)
        {
            return false;
        }
    }

    private static string Count(int keys) => keys == 1 ? "1 release key" : keys.ToString(CultureInfo.InvariantCulture) + " release keys";
}
