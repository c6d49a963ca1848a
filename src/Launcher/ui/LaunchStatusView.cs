using Host.Drawing;
using Host.Scenes;

namespace Launcher;

/// <summary>
/// What the player sees while the launcher works: what it is doing, a bar that never shows less than
/// 5 percent so the window never looks dead, and a network note after repeated failed exchanges.
/// </summary>
public sealed class LaunchStatusView : Component
{
    /// <summary>Consecutive failed exchanges after which the player is told the network is the trouble.</summary>
    public const int NetworkTipAfter = 8;

    private static readonly Rgba Background = new(20, 24, 34);
    private static readonly Rgba BarBack = new(50, 56, 70);
    private static readonly Rgba BarFill = new(90, 170, 250);
    private static readonly Rgba Tip = new(250, 200, 120);

    // The window opens just before the version check is asked for.
    private LoadDllStep lastWorkStep = LoadDllStep.RequestVersion;

    /// <summary>Share of the launch done, from 0.05 to 1, for the last step that started work.</summary>
    public static float Progress(LoadDllStep workStep) => workStep switch
    {
        LoadDllStep.RequestVersion => 0.10f,
        LoadDllStep.PrepareDownLoad => 0.30f,
        LoadDllStep.DownLoad => 0.50f,
        LoadDllStep.ReadBytes => 0.90f,
        _ => 0.05f,
    };

    public static string Label(LoadDllStep workStep) => workStep switch
    {
        LoadDllStep.RequestVersion => "Checking the version",
        LoadDllStep.PrepareDownLoad => "Fetching the file list",
        LoadDllStep.DownLoad => "Checking the game files",
        LoadDllStep.ReadBytes => "Loading the game",
        _ => "Starting",
    };

    /// <summary>The step the window is showing.</summary>
    public LoadDllStep Showing => lastWorkStep;

    // Late, because the controller turns a new step into Wait in its own per-frame call; every callback
    // that sets a step has run by now, so no step goes unseen.
    protected override void OnLateFrame()
    {
        var step = ResourcesModel.step;
        if (step is not (LoadDllStep.Wait or LoadDllStep.None)) lastWorkStep = step;
    }

    protected override void OnDraw(IPainter painter)
    {
        painter.Clear(Background);
        var width = painter.Width * 0.6f;
        var x = (painter.Width - width) / 2;
        var y = painter.Height * 0.75f;
        painter.FillRectangle(x, y, width, 14, BarBack);
        painter.FillRectangle(x, y, width * Progress(lastWorkStep), 14, BarFill);
        painter.DrawText(Label(lastWorkStep), x, y - 30, 20, Rgba.White);
        if (HttpBehaviour.ConnectAllTimes >= NetworkTipAfter)
            painter.DrawText("The network is not answering; still trying.", x, y + 30, 18, Tip);
        if (ResourcesModel.IsValid() && ResourcesModel.Instance.updateNotice is { } notice)
            painter.DrawText(notice, x, y + 56, 18, Tip);
    }
}
