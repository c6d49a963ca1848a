using System.Numerics;

namespace Host.Scenes;

/// <summary>Where a scene object sits relative to its parent.</summary>
public sealed class Node
{
    internal Node(SceneObject owner) => Object = owner;

    /// <summary>The scene object this node places.</summary>
    public SceneObject Object { get; }

    public Vector3 LocalPosition { get; set; } = Vector3.Zero;
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;
}
