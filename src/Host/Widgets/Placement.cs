using System.Numerics;
using Host.Scenes;

namespace Host.Widgets;

/// <summary>
/// The rectangle a widget object takes within its parent's: anchors (fractions of the parent's rectangle,
/// 0,0 its top left), a size difference to the anchored span, a pivot (fraction of the own rectangle), and
/// the pivot's offset from its anchor point. Offset, scale and turn are the object's node: its local
/// position (x, y), its local scale (x, y) and its turn about the axis through the screen.
/// </summary>
public sealed class Placement : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>What the rectangle adds to the anchored span (its whole size when both anchors meet).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>The pivot's offset from the anchors' reference point, in the parent's units.</summary>
    public Vector2 Position
    {
        get => new(Owner.Node.LocalPosition.X, Owner.Node.LocalPosition.Y);
        set => Owner.Node.LocalPosition = new Vector3(value, Owner.Node.LocalPosition.Z);
    }

    public Vector2 Scale
    {
        get => new(Owner.Node.LocalScale.X, Owner.Node.LocalScale.Y);
        set => Owner.Node.LocalScale = new Vector3(value, Owner.Node.LocalScale.Z);
    }

    /// <summary>
    /// The turn in degrees, counter-clockwise as seen on the screen. The screen's y axis points down, so the
    /// node holds it as the opposite turn about its z axis.
    /// </summary>
    public float Rotation
    {
        get
        {
            var q = Owner.Node.LocalRotation;
            return -2f * MathF.Atan2(q.Z, q.W) * 180f / MathF.PI;
        }
        set => Owner.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -value * MathF.PI / 180f);
    }

    /// <summary>
    /// Turns the rectangle about its pivot, about the axis that points into the screen: positive degrees
    /// counter-clockwise, negative ones clockwise, as seen on the screen.
    /// </summary>
    public void Turn(float degrees) =>
        Owner.Node.LocalRotation = Quaternion.Normalize(Owner.Node.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -degrees * MathF.PI / 180f));

    /// <summary>Where the last layout put the rectangle; null before the first.</summary>
    public WidgetArea? Area { get; internal set; }

    /// <summary>The area within a parent's <paramref name="parent"/> area.</summary>
    internal WidgetArea Within(WidgetArea parent)
    {
        var rect = parent.Rectangle;
        float x0 = rect.X + rect.Width * AnchorMin.X, x1 = rect.X + rect.Width * AnchorMax.X;
        float y0 = rect.Y + rect.Height * AnchorMin.Y, y1 = rect.Y + rect.Height * AnchorMax.Y;
        var size = new Vector2(x1 - x0 + SizeDelta.X, y1 - y0 + SizeDelta.Y);
        var anchorPoint = new Vector2(x0 + (x1 - x0) * Pivot.X, y0 + (y1 - y0) * Pivot.Y);
        var local = Matrix3x2.CreateScale(Scale)
                    * Matrix3x2.CreateRotation(-Rotation * MathF.PI / 180f)
                    * Matrix3x2.CreateTranslation(anchorPoint + Position);
        var own = new System.Drawing.RectangleF(-size.X * Pivot.X, -size.Y * Pivot.Y, size.X, size.Y);
        return new WidgetArea(own, local * parent.ToScreen);
    }
}
