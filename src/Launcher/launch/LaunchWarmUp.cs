using Host;
using Host.Loop;

namespace Launcher;

/// <summary>
/// Has the code of the launch compiled on a worker before the launch runs it: the host's, the launcher's
/// and the display's methods, then the serializer's for the launcher's records. The launch controller waits
/// for it, frames going on meanwhile, so that no early frame stops to compile what it runs for the first time.
/// </summary>
public static class LaunchWarmUp
{
    private static CodeWarmUp? pending;

    /// <summary>The warm-up of this process; null when none was started (a scene built without the start-up methods).</summary>
    public static CodeWarmUp? Pending => Volatile.Read(ref pending);

    [BeforeSplash]
    public static void Start(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var display = host.Display.GetType().Assembly;
        var assemblies = new[] { typeof(GameHost).Assembly, typeof(LaunchWarmUp).Assembly, display }.OfType<System.Reflection.Assembly>().Distinct().ToArray();
        Volatile.Write(ref pending, CodeWarmUp.Start(assemblies, LauncherJsonWarmUp.ReadSamples));
    }
}
