using Host;

namespace Launcher;

/// <summary>
/// Work that runs at a fixed interval of elapsed time, driven by <see cref="LogicEngine"/>. There is no
/// catch-up: a tick runs at most once per frame and each run re-bases the schedule on its own time.
/// </summary>
public class LogicUpdate
{
    /// <summary>The shortest interval: about one frame at 30 per second.</summary>
    public const float MinStepInterval = 0.033333f;

    public readonly float stepInterval;

    private Action? update;

    public LogicUpdate(float stepInterval)
    {
        // Written so that NaN also lands on the floor: a NaN interval would make the schedule meaningless.
        this.stepInterval = stepInterval >= MinStepInterval ? Math.Min(stepInterval, float.MaxValue) : MinStepInterval;
    }

    /// <summary>Marked for removal; the driver drops the tick at its next pass.</summary>
    public bool destroyDirty { get; private set; }

    /// <summary>Earliest elapsed time, in seconds, of the next run.</summary>
    public float nextUpdateTime { get; private set; }

    /// <summary>Registers the tick with the driver (creating the driver on first use). The schedule is kept.</summary>
    public void Start(Action? updateCallBack)
    {
        destroyDirty = false;
        update = updateCallBack;
        LogicEngine.Instance.Register(this);
    }

    /// <summary>Stops the work at once; <see cref="OnDestroy"/> runs only the first time.</summary>
    public void Destroy()
    {
        update = null;
        if (destroyDirty) return;
        destroyDirty = true;
        OnDestroy();
    }

    /// <summary>Runs the work if its time has come.</summary>
    public void Update()
    {
        var now = GameHost.Require().Time.ElapsedSeconds;
        if (now < nextUpdateTime) return;
        // Advanced before the run, so a failing callable is retried after one interval, not every frame.
        nextUpdateTime = now + stepInterval;
        update?.Invoke();
    }

    protected virtual void OnDestroy() { }
}
