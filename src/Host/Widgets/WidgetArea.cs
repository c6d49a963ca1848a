using System.Drawing;
using System.Numerics;
using Host.Drawing;

namespace Host.Widgets;

/// <summary>
/// Where a widget was laid out: its rectangle in its own units (the pivot at the origin) and the transform
/// from those units to screen pixels, which carries the layer's scale and every parent's scale and turn.
/// </summary>
public readonly record struct WidgetArea(RectangleF Rectangle, Matrix3x2 ToScreen)
{
    public Vector2 Screen(Vector2 local) => Vector2.Transform(local, ToScreen);

    /// <summary>The corners of <paramref name="part"/> (in the widget's units) on the screen.</summary>
    public Quad Corners(RectangleF part) => new(
        Screen(new Vector2(part.Left, part.Top)),
        Screen(new Vector2(part.Right, part.Top)),
        Screen(new Vector2(part.Right, part.Bottom)),
        Screen(new Vector2(part.Left, part.Bottom)));

    public Quad Corners() => Corners(Rectangle);

    /// <summary>Screen pixels per unit of the widget, averaged over both axes (text is scaled by it).</summary>
    public float Scale => MathF.Sqrt(MathF.Abs(ToScreen.GetDeterminant()));

    /// <summary>How far the widget's x axis is turned on the screen, clockwise.</summary>
    public float ClockwiseDegrees => MathF.Atan2(ToScreen.M12, ToScreen.M11) * 180f / MathF.PI;
}
