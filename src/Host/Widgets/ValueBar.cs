using System.Numerics;
using Host.Scenes;

namespace Host.Widgets;

/// <summary>
/// A bar that shows a value from 0 to 1 by the width of its fill: the fill's rectangle spans, from the left,
/// that share of its parent's (usually the bar's own).
/// </summary>
public sealed class ValueBar : Component
{
    private float value;
    private Placement? fill;

    /// <summary>The share shown, clamped to 0 to 1 (a value that is not a number shows as 0).</summary>
    public float Value
    {
        get => value;
        set
        {
            this.value = float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
            Follow();
        }
    }

    /// <summary>The rectangle that grows with the value.</summary>
    public Placement? Fill
    {
        get => fill;
        set
        {
            fill = value;
            Follow();
        }
    }

    private void Follow()
    {
        if (fill == null) return;
        fill.AnchorMin = new Vector2(0, fill.AnchorMin.Y);
        fill.AnchorMax = new Vector2(value, fill.AnchorMax.Y);
    }
}
