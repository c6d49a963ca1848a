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

    /// <summary>The local position that puts this node at <paramref name="scenePoint"/> under its current parents.</summary>
    public Vector3 LocalFromScene(Vector3 scenePoint)
    {
        var chain = new List<Node>();
        for (var parent = Object.Parent; parent != null; parent = parent.Parent) chain.Add(parent.Node);
        var point = scenePoint;
        // Undo the parents from the outermost inwards: each placed its children by scale, then turn, then offset.
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            var node = chain[i];
            var scale = node.LocalScale;
            var unturned = Vector3.Transform(point - node.LocalPosition, Quaternion.Inverse(node.LocalRotation));
            point = new Vector3(Divide(unturned.X, scale.X), Divide(unturned.Y, scale.Y), Divide(unturned.Z, scale.Z));
        }
        return point;
    }

    // A parent squashed flat on an axis places every child on one point there; any local value will do.
    private static float Divide(float value, float by) => by == 0 ? 0 : value / by;
}
