namespace Launcher.Contract;

/// <summary>
/// The members of the build configuration (the "VersionConfigEx" text resource) that the player's reader
/// fills, in the order of the player's record. The publish tool checks and writes a build's settings by this
/// table; the player's record declares the same members, which a test holds to it.
/// </summary>
public static class BuildConfigurationMembers
{
    public const int DefaultMaxVersionReplyBytes = 64 * 1024;
    public const int DefaultMaxReleaseDocumentBytes = 1024 * 1024;
    public const int DefaultMaxManifestBytes = 16 * 1024 * 1024;
    public const int DefaultMinTransferBytesPerSecond = 1024;
    public const int DefaultMinTransferRateSeconds = 30;

    /// <summary>The game time new logic is tried for before the player keeps it as known good, when the build says nothing.</summary>
    public const int DefaultProbationSeconds = 30;

    /// <summary>The elapsed time before which no file's first attempt works, when the build says nothing.</summary>
    public const int DefaultFirstAttemptNotBeforeSeconds = 5;

    /// <summary>How long a notice that turns the launch to the installed release shows, when the build says nothing.</summary>
    public const int DefaultNoticeSeconds = 3;

    public static IReadOnlyList<BuildMember> All { get; } =
    [
        new("m_AppId", BuildMemberKind.Text),
        new("m_SpID", BuildMemberKind.Text),
        new("m_VersionAuthority", BuildMemberKind.Authority),
        new("m_Version", BuildMemberKind.Text),
        new("m_Branch", BuildMemberKind.WholeNumber),
        new("m_AssetAccess", BuildMemberKind.AssetAccess),
        new("m_PartAssetPackage", BuildMemberKind.Flag),
        new("m_ProductName", BuildMemberKind.Text),
        new("m_BundleIdentifier", BuildMemberKind.Text),
        new("m_KeystoreFileName", BuildMemberKind.Secret),
        new("m_KeystorePassword", BuildMemberKind.Secret),
        new("m_KeystoreAlias", BuildMemberKind.Secret),
        new("m_KeystoreAliasPassword", BuildMemberKind.Secret),
        new("m_AppleDeveloperTeamID", BuildMemberKind.Text),
        new("m_DebugVersion", BuildMemberKind.Flag),
        new("m_IsBanShu", BuildMemberKind.Flag),
        new("m_BuildTime", BuildMemberKind.Text),
        new("m_BuildIndex", BuildMemberKind.WholeNumber),
        new("m_LogoPosition", BuildMemberKind.Vector),
        new("m_BanHao", BuildMemberKind.Text),
        new("m_SdkFileName", BuildMemberKind.Text),
        new("m_ReleaseKeys", BuildMemberKind.PublicKeys),
        new("m_PackageRelease", BuildMemberKind.Release),
        new("m_ServerCertificateAuthority", BuildMemberKind.Text),
        new("m_MaxVersionReplyBytes", BuildMemberKind.Cap, DefaultMaxVersionReplyBytes),
        new("m_MaxReleaseDocumentBytes", BuildMemberKind.Cap, DefaultMaxReleaseDocumentBytes),
        new("m_MaxManifestBytes", BuildMemberKind.Cap, DefaultMaxManifestBytes),
        new("m_MinTransferBytesPerSecond", BuildMemberKind.Rate, DefaultMinTransferBytesPerSecond),
        new("m_MinTransferRateSeconds", BuildMemberKind.Seconds, DefaultMinTransferRateSeconds),
        new("m_ProbationSeconds", BuildMemberKind.Seconds, DefaultProbationSeconds),
        new("m_Track", BuildMemberKind.Text),
        new("m_PlayInstalledAfterSeconds", BuildMemberKind.SecondsOrNone, 0),
        new("m_FirstAttemptNotBeforeSeconds", BuildMemberKind.SecondsOrNone, DefaultFirstAttemptNotBeforeSeconds),
        new("m_NoticeSeconds", BuildMemberKind.SecondsOrNone, DefaultNoticeSeconds),
    ];

    /// <summary>The member of that exact name; null when the player's reader has none.</summary>
    public static BuildMember? Named(string name)
    {
        foreach (var member in All)
            if (member.Name == name) return member;
        return null;
    }
}
