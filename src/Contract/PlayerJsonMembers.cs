namespace Launcher.Contract;

/// <summary>The members of a package's "player.json" that the player acts on (see <see cref="PlayerJson"/>).</summary>
/// <param name="VersionUrl">The version server the package names; null when it names none.</param>
/// <param name="ShippedFilesInstalled">The files the package ships count as installed, on desktop too.</param>
public sealed record PlayerJsonMembers(string? VersionUrl, bool ShippedFilesInstalled);
