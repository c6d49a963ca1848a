using Host.Routines;

namespace Host.Scenes;

/// <summary>
/// The loaded scene: its objects, the lists the frame loop walks, and the routines its components host.
/// Lists are only appended to during a frame and compacted at the frame's cleanup point, so a walk by
/// index is safe while components are added or destroyed under it.
/// </summary>
public sealed partial class Scene
{
    private readonly List<SceneObject> objects = [];
    private readonly List<Component> all = [];
    private readonly List<Component> perFrame = [];
    private readonly List<Component> latePerFrame = [];
    private readonly List<Component> drawing = [];
    private readonly List<Component> toStart = [];
    private bool dirty;

    internal Scene(GameHost host)
    {
        Host = host;
        Routines = new RoutineRunner();
    }

    public GameHost Host { get; }

    internal RoutineRunner Routines { get; }

    /// <summary>Live routines; for tests and diagnostics.</summary>
    public int RunningRoutineCount => Routines.Count;

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var created = new SceneObject(this, name);
        objects.Add(created);
        if (parent != null) created.Parent = parent;
        return created;
    }

    /// <summary>Every live object that is not hidden from listings, in creation order.</summary>
    public IReadOnlyList<SceneObject> ListObjects() => [.. objects.Where(o => o.IsAlive && !o.HiddenFromListings)];

    public SceneObject? Find(string name) => objects.FirstOrDefault(o => o.IsAlive && o.Name == name);

    /// <summary>Every live component of type T on any live object, hidden ones included, active or not.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var found = new List<T>();
        foreach (var c in all)
            if (c.IsAlive && c is T match) found.Add(match);
        return found;
    }

    public void Destroy(Component component)
    {
        if (!component.IsAlive) return;
        var wasEnabled = component.enabledCalled;
        var wasAwake = component.Awake;
        component.IsAlive = false;
        dirty = true;
        Routines.StopAll(component);
        component.Owner.RemoveComponentEntry(component);
        // A component whose creation call never ran is not told of an end it never began.
        if (!wasAwake) return;
        try
        {
            if (wasEnabled)
            {
                component.enabledCalled = false;
                component.OnDisabled();
            }
        }
        catch (Exception failure)
        {
            Host.ReportFailure(component, nameof(Component.OnDisabled), failure);
        }
        try
        {
            component.OnDestroyed();
        }
        catch (Exception failure)
        {
            Host.ReportFailure(component, nameof(Component.OnDestroyed), failure);
        }
    }

    /// <summary>Destroys the object, its children and all their components, at once.</summary>
    public void Destroy(SceneObject target)
    {
        if (!target.IsAlive) return;
        // Dead before its parts: a component added by an on-destroy handler would otherwise outlive its object.
        target.IsAlive = false;
        foreach (var child in target.Children.ToArray()) Destroy(child);
        foreach (var component in target.Components.ToArray()) Destroy(component);
        target.Parent?.DetachChild(target);
        dirty = true;
    }

    /// <summary>Destroys every object, those kept across scenes too; the host's end.</summary>
    internal void DestroyAll()
    {
        foreach (var o in objects.ToArray())
            if (o.IsAlive && o.Parent == null) Destroy(o);
        Compact();
    }

    internal Component Attach(SceneObject owner, Component component)
    {
        AttachDormant(owner, component);
        Awaken(component);
        return component;
    }

    /// <summary>Adds the component to the object and the frame's lists without calling it; <see cref="Awaken"/> does that.</summary>
    internal void AttachDormant(SceneObject owner, Component component)
    {
        if (!owner.IsAlive) throw new InvalidOperationException($"cannot add {component.GetType().Name} to destroyed object {owner.Name}");
        component.Awake = false;
        component.Owner = owner;
        component.OwnerActive = owner.IsActiveInHierarchy;
        owner.AddComponentEntry(component);
        all.Add(component);
        if (Overrides(component, nameof(Component.OnFrame))) perFrame.Add(component);
        if (Overrides(component, nameof(Component.OnLateFrame))) latePerFrame.Add(component);
        if (Overrides(component, nameof(Component.OnDraw))) drawing.Add(component);
        toStart.Add(component);
    }

    /// <summary>Runs the creation call of a dormant component and, when it is active and enabled, its enable call.</summary>
    internal void Awaken(Component component)
    {
        if (component.Awake || !component.IsAlive) return;
        component.Awake = true;
        try
        {
            component.OnCreated();
        }
        catch
        {
            // A component that failed its own creation is not half there: it goes, and the caller hears why.
            Destroy(component);
            throw;
        }
        if (component.IsAlive && component.IsActiveAndEnabled)
        {
            component.enabledCalled = true;
            component.OnEnabled();
        }
    }

    internal void RefreshEnabled(Component component)
    {
        if (!component.Awake) return;
        var shouldRun = component.IsActiveAndEnabled;
        if (shouldRun == component.enabledCalled) return;
        component.enabledCalled = shouldRun;
        // Guarded as on destruction: a toggle of an object reaches its whole subtree, and one failing handler
        // must not leave the components after it without their call (and out of step for the next toggle).
        if (shouldRun) Guard(component, nameof(Component.OnEnabled), static c => c.OnEnabled());
        else Guard(component, nameof(Component.OnDisabled), static c => c.OnDisabled());
    }

    internal void RefreshHierarchy(SceneObject root)
    {
        // The copies are brought up to date for the whole subtree before any callback can run and look.
        MirrorActive(root, root.IsActiveInHierarchy);
        RefreshEnabledInTree(root);
    }

    private static void MirrorActive(SceneObject node, bool active)
    {
        foreach (var c in node.Components) c.OwnerActive = active;
        foreach (var child in node.Children) MirrorActive(child, active && child.Active);
    }

    private void RefreshEnabledInTree(SceneObject root)
    {
        foreach (var c in root.Components.ToArray())
            if (c.IsAlive) RefreshEnabled(c);
        foreach (var child in root.Children.ToArray()) RefreshEnabledInTree(child);
    }

    internal void MovedInTree(SceneObject moved, bool wasActive)
    {
        if (wasActive != moved.IsActiveInHierarchy) RefreshHierarchy(moved);
    }

    /// <summary>Starts components that have not started yet; each starts once, before its first per-frame call.</summary>
    internal void StartPending()
    {
        if (toStart.Count == 0) return;
        // In place, without a copy per frame: components that cannot start yet move down to the front,
        // and those added by a start handler (past the end of this pass) start next frame.
        var count = toStart.Count;
        var waiting = 0;
        for (var i = 0; i < count; i++)
        {
            var c = toStart[i];
            if (!c.IsAlive) continue;
            if (!c.Awake || !c.IsActiveAndEnabled)
            {
                toStart[waiting++] = c; // starts when it first becomes active and enabled
                continue;
            }
            c.HasStarted = true;
            Guard(c, nameof(Component.OnStarted), static x => x.OnStarted());
        }
        toStart.RemoveRange(waiting, count - waiting);
    }

    internal void RunPerFrame() => Walk(perFrame, new FrameCall());

    internal void RunLatePerFrame() => Walk(latePerFrame, new LateFrameCall());

    internal void Draw(Drawing.IPainter painter) => Walk(drawing, new DrawCall(painter));

    /// <summary>Drops destroyed objects and components from the lists; the frame's one cleanup point.</summary>
    internal void Compact()
    {
        Routines.Compact();
        if (!dirty) return;
        dirty = false;
        objects.RemoveAll(static o => !o.IsAlive);
        all.RemoveAll(static c => !c.IsAlive);
        perFrame.RemoveAll(static c => !c.IsAlive);
        latePerFrame.RemoveAll(static c => !c.IsAlive);
        drawing.RemoveAll(static c => !c.IsAlive);
    }

    private void Guard(Component c, string name, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception failure)
        {
            // One failing component must not stop the frame for the others.
            Host.ReportFailure(c, name, failure);
        }
    }

    private static readonly Dictionary<(Type, string), bool> overrideCache = [];

    private static bool Overrides(Component component, string method)
    {
        var type = component.GetType();
        lock (overrideCache)
        {
            if (overrideCache.TryGetValue((type, method), out var known)) return known;
            var info = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public);
            var result = info != null && info.DeclaringType != typeof(Component);
            overrideCache[(type, method)] = result;
            return result;
        }
    }
}
