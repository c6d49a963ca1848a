using System.Runtime.CompilerServices;
using Host;
using Host.Loop;
using Host.Web;
using Launcher.Contract;

namespace Launcher;

/// <summary>
/// Has the code of the launch compiled on a worker before the launch runs it: the host's, the launcher's
/// and the display's methods, then the serializer's for the launcher's records and the cryptography behind the
/// release keys. The launch controller waits for it, frames going on meanwhile, so that no early frame stops to
/// compile what it runs for the first time. A player whose code was compiled ahead of time skips the methods.
/// </summary>
public static class LaunchWarmUp
{
    // One warm-up per host: a launch waits for the one its own host's start-up began, not another run's.
    private static readonly ConditionalWeakTable<GameHost, CodeWarmUp> pending = [];

    /// <summary>The warm-up of the calling flow's host; null when none was started (a scene built without the start-up methods).</summary>
    public static CodeWarmUp? Pending => GameHost.Current is { } host ? Of(host) : null;

    /// <summary>The warm-up the start-up of <paramref name="host"/> began; null when none was.</summary>
    public static CodeWarmUp? Of(GameHost host) => pending.TryGetValue(host, out var warmUp) ? warmUp : null;

    [BeforeSplash]
    public static void Start(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var display = host.Display.GetType().Assembly;
        var assemblies = new[] { typeof(GameHost).Assembly, typeof(LaunchWarmUp).Assembly, display }.OfType<System.Reflection.Assembly>().Distinct().ToArray();
        // Nothing waits for it: the version check only finds the HTTP stack ready when it comes.
        Workers.Run(SharedHttp.WarmUp);
        // A player published ReadyToRun has its code compiled already: walking it only held the launch back five
        // frames. What is made at run time still is, before the launch needs it: the serializer's readers (40 to
        // 70 ms in the first frame of a shipped player) and the cryptography library behind the release keys.
        var precompiled = assemblies.All(CodeWarmUp.IsPrecompiled);
        pending.AddOrUpdate(host, CodeWarmUp.Start(precompiled ? [] : assemblies, FirstUses));
    }

    // A public key of no one's, read as the build's keys are read. Made once rather than generated at each start:
    // generating a key needs more of the platform's cryptography than checking a release does, and where that
    // part is missing (Wine's) the warm-up failed in every build, signed or not.
    private const string SampleKeyPem = """
        -----BEGIN PUBLIC KEY-----
        MFkwEwYHKoZIzj0CAQYIKoZIzj0DAQcDQgAEQ6taH6JWsvC7CxxRRn184UkJAjHM
        opf8KY7WnvRXizpwBCo46VO7lI6cb6xoknVoxhGRgY3+eGdJVypLwiDAkA==
        -----END PUBLIC KEY-----
        """;

    private static void FirstUses()
    {
        LauncherJsonWarmUp.ReadSamples();
        try
        {
            // The build's keys are read from PEM text: that reader's first use alone took 11 ms of the first frame.
            using var keys = ReleaseKeys.FromPem([SampleKeyPem]);
        }
        catch (ReleaseKeyException)
        {
            // The build's own keys meet the same failure when they are read, and that reading says so for a build that has keys.
        }
    }
}
