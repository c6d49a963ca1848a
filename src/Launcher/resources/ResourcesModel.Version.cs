using System.Runtime.CompilerServices;

namespace Launcher;

public sealed partial class ResourcesModel
{
    // A reply this long (in characters) is large enough to give back to the system as soon as it is let go.
    private const int LargeReplyCharacters = 4 * 1024 * 1024;

    private VersionCheck? versionCheck;

    // Made with the build configuration, which the launch controller has read before any request goes out.
    private VersionCheck Check => versionCheck ??= new VersionCheck(Run, Run.Config, this);

    /// <summary>Rotating index into <see cref="VERSION_URL"/>, one step per request.</summary>
    public int urlIndex
    {
        get => Check.UrlIndex;
        set => Check.UrlIndex = value;
    }

    /// <summary>The last version request URL.</summary>
    public string versionUrl
    {
        get => versionCheck?.Url ?? "";
        set => Check.Url = value;
    }

    /// <summary>The mapped reply of the version server.</summary>
    public VersionInfo? versionInfo => versionCheck?.Info;

    /// <summary>
    /// The last version reply with every "{}" read as "null", also one that was then rejected. The reply the
    /// launch goes on with is kept for the rest of the process; a rejected one until the next request goes
    /// out, so two large replies are never held at once. The reply is stored as it came and the replaced
    /// text made on first reading: the launcher itself maps the reply without it.
    /// </summary>
    public static string? versionUrlResult
    {
        get
        {
            var run = LaunchRun.Current;
            return run.VersionReplyReplaced ??= run.VersionReply?.Replace("{}", "null");
        }
        internal set
        {
            var run = LaunchRun.Current;
            run.VersionReply = value;
            run.VersionReplyReplaced = null;
        }
    }

    /// <summary>Asks the version server which resource server serves this client (see <see cref="VersionCheck"/>).</summary>
    public void RequestVersionCheck() => Check.Request();

    /// <summary>
    /// Lets the rejected reply go before the next one comes. A large one is also handed back at once: on its
    /// own the collector may not look at the large-object heap before several such replies have piled up.
    /// </summary>
    internal static void LetRejectedReplyGo()
    {
        if (ForgetRejectedReply()) GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }

    // Apart from the collection, so no reference to the reply is left in a frame that is still running then.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ForgetRejectedReply()
    {
        var large = LaunchRun.Current.VersionReply is { Length: >= LargeReplyCharacters };
        versionUrlResult = null;
        return large;
    }
}
