namespace Publish;

/// <summary>What one run of the tool is asked to do.</summary>
public sealed record PublishOptions
{
    /// <summary>The game's built assemblies: what the resource server offers (and the package, unless told otherwise).</summary>
    public required string GameBin { get; init; }

    /// <summary>An older build to ship inside the package, so the player has something to download; null ships <see cref="GameBin"/>.</summary>
    public string? PackageGameBin { get; init; }

    /// <summary>The version server the player asks; written into player.json when given.</summary>
    public string? VersionUrl { get; init; }

    /// <summary>Base of the resource servers' URLs in the version server's reply; "{origin}" is the dev server itself.</summary>
    public string ResourceOrigin { get; init; } = "{origin}";

    /// <summary>The launch art folder to build the built-in bundles from; null ships none.</summary>
    public string? LaunchArtFolder { get; init; }

    /// <summary>The package counts as up to date: the player skips the download steps and runs what it ships.</summary>
    public bool PackageUpToDate { get; init; }

    /// <summary>The private key (PEM) that signs every tree's release document; null leaves the trees unsigned.</summary>
    public string? SigningKeyPem { get; init; }

    /// <summary>Public keys (PEM) the package's build names beside the signing key's own, so a key can be rotated.</summary>
    public IReadOnlyList<string> TrustedKeys { get; init; } = [];

    /// <summary>The release number to give; null takes the current Unix time, or one above the last release when that is higher.</summary>
    public long? Release { get; init; }

    /// <summary>
    /// The server tree this publish writes, as written before (null: it writes none). A new release must go above
    /// every release in it that a key of the package signed.
    /// </summary>
    public string? EarlierServer { get; init; }

    /// <summary>How long the release documents stay good; players refuse them after that.</summary>
    public TimeSpan ValidFor { get; init; } = TimeSpan.FromDays(30);

    /// <summary>Whether the package is written too; the history then records the release keys it names, else those of the last release's package.</summary>
    public bool PublishesPackage { get; init; } = true;

    /// <summary>Signing with a key the package of the tree's last release does not name is meant.</summary>
    public bool NewKey { get; init; }

    /// <summary>A release number more than a year above the current time's is meant.</summary>
    public bool ReleaseFarAhead { get; init; }

    /// <summary>The release published is required: players below it update before they play (its <c>required_from</c>).</summary>
    public bool Required { get; init; }

    /// <summary>The moment of the publish; null is now.</summary>
    public DateTimeOffset? Now { get; init; }

    /// <summary>The track the release is published on; its trees are the track's ("tracks/&lt;name&gt;" below each tree, but for stable).</summary>
    public string Track { get; init; } = Launcher.Contract.ReleaseTracks.Stable;

    /// <summary>Publish the release as staged, to this share of installs (percent); null publishes it to everyone.</summary>
    public decimal? RolloutPercent { get; init; }

    /// <summary>A certificate authority (PEM) to ship, which the player trusts for HTTPS beside the system's.</summary>
    public string? CertificateAuthorityPem { get; init; }
}
