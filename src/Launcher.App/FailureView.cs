using Host.Drawing;
using Host.Scenes;

namespace Launcher.App;

/// <summary>Shows, in plain words, why the game could not be started.</summary>
public sealed class FailureView : Component
{
    public string Reason { get; set; } = "";

    protected override void OnDraw(IPainter painter)
    {
        painter.Clear(new Rgba(40, 16, 16));
        painter.DrawText("The game could not be started.", 40, 40, 28, Rgba.White);
        var y = 90f;
        foreach (var line in Wrap(Reason, 80))
        {
            painter.DrawText(line, 40, y, 18, new Rgba(255, 200, 200));
            y += 26;
        }
        painter.DrawText("Details are in the log file.", 40, y + 20, 18, new Rgba(200, 200, 200));
    }

    private static IEnumerable<string> Wrap(string text, int width)
    {
        for (var start = 0; start < text.Length; start += width)
            yield return text.Substring(start, Math.Min(width, text.Length - start));
    }
}
