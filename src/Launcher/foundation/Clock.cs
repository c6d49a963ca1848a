using Host;
using Host.Logging;

namespace Launcher;

/// <summary>
/// A one-shot alarm at a local wall-clock time, fired from a logic tick about 30 times a second. Alarms
/// follow the device's clock: moving it forward makes them due at once, moving it back delays them.
/// </summary>
public sealed class Clock
{
    /// <summary>The current launch's pending alarms, in order of creation; they go with the launch.</summary>
    internal static List<Clock> clocks => LaunchRun.Current.Alarms;

    /// <summary>Cancelled; the next pass drops the alarm without running it.</summary>
    public bool stopped;

    public readonly DateTime alarmTime;

    private Action? alarmCallBack;

    public Clock(DateTime alarmTime, Action? callBack)
    {
        this.alarmTime = alarmTime;
        alarmCallBack = callBack;
    }

    /// <summary>The host's local wall-clock time, the time alarms are set in.</summary>
    public static DateTime LocalNow => GameHost.Require().WallClock.GetLocalNow().DateTime;

    /// <summary>The device's instant now, as the alarms' clock tells it.</summary>
    public static DateTimeOffset UtcNow => GameHost.Require().WallClock.GetUtcNow();

    public bool CanAlarm() => LocalNow >= alarmTime;

    /// <summary>Runs the callable once; a failing callable is kept for the next try.</summary>
    public void Execute()
    {
        if (alarmCallBack == null) return;
        alarmCallBack();
        alarmCallBack = null;
    }

    /// <summary>Starts a tick that runs the alarm pass. Each call adds one more tick.</summary>
    public static void Init() => new LogicUpdate(LogicUpdate.MinStepInterval).Start(OnUpdate);

    public static Clock AlarmAt(DateTime alarmTime, Action? callBack)
    {
        var clock = new Clock(alarmTime, callBack);
        clocks.Add(clock);
        return clock;
    }

    public static Clock AlarmAfter(double seconds, Action? callBack) => AlarmAt(LocalNow.AddSeconds(seconds), callBack);

    /// <summary>Cancels a pending alarm. Only marks it, so it is safe from inside an alarm's callable.</summary>
    public static void Stop(Clock? clock)
    {
        if (clock != null && clocks.Contains(clock)) clock.stopped = true;
    }

    private static void OnUpdate()
    {
        // Backwards: an alarm set by a callable is appended behind the walk and first looked at next pass.
        var alarms = clocks;
        for (var i = alarms.Count - 1; i >= 0; i--)
        {
            var clock = alarms[i];
            if (clock.stopped)
            {
                alarms.RemoveAt(i);
                continue;
            }
            if (!clock.CanAlarm()) continue;
            try
            {
                clock.Execute();
            }
            catch (Exception failure)
            {
                // Kept with its callable: the retry is the next pass.
                HostLog.Error(failure);
                continue;
            }
            alarms.RemoveAt(i);
        }
    }
}
