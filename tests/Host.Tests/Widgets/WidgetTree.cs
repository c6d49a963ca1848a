using System.Numerics;
using Host.Scenes;
using Host.Widgets;

namespace Host.Tests.Widgets;

/// <summary>Builds widget trees in code for the layout and drawing tests.</summary>
internal static class WidgetTree
{
    public static ScreenLayer Layer(GameHost host) => host.Scene.Create("layer").AddComponent<ScreenLayer>();

    public static Placement Box(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2? position = null, Vector2? pivot = null)
    {
        var placement = parent.GameHost.Scene.Create(name, parent.Owner).AddComponent<Placement>();
        placement.AnchorMin = anchorMin;
        placement.AnchorMax = anchorMax;
        placement.SizeDelta = size;
        placement.Position = position ?? Vector2.Zero;
        placement.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return placement;
    }

    /// <summary>The laid-out rectangle on the screen, rounded to a tenth of a pixel: x, y, width, height.</summary>
    public static (float, float, float, float) OnScreen(Placement placement)
    {
        var (x, y, w, h) = placement.Area!.Value.Corners().Bounds();
        return (R(x), R(y), R(w), R(h));
    }

    private static float R(float v) => MathF.Round(v * 10) / 10;
}
