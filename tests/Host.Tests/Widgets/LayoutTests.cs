/*
 * Builds boxes with anchors, sizes, offsets and pivots, lets the layer arrange them for a window
 * size and compares the resulting screen rectangles, given as x, y, width and height, with values
 * worked out by hand. Anchors are shares of the parent, with y growing downwards, and lengths are
 * in units of a 1280 x 720 reference that ScaleFor turns into pixels. After a change to a
 * placement the layer has to be arranged again before the new rectangle is read. The picture test
 * needs no layer and calls Covered directly.
 */
using System.Numerics;
using Host.Widgets;
using static Host.Tests.Widgets.WidgetTree;

namespace Host.Tests.Widgets;

public sealed class LayoutTests : IDisposable
{
    private readonly GameHost host = Hosts.Simulated();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 720)]
    [InlineData(960, 900)]
    public void Resizing_the_window_keeps_the_layout(int width, int height)
    {
        var layer = Layer(host);
        var full = Box(layer, "full", Vector2.Zero, Vector2.One, Vector2.Zero);
        // Both anchors are the same point, so the size is the box's own, and pivot y = 1 puts its
        // lower edge at the offset of -40.
        var bar = Box(layer, "bar", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(800, 20), new Vector2(0, -40), new Vector2(0.5f, 1));
        var corner = Box(layer, "corner", Vector2.One, Vector2.One, new Vector2(100, 20), new Vector2(-10, -10), Vector2.One);
        // The anchors span the full width, so the -40 is added to that span and is not a width in
        // itself.
        var strip = Box(layer, "strip", new Vector2(0, 0), new Vector2(1, 0), new Vector2(-40, 30), new Vector2(0, 10), new Vector2(0.5f, 0));

        layer.Arrange(width, height);

        // Fit the 1280 x 720 reference inside; the longer side of another shape gets more units.
        var scale = Math.Min(width / 1280f, height / 720f);
        // At 960 x 900 this is min(0.75, 1.25) = 0.75. The bar is then 600 by 15 pixels, at x =
        // 480 - 300 = 180 and y = 900 - 45 = 855.
        Assert.Equal(scale, layer.ScaleFor(width, height));
        Assert.Equal((0f, 0f, (float)width, (float)height), OnScreen(full));
        // Anchored to the bottom centre: centred, 40 units up, its size scaled.
        Assert.Equal(Round(width / 2f - 400 * scale, height - 60 * scale, 800 * scale, 20 * scale), OnScreen(bar));
        // Anchored to the bottom right corner: 10 units in from both edges, whatever the shape.
        Assert.Equal(Round(width - 110 * scale, height - 30 * scale, 100 * scale, 20 * scale), OnScreen(corner));
        // Stretched along the top: the window's width less 40 units.
        Assert.Equal(Round(20 * scale, 10 * scale, width - 40 * scale, 30 * scale), OnScreen(strip));
    }

    [Fact]
    public void A_child_is_placed_within_its_parent_and_follows_its_scale_and_turn()
    {
        var layer = Layer(host);
        var panel = Box(layer, "panel", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        var child = Box(panel, "child", new Vector2(1, 0), new Vector2(1, 0), new Vector2(20, 10), pivot: new Vector2(1, 0));
        layer.Arrange(1280, 720);
        // The panel covers 540 to 740 across and 310 to 410 down. The child hangs from its top
        // right corner, so x is 740 - 20 = 720.
        Assert.Equal((720f, 310f, 20f, 10f), OnScreen(child));

        panel.Scale = new Vector2(2, 2);
        layer.Arrange(1280, 720);
        // The panel grows about its centre to 440 to 840 and 260 to 460, and the child doubles
        // with it: 840 - 40 = 800.
        Assert.Equal((800f, 260f, 40f, 20f), OnScreen(child));

        panel.Scale = Vector2.One;
        panel.Rotation = 180;
        layer.Arrange(1280, 720);
        // Half a turn about the centre (640, 360) carries the child from the panel's top right to
        // its bottom left: 720 to 740 becomes 540 to 560.
        Assert.Equal((540f, 400f, 20f, 10f), OnScreen(child));
    }

    [Fact]
    public void A_negative_turn_is_clockwise_as_seen_on_the_screen()
    {
        var layer = Layer(host);
        var arm = Box(layer, "arm", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 2), pivot: new Vector2(0, 0.5f));

        arm.Turn(-90);
        layer.Arrange(1280, 720);

        // Pointing right before, the arm now points down the screen (y grows downwards): a clockwise quarter turn.
        var tip = arm.Area!.Value.Screen(new Vector2(100, 0));
        Assert.Equal(640, tip.X, 0.01);
        Assert.Equal(460, tip.Y, 0.01);
        // The two properties have opposite signs: Rotation counts anticlockwise turns as positive,
        // ClockwiseDegrees clockwise ones.
        Assert.Equal(90, arm.Area.Value.ClockwiseDegrees, 0.01);
        Assert.Equal(-90, arm.Rotation, 0.01);
    }

    /// <summary>
    /// The value is held between 0 and 1 and NaN counts as 0. In between, 0.372 of the 800 units
    /// gives 297.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.372f, 297.6f)]
    [InlineData(1f, 800f)]
    [InlineData(1.5f, 800f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void The_bar_fill_spans_the_value_share_of_its_parent(float value, float width)
    {
        var layer = Layer(host);
        var bar = Box(layer, "bar", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(800, 20));
        // The fill starts with a right anchor of 0.3, which the slider must replace; left alone it
        // would be 240 wide whatever the value.
        var fill = Box(bar, "fill", Vector2.Zero, new Vector2(0.3f, 1), Vector2.Zero, pivot: new Vector2(0, 0.5f));
        var slider = bar.Owner.AddComponent<ValueBar>();
        slider.Fill = fill;

        slider.Value = value;
        layer.Arrange(1280, 720);

        var (x, _, w, h) = OnScreen(fill);
        // The left edge stays at (1280 - 800) / 2 = 240, so the fill grows to the right from the
        // bar's start.
        Assert.Equal((240f, width, 20f), (x, w, h));
    }

    [Theory]
    [InlineData(100, 100, 25, 0, 50, 100)] // a 1:2 sprite in a square: full height, centred across
    [InlineData(400, 100, 175, 0, 50, 100)]
    [InlineData(50, 200, 0, 50, 50, 100)] // in a tall box: full width, centred down
    public void An_aspect_kept_picture_fits_inside_centred(float boxWidth, float boxHeight, float x, float y, float width, float height)
    {
        var texture = new global::Host.Assets.Texture("t", Tests.Assets.BundleFixture.Png(10, 20));
        var picture = new Picture { Sprite = new global::Host.Assets.Sprite("s", texture), PreserveAspect = true };

        // The smaller ratio decides. In the 400 x 100 box the 10 x 20 sprite could grow 40 times
        // across but 5 times down, so it becomes 50 x 100 and starts at (400 - 50) / 2 = 175.
        var covered = picture.Covered(new System.Drawing.RectangleF(0, 0, boxWidth, boxHeight));

        Assert.Equal(new System.Drawing.RectangleF(x, y, width, height), covered);
        picture.PreserveAspect = false;
        Assert.Equal(new System.Drawing.RectangleF(0, 0, boxWidth, boxHeight), picture.Covered(new System.Drawing.RectangleF(0, 0, boxWidth, boxHeight)));
    }

    /// <summary>
    /// Rounds to a tenth of a pixel, because the tuples are compared for exact equality and
    /// products of floats can differ in their last digits.
    /// </summary>
    private static (float, float, float, float) Round(float x, float y, float w, float h) =>
        (MathF.Round(x * 10) / 10, MathF.Round(y * 10) / 10, MathF.Round(w * 10) / 10, MathF.Round(h * 10) / 10);
}
