using Host.Text;

namespace Launcher;

/// <summary>
/// Reads one sample of each JSON record on a worker at start-up (see <see cref="LaunchWarmUp"/>), so that the serializer's own code for them
/// is compiled before the launch needs it. Generated contracts spare the reflection, but the first read of the
/// build configuration still compiled some four hundred methods of the serializer, most of it for the record's
/// numbers, flags, enumerations and vector: close to a tenth of a second inside the first frames. The worker
/// reads constant texts and keeps nothing; what it leaves is the serializer's own thread-safe caches.
/// </summary>
public static class LauncherJsonWarmUp
{
    // Every kind of member the record holds, so that each one's reading path is compiled.
    private const string SampleConfiguration = """
        {"m_AppId": "", "m_VersionAuthority": 0, "m_Branch": 0, "m_AssetAccess": 0, "m_PartAssetPackage": false,
         "m_LogoPosition": {"x": 0, "y": 0}, "buildIndex": 0, "unknown": [null]}
        """;

    private const string SampleReply = """{"notice_flag": null, "resource_url": {"0": ""}, "downAsset": 1, "VersionCount": 0}""";

    internal static void ReadSamples()
    {
        HostJson.Fill(SampleConfiguration, LauncherJson.Default.VersionConfigEx);
        HostJson.Fill(SampleReply, LauncherJson.Default.VersionInfo);
    }
}
