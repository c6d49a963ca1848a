using System.Numerics;
using Host.Drawing;
using Host.Scenes;
using Host.Widgets;

namespace Launcher.App;

/// <summary>
/// Shows, in plain words, why the game could not be started: a widget layer of its own over the launch
/// window, in the launcher's font (so that a reason in Chinese reads as well as one in English), or in the
/// painter's own when the built-in art is missing, which is one of the reasons it may be shown.
/// </summary>
public sealed class FailureView : Component
{
    private Label? reason;
    private Label? hint;

    public string Reason
    {
        get => reason?.Text ?? "";
        set
        {
            if (reason != null) reason.Text = value;
        }
    }

    /// <summary>The log file the details are in; null when the run has none (its data folder could not be used).</summary>
    public string? LogFile
    {
        get;
        set
        {
            field = value;
            if (hint != null) hint.Text = HintFor(value);
        }
    }

    private static string HintFor(string? logFile) =>
        logFile != null ? "Details are in the log file: " + logFile : "Details are in the console output (this run has no log file).";

    protected override void OnCreated()
    {
        Owner.AddComponent<ScreenLayer>();
        // Asking the resource model for the font must not bring it back after the launcher tore it down.
        var font = ResourcesModel.IsValid() ? ResourcesModel.Instance.LoadBuiltInFont() : null;
        Box("Backdrop", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero).AddComponent<Picture>().Colour = new Rgba(40, 16, 16);
        Text(Box("Title", Vector2.Zero, new Vector2(1, 0), new Vector2(80, 60), new Vector2(-80, 104)), "The game could not be started.", 34, Rgba.White);
        reason = Text(Box("Reason", Vector2.Zero, Vector2.One, new Vector2(80, 130), new Vector2(-80, -90)), "", 22, new Rgba(255, 200, 200));
        hint = Text(Box("Hint", new Vector2(0, 1), Vector2.One, new Vector2(80, -70), new Vector2(-80, -40)), HintFor(LogFile), 20, new Rgba(200, 200, 200));

        Label Text(SceneObject where, string text, float size, Rgba colour)
        {
            var label = where.AddComponent<Label>();
            (label.Text, label.Font, label.Size, label.Colour) = (text, font, size, colour);
            return label;
        }
    }

    /// <summary>A child whose rectangle runs from <paramref name="topLeft"/> to <paramref name="bottomRight"/>, offsets from the anchors in layer units.</summary>
    private SceneObject Box(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 topLeft, Vector2 bottomRight)
    {
        var placement = Owner.Scene.Create(name, Owner).AddComponent<Placement>();
        placement.AnchorMin = anchorMin;
        placement.AnchorMax = anchorMax;
        placement.Pivot = Vector2.Zero;
        placement.Position = topLeft;
        placement.SizeDelta = bottomRight - topLeft;
        return placement.Owner;
    }
}
