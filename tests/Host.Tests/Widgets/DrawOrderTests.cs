/*
 * Builds a small tree of labelled boxes, runs a simulated host for two frames and compares the
 * texts that the display's recording painter holds, which shows both the drawing order and what
 * was left out.
 */
using System.Numerics;
using Host.Tests.HotUpdate;
using Host.Widgets;
using static Host.Tests.Widgets.WidgetTree;

namespace Host.Tests.Widgets;

public sealed class DrawOrderTests
{
    [Fact]
    public void Widgets_are_drawn_parent_first_in_hierarchy_order_and_an_inactive_object_hides_its_subtree()
    {
        using var display = new RecordingDisplay();
        using var host = new GameHost(new HostSettings { FrameClock = new Timing.SimulatedFrameClock(0.1), Display = display });
        var layer = Layer(host);
        var first = Box(layer, "first", Vector2.Zero, Vector2.One, Vector2.Zero);
        Text(first, "first");
        Text(Box(first, "first.child", Vector2.Zero, Vector2.One, Vector2.Zero), "first.child");
        var second = Box(layer, "second", Vector2.Zero, Vector2.One, Vector2.Zero);
        Text(second, "second");
        var hidden = Box(second, "hidden", Vector2.Zero, Vector2.One, Vector2.Zero);
        Text(hidden, "hidden");
        Text(Box(hidden, "under hidden", Vector2.Zero, Vector2.One, Vector2.Zero), "under hidden");
        // This switches off the label alone and leaves its object active, a second way of not
        // being drawn.
        Text(Box(layer, "third", Vector2.Zero, Vector2.One, Vector2.Zero), "third").Enabled = false;
        // "under hidden" stays active itself, so it can disappear only through its parent.
        hidden.Owner.Active = false;

        host.RunFrames(2);

        // "first.child" comes before "second" because a subtree is finished before the next
        // sibling begins.
        Assert.Equal(["first", "first.child", "second"], display.Painter.Texts);
    }

    private static Label Text(Placement where, string text)
    {
        var label = where.Owner.AddComponent<Label>();
        label.Text = text;
        label.Wrap = false;
        return label;
    }
}
