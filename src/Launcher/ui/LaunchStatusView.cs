using Host.Drawing;
using Host.Scenes;

namespace Launcher;

/// <summary>
/// What the player sees while the launcher works: the step it is at and a bar that never shows less
/// than 5 percent, so the window never looks dead.
/// </summary>
public sealed class LaunchStatusView : Component
{
    private static readonly Rgba Background = new(20, 24, 34);
    private static readonly Rgba BarBack = new(50, 56, 70);
    private static readonly Rgba BarFill = new(90, 170, 250);

    /// <summary>Share of the launch done, from 0.05 to 1, as the step shows it.</summary>
    public static float Progress(LoadDllStep step, LoadDllStep lastWorkStep) => (step == LoadDllStep.Wait ? lastWorkStep : step) switch
    {
        LoadDllStep.RequestVersion => 0.10f,
        LoadDllStep.PrepareDownLoad => 0.30f,
        LoadDllStep.DownLoad => 0.50f,
        LoadDllStep.ReadBytes => 0.90f,
        _ => 0.05f,
    };

    private LoadDllStep lastWorkStep = LoadDllStep.None;

    protected override void OnFrame()
    {
        var step = ResourcesModel.step;
        if (step != LoadDllStep.Wait) lastWorkStep = step;
    }

    protected override void OnDraw(IPainter painter)
    {
        painter.Clear(Background);
        var width = painter.Width * 0.6f;
        var x = (painter.Width - width) / 2;
        var y = painter.Height * 0.75f;
        painter.FillRectangle(x, y, width, 14, BarBack);
        painter.FillRectangle(x, y, width * Progress(ResourcesModel.step, lastWorkStep), 14, BarFill);
        var label = $"{lastWorkStep}";
        painter.DrawText(label, x, y - 30, 20, Rgba.White);
    }
}
