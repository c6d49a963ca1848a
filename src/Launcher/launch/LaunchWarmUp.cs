using Host;
using Host.Loop;
using Host.Web;

namespace Launcher;

/// <summary>
/// Has the code of the launch compiled on a worker before the launch runs it: the host's, the launcher's
/// and the display's methods, then the serializer's for the launcher's records. The launch controller waits
/// for it, frames going on meanwhile, so that no early frame stops to compile what it runs for the first time.
/// A player whose code was compiled ahead of time needs none, and starts without it.
/// </summary>
public static class LaunchWarmUp
{
    private static CodeWarmUp? pending;

    /// <summary>The warm-up of this process; null when none was started (a scene built without the start-up methods).</summary>
    public static CodeWarmUp? Pending => Volatile.Read(ref pending);

    [BeforeSplash]
    public static void Start()
    {
        var display = GameHost.Current?.Display.GetType().Assembly;
        var assemblies = new[] { typeof(GameHost).Assembly, typeof(LaunchWarmUp).Assembly, display }.OfType<System.Reflection.Assembly>().Distinct().ToArray();
        // Nothing waits for it: the version check only finds the HTTP stack ready when it comes.
        Workers.Run(SharedHttp.WarmUp);
        if (assemblies.All(CodeWarmUp.IsPrecompiled))
        {
            // A player published ReadyToRun has its code compiled already: walking it only held the launch back
            // five frames. The serializer still builds its readers at run time, so the samples are read, unwaited.
            Workers.Run(LauncherJsonWarmUp.ReadSamples);
            return;
        }
        Volatile.Write(ref pending, CodeWarmUp.Start(assemblies, LauncherJsonWarmUp.ReadSamples));
    }
}
