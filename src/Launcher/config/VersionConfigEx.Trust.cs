using Launcher.Contract;

namespace DirerAdaVEZ;

/// <summary>
/// What the build says about trusting its servers: the keys that sign its releases, the release it was
/// published from, an extra certificate authority for HTTPS, and how large a server's reply may grow before it is cut off.
/// </summary>
public sealed partial class VersionConfigEx
{
    public const int DefaultMaxVersionReplyBytes = BuildConfigurationMembers.DefaultMaxVersionReplyBytes;
    public const int DefaultMaxReleaseDocumentBytes = BuildConfigurationMembers.DefaultMaxReleaseDocumentBytes;
    public const int DefaultMaxManifestBytes = BuildConfigurationMembers.DefaultMaxManifestBytes;

    /// <summary>
    /// Public keys (PEM) any of which may sign this build's releases; absent or empty, updates are taken
    /// on the word of the servers alone.
    /// </summary>
    public string[]? m_ReleaseKeys;

    /// <summary>
    /// The release the package was published from (the publish tool writes it; 0 when it signed none): no release
    /// below it is taken, even on a fresh install that has accepted nothing yet.
    /// </summary>
    public long m_PackageRelease;

    /// <summary>A certificate authority (PEM file, relative to the shipped files) trusted for HTTPS beside the system's own.</summary>
    public string? m_ServerCertificateAuthority;

    public int m_MaxVersionReplyBytes = DefaultMaxVersionReplyBytes;
    public int m_MaxReleaseDocumentBytes = DefaultMaxReleaseDocumentBytes;
    public int m_MaxManifestBytes = DefaultMaxManifestBytes;

    public IReadOnlyList<string> releaseKeys => m_ReleaseKeys ?? [];

    /// <summary>True when the build names at least one release key, so that every update must be signed.</summary>
    public bool signsReleases => releaseKeys.Count > 0;

    public int maxVersionReplyBytes => Cap(m_MaxVersionReplyBytes, DefaultMaxVersionReplyBytes);
    public int maxReleaseDocumentBytes => Cap(m_MaxReleaseDocumentBytes, DefaultMaxReleaseDocumentBytes);
    public int maxManifestBytes => Cap(m_MaxManifestBytes, DefaultMaxManifestBytes);

    // A cap of 0 or less would refuse every reply; it can only be a slip, so the default stands.
    private static int Cap(int configured, int fallback) => configured > 0 ? configured : fallback;
}
