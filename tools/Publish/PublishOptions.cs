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
}
