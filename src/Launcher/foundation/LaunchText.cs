using System.Globalization;
using Host.Logging;

namespace Launcher;

/// <summary>
/// The launcher's texts follow "en-US" whatever the machine's culture is. The launch code that logs
/// straight to the host log (not through the switchboard) formats its lines here.
/// </summary>
internal static class LaunchText
{
    public static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    public static string Format(string format, params object?[] args) => string.Format(EnUs, format, args);

    public static void Info(string format, params object?[] args) => HostLog.Info(Format(format, args));

    public static void Warning(string format, params object?[] args) => HostLog.Warning(Format(format, args));

    public static void Error(string format, params object?[] args) => HostLog.Error(Format(format, args));
}
