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

    /// <summary>The position in scene space, following the parents' positions, rotations and scales.</summary>
    public Vector3 Position()
    {
        var point = LocalPosition;
        for (var parent = Object.Parent; parent != null; parent = parent.Parent)
        {
            var node = parent.Node;
            point = Vector3.Transform(point * node.LocalScale, node.LocalRotation) + node.LocalPosition;
        }
        return point;
    }
}
