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
    /// The signing key must be one the players' package names: the package published now when it names keys of
    /// its own (settings or <c>--trust-key</c>), or else (publishing the server tree only, or a package that names
    /// no key but the signing one) the package of the tree's last release. Players whose package does not name
    /// the key refuse every release it signs.
    /// </summary>
    /// <exception cref="PublishRefusedException">The key is not named and <paramref name="newKey"/> does not say it is meant.</exception>
    public static void RequireNamedKey(ECDsa signer, IReadOnlyList<string> packageNames, bool publishesPackage, HistoryRelease? last, bool newKey)
    {
        if (newKey) return;
        var signing = ReleaseKeys.PublicPemOf(signer);
        if (publishesPackage && packageNames.Count > 0)
        {
            if (packageNames.Any(k => Same(k, signing))) return;
            throw new PublishRefusedException($"--sign-with: the package names {Count(packageNames.Count)} but not the key that signs; players of it would refuse this release (give --new-key if this key is meant to join them)");
        }
        // A package that names no key of its own gets the signing key as its only one; the players who hold the
        // last release's package are the ones who must be able to check it then.
        if (last?.PackageKeys is not { } named || named.Any(k => Same(k, signing))) return;
        throw new PublishRefusedException(string.Create(CultureInfo.InvariantCulture,
            $"--sign-with: the package of the tree's last release, {last.Release}, names {Count(named.Count)} but not the key that signs; its players would refuse this release (give --new-key if it is meant)"));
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
