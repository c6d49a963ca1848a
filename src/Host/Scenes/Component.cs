using Host.Routines;

namespace Host.Scenes;

/// <summary>
/// Behaviour attached to a scene object. The host calls, in this order over a component's life:
/// <see cref="OnCreated"/> while it is being added, <see cref="OnEnabled"/> whenever it becomes
/// enabled on an active object, <see cref="OnStarted"/> once before its first <see cref="OnFrame"/>,
/// <see cref="OnFrame"/> and then <see cref="OnLateFrame"/> every frame (late calls come after every
/// component's per-frame call), <see cref="OnDisabled"/> when it stops being enabled, and
/// <see cref="OnDestroyed"/> once.
///
/// Destruction takes effect at once: inside <see cref="Scene.Destroy(Component)"/> the component
/// is marked dead, its routines stop, <see cref="OnDisabled"/> (if it was enabled) and
/// <see cref="OnDestroyed"/> run, and from then on <see cref="IsAlive"/> is false and the host never
/// calls it again. The frame's lists only drop it at the end of the frame, but they skip dead entries.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private bool started;
    private bool awake = true;
    private bool ownerActive;
    private bool alive = true;

    internal bool enabledCalled;

    // The five states above folded into one, kept current by their setters: the frame's walks ask it of
    // every component every frame, and one field is cheaper to ask than five behind calls.
    internal bool takesFrameCalls;

    // False while a template copy is being wired: the component is in the scene's lists but its creation
    // call has not run, so nothing (enable refreshes, starts) may call it yet.
    internal bool Awake
    {
        get => awake;
        set
        {
            awake = value;
            RefreshFrameCalls();
        }
    }

    // A copy of Owner.IsActiveInHierarchy that the scene keeps current, so that the frame's walks over
    // thousands of components read it here instead of visiting every owner (and its parents) each frame.
    internal bool OwnerActive
    {
        get => ownerActive;
        set
        {
            ownerActive = value;
            RefreshFrameCalls();
        }
    }

    // The routines this component hosts, chained through the routines themselves (no allocation per
    // component), so that destroying it stops them without a scan of the scene's.
    internal Routines.Routine? hostedHead;
    internal int hostedCount;

    /// <summary>The scene object this component belongs to. Set before <see cref="OnCreated"/> runs.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public GameHost GameHost => Owner.Scene.Host;

    /// <summary>False from the moment the component or its object is destroyed.</summary>
    public bool IsAlive
    {
        get => alive;
        internal set
        {
            alive = value;
            RefreshFrameCalls();
        }
    }

    /// <summary>True once <see cref="OnStarted"/> has been called.</summary>
    public bool HasStarted
    {
        get => started;
        internal set
        {
            started = value;
            RefreshFrameCalls();
        }
    }

    /// <summary>True for a component that is alive; false for none or a destroyed one.</summary>
    public static bool IsLive(Component? component) => component is { IsAlive: true };

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshFrameCalls();
            if (IsAlive) Owner.Scene.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object that is active, with every parent active.</summary>
    public bool IsActiveAndEnabled => IsAlive && enabled && Owner.IsActiveInHierarchy;

    /// <summary>What the frame's walks ask: started, and still alive, enabled and on an active object.</summary>
    private void RefreshFrameCalls() => takesFrameCalls = started && awake && alive && enabled && ownerActive;

    /// <summary>Starts a routine that this component hosts; it is resumed once per frame on the main thread.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait?> body, string? name = null) =>
        Owner.Scene.Routines.Start(this, body, name);

    public void StopRoutine(RoutineHandle handle) => Owner.Scene.Routines.Stop(handle);

    public void StopAllRoutines() => Owner.Scene.Routines.StopAll(this);

    protected internal virtual void OnCreated() { }
    protected internal virtual void OnEnabled() { }
    protected internal virtual void OnStarted() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnLateFrame() { }
    protected internal virtual void OnDisabled() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Draws this component, after the frame's logic, in scene order. Only called when a display is open.</summary>
    protected internal virtual void OnDraw(Drawing.IPainter painter) { }
}
