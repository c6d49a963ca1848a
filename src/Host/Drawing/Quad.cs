using System.Numerics;

namespace Host.Drawing;

/// <summary>Four corners on the screen, in pixels, clockwise from the top left of the unturned shape.</summary>
public readonly record struct Quad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    /// <summary>The smallest upright rectangle holding the corners: x, y, width, height.</summary>
    public (float X, float Y, float Width, float Height) Bounds()
    {
        var left = Math.Min(Math.Min(TopLeft.X, TopRight.X), Math.Min(BottomRight.X, BottomLeft.X));
        var right = Math.Max(Math.Max(TopLeft.X, TopRight.X), Math.Max(BottomRight.X, BottomLeft.X));
        var top = Math.Min(Math.Min(TopLeft.Y, TopRight.Y), Math.Min(BottomRight.Y, BottomLeft.Y));
        var bottom = Math.Max(Math.Max(TopLeft.Y, TopRight.Y), Math.Max(BottomRight.Y, BottomLeft.Y));
        return (left, top, right - left, bottom - top);
    }

    public Vector2 Centre => (TopLeft + BottomRight) / 2;
}
