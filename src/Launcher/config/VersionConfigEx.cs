using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Host;
using Host.Logging;
using Host.Resources;
using Host.Text;
using Launcher;
using Launcher.Contract;

namespace DirerAdaVEZ;

/// <summary>
/// The build configuration: who this client is (channel, version, branch, game) and what the build wrote
/// about itself. Read once per launch from the text resource "VersionConfigEx" and shared through
/// <see cref="Get"/>, which the launch (<see cref="LaunchRun.Config"/>) holds. Fields carry their JSON key names;
/// the writable properties are aliases of their fields.
/// </summary>
public sealed partial class VersionConfigEx
{
    public enum VersionAuthority
    {
        InterTest = 0,
        Release = 1,
    }

    public enum InstalledAsset
    {
        NullAsset = (int)BuildAssetAccess.Nothing,
        HalfAsset = (int)BuildAssetAccess.Half,
        FullAsset = (int)BuildAssetAccess.Full,
        IngoreDownLoad = (int)BuildAssetAccess.IgnoreDownloads,
    }

    private const string ResourceName = PackageLayout.BuildConfigurationResource;
    private const string GameResourceName = PackageLayout.GameIdResource;
    private const string DefaultGameId = PackageLayout.DefaultGameId;

    public string? m_AppId;
    public string? m_SpID;
    public VersionAuthority m_VersionAuthority;
    public string? m_Version;
    private string? m_ClientPackageFlag = null;
    public int m_Branch;
    private string? m_GameId = "";
    public InstalledAsset m_AssetAccess;
    public bool m_PartAssetPackage;
    public string? m_ProductName;
    public string? m_BundleIdentifier;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? m_KeystoreFileName;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? m_KeystorePassword;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? m_KeystoreAlias;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? m_KeystoreAliasPassword;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? m_AppleDeveloperTeamID;
    public bool m_DebugVersion;
    public bool m_IsBanShu;
    public string? m_BuildTime;
    public int m_BuildIndex;
    [JsonConverter(typeof(PlanarVectorJsonConverter))] public Vector2 m_LogoPosition;
    public string? m_BanHao;
    public string? m_SdkFileName;

    /// <summary>
    /// The current launch's record, read from the resource on the first call that finds it. Null while the
    /// resource is missing or unreadable; nothing is kept then, so the next call reads it again. A broken
    /// resource is logged once, not at every read; <see cref="Problem"/> says what is wrong.
    /// </summary>
    public static VersionConfigEx? Get() => LaunchRun.Current.ReadConfig();

    /// <summary>Why <see cref="Get"/> gave no record, naming the resource and the cause; null once it has one.</summary>
    public static string? Problem => LaunchRun.Current.ConfigProblem;

    /// <summary>
    /// The record in <paramref name="resources"/>, or null and why in <paramref name="problem"/>, which also
    /// holds why the previous read failed: the same failure is logged once, however often the record is asked for.
    /// </summary>
    internal static VersionConfigEx? Read(ITextResources resources, ref string? problem)
    {
        var text = resources.Load(ResourceName);
        if (text == null)
        {
            problem = $"text resource \"{ResourceName}\" is missing from the build";
            return null;
        }
        try
        {
            var config = HostJson.Fill(text, LauncherJson.Default.VersionConfigEx);
            problem = null;
            return config;
        }
        catch (JsonException failure)
        {
            var described = DescribeFailure(failure);
            if (described != problem) HostLog.Error(described);
            problem = described;
            return null;
        }
    }

    public string? appId => m_AppId;
    public string? SpID => m_SpID;
    public VersionAuthority versionAuthority => m_VersionAuthority;
    public string? version => m_Version;
    public string? clientPackageFlag => m_ClientPackageFlag;

    /// <summary>The debug branch when one above 0 is set, else the build's branch.</summary>
    public int branch
    {
        get
        {
            var debugBranch = ResourcesModel.Instance.debugBranch;
            return debugBranch >= 1 ? debugBranch : m_Branch;
        }
    }

    /// <summary>
    /// The game identifier: the text resource "Game" taken whole (line ends included), or "tavo" when the
    /// build has none. An empty value is looked up again on the next read.
    /// </summary>
    public string gameId
    {
        get
        {
            if (!string.IsNullOrEmpty(m_GameId)) return m_GameId;
            m_GameId = GameHost.Require().TextResources.Load(GameResourceName) ?? DefaultGameId;
            return m_GameId;
        }
    }

    public InstalledAsset assetAccess { get => m_AssetAccess; set => m_AssetAccess = value; }
    public bool partAssetPackage { get => m_PartAssetPackage; set => m_PartAssetPackage = value; }
    public string? productName => m_ProductName;
    public string? bundleIdentifier => m_BundleIdentifier;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? keystoreFileName => m_KeystoreFileName;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? keystorePassword => m_KeystorePassword;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? keystoreAlias => m_KeystoreAlias;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? keystoreAliasPassword => m_KeystoreAliasPassword;
    [DebuggerBrowsable(DebuggerBrowsableState.Never)] public string? appleDeveloperTeamID => m_AppleDeveloperTeamID;
    public bool debugVersion { get => m_DebugVersion; set => m_DebugVersion = value; }
    public bool isBanShu { get => m_IsBanShu; set => m_IsBanShu = value; }
    public string? buildTime { get => m_BuildTime; set => m_BuildTime = value; }
    public int buildIndex { get => m_BuildIndex; set => m_BuildIndex = value; }
    public Vector2 logoPosition => m_LogoPosition;
    public string? banHao => m_BanHao;
    public string? sdkFileName { get => m_SdkFileName; set => m_SdkFileName = value; }

    /// <summary>
    /// The record for a log or a debugger. The signing names, passwords and team id are secrets and are left
    /// out; so is the game id, which may not have been looked up yet.
    /// </summary>
    public override string ToString()
    {
        var text = new StringBuilder("VersionConfigEx { ");
        text.Append(CultureInfo.InvariantCulture, $"m_AppId = {m_AppId}, m_SpID = {m_SpID}, m_VersionAuthority = {m_VersionAuthority}, m_Version = {m_Version}, ");
        text.Append(CultureInfo.InvariantCulture, $"m_Branch = {m_Branch}, m_AssetAccess = {m_AssetAccess}, m_PartAssetPackage = {m_PartAssetPackage}, ");
        text.Append(CultureInfo.InvariantCulture, $"m_ProductName = {m_ProductName}, m_BundleIdentifier = {m_BundleIdentifier}, m_DebugVersion = {m_DebugVersion}, ");
        text.Append(CultureInfo.InvariantCulture, $"m_IsBanShu = {m_IsBanShu}, m_BuildTime = {m_BuildTime}, m_BuildIndex = {m_BuildIndex}, ");
        text.Append(FormattableString.Invariant($"m_LogoPosition = ({m_LogoPosition.X}, {m_LogoPosition.Y}), "));
        text.Append(CultureInfo.InvariantCulture, $"m_BanHao = {m_BanHao}, m_SdkFileName = {m_SdkFileName} }}");
        return text.ToString();
    }
}
