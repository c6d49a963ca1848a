namespace Host.Scenes;

/// <summary>A named object of the scene: a node in the scene tree that carries components.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool active = true;
    private SceneObject? parent;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Node = new Node(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public Node Node { get; }

    public bool IsAlive { get; internal set; } = true;

    /// <summary>Marked to outlive a change of scene (see <see cref="KeepAcrossScenes"/>).</summary>
    public bool SurvivesSceneChange { get; private set; }

    /// <summary>Left out of <see cref="Scene.ListObjects"/>; still found by component searches.</summary>
    public bool HiddenFromListings { get; set; }

    public SceneObject? Parent
    {
        get => parent;
        set => SetParent(value);
    }

    public IReadOnlyList<SceneObject> Children => children;

    /// <summary>Moves the object under <paramref name="newParent"/> and changes its local position so that its position in the scene stays the same.</summary>
    public void SetParentKeepingPosition(SceneObject? newParent)
    {
        var world = Node.Position();
        Parent = newParent;
        Node.LocalPosition = Node.LocalFromScene(world);
    }

    public IReadOnlyList<Component> Components => components;

    public bool Active
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            Scene.RefreshHierarchy(this);
        }
    }

    public bool IsActiveInHierarchy => active && (parent == null || parent.IsActiveInHierarchy);

    /// <summary>Marks the object to outlive scene changes and hides it from scene listings.</summary>
    public void KeepAcrossScenes()
    {
        SurvivesSceneChange = true;
        HiddenFromListings = true;
    }

    public T AddComponent<T>() where T : Component, new() => (T)Scene.Attach(this, new T());

    /// <summary>Adds a component of a type known only at run time, such as one found in a loaded assembly.</summary>
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type.FullName} is not a component type", nameof(type));
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"could not create {type.FullName}"));
        return Scene.Attach(this, component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T match && c.IsAlive) return match;
        return null;
    }

    internal void AddComponentEntry(Component component) => components.Add(component);

    internal void RemoveComponentEntry(Component component) => components.Remove(component);

    internal void DetachChild(SceneObject child) => children.Remove(child);

    private void SetParent(SceneObject? value)
    {
        if (ReferenceEquals(parent, value)) return;
        for (var p = value; p != null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"{Name} cannot be placed under its own child {value!.Name}");
        var wasActive = IsActiveInHierarchy;
        parent?.children.Remove(this);
        parent = value;
        value?.children.Add(this);
        Scene.MovedInTree(this, wasActive);
    }

    public override string ToString() => Name;
}
