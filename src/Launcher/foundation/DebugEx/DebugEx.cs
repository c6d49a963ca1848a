using System.Globalization;
using Host.Logging;

namespace Launcher;

/// <summary>
/// The gate most launcher code logs through. Each switch silences one kind of message for the whole
/// process; network messages go to the information level like plain ones, behind their own switch.
/// </summary>
public static class DebugEx
{
    public static bool EnableLog { get; set; } = true;
    public static bool EnableLogWarning { get; set; } = true;
    public static bool EnableLogError { get; set; } = true;
    public static bool EnableNetLog { get; set; } = true;

    public static void Log(object? message)
    {
        if (EnableLog) HostLog.Info(Text(message));
    }

    public static void LogFormat(string format, params object?[] args)
    {
        if (EnableLog) HostLog.Info(Format(format, args));
    }

    public static void LogWarning(object? message)
    {
        if (EnableLogWarning) HostLog.Warning(Text(message));
    }

    public static void LogWarningFormat(string format, params object?[] args)
    {
        if (EnableLogWarning) HostLog.Warning(Format(format, args));
    }

    public static void LogError(object? message)
    {
        if (EnableLogError) HostLog.Error(Text(message));
    }

    public static void LogErrorFormat(string format, params object?[] args)
    {
        if (EnableLogError) HostLog.Error(Format(format, args));
    }

    public static void NetLog(object? message)
    {
        if (EnableNetLog) HostLog.Info(Text(message));
    }

    public static void NetLogFormat(string format, params object?[] args)
    {
        if (EnableNetLog) HostLog.Info(Format(format, args));
    }

    // A failure object's text form carries its kind and message (and stack), which is what a log reader needs.
    private static string Text(object? message) => message?.ToString() ?? "Null";

    private static string Format(string format, object?[] args) =>
        string.Format(CultureInfo.GetCultureInfo("en-US"), format, args);
}
