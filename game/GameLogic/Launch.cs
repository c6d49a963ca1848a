using GameSupport;
using Host.Drawing;
using Host.Logging;
using Host.Scenes;
using Launcher.Contract;

/// <summary>
/// The game's entry point. The launcher adds it to a scene object named "Launch" once it has handed over,
/// and from then on it owns the window. Each logic version paints a scene of its own, so a player can see
/// at a glance which version the launcher delivered.
/// </summary>
public sealed class Launch : Component
{
    // Read through a field so that both looks stay compiled whichever version this build is.
    private static readonly int version = BuildFacts.GameVersion;

    private readonly Palette palette = Palette.ForVersion(version);
    private double startedAt;
    private string? story;

    /// <summary>The logic version this assembly was built as.</summary>
    public static int Version => version;

    /// <summary>The headline the scene shows.</summary>
    public static string Title => $"Sample game - logic v{version}";

    protected override void OnStarted()
    {
        startedAt = GameHost.Time.Elapsed;
        HostLog.Info($"sample game logic v{version} started ({palette.Name} scene)");
        if (version >= 2)
        {
            // Told by the launcher before the first frame: how this release came to run.
            story = LaunchStory.Of(GameHost)?.ToString() ?? "no launch story";
            HostLog.Info("launch: " + story);
        }
    }

    protected override void OnDraw(IPainter painter)
    {
        var seconds = GameHost.Time.Elapsed - startedAt;
        if (version <= 1) DrawDawn(painter, seconds);
        else DrawDusk(painter, seconds);
    }

    // Version 1: a sun over a green field, three moons circling the centre, the title above.
    private void DrawDawn(IPainter painter, double seconds)
    {
        float w = painter.Width, h = painter.Height;
        painter.Clear(palette.Sky);
        painter.FillRectangle(0, h * 0.7f, w, h * 0.3f, palette.Ground);
        var sun = new Orbit(w * 0.5f, h * 0.7f, h * 0.45f, 0.02f).PositionAt(seconds, 0.6f);
        painter.FillCircle(sun.X, sun.Y, h * 0.08f, palette.Accent);

        var moons = new Orbit(w * 0.5f, h * 0.45f, h * 0.18f, 0.25f);
        for (var i = 0; i < 3; i++)
        {
            var (x, y) = moons.PositionAt(seconds, i / 3f);
            painter.FillCircle(x, y, h * 0.03f, palette.Highlight);
        }

        DrawCentred(painter, Title, h * 0.12f, h * 0.07f);
        DrawCentred(painter, "running the logic delivered as bytes", h * 0.85f, h * 0.04f);
    }

    // Version 2: a night skyline of pulsing towers, a moon at the top left, the title at the bottom.
    private void DrawDusk(IPainter painter, double seconds)
    {
        float w = painter.Width, h = painter.Height;
        painter.Clear(palette.Sky);
        painter.FillCircle(w * 0.15f, h * 0.2f, h * 0.09f, palette.Highlight);

        const int towers = 9;
        var slot = w / towers;
        for (var i = 0; i < towers; i++)
        {
            var pulse = 0.5f + 0.5f * (float)Math.Sin(seconds * 1.5 + i * 0.7);
            var tall = h * (0.25f + 0.3f * pulse);
            painter.FillRectangle(i * slot + slot * 0.15f, h * 0.8f - tall, slot * 0.7f, tall, palette.Accent);
        }
        painter.FillRectangle(0, h * 0.8f, w, h * 0.2f, palette.Ground);

        DrawCentred(painter, Title, h * 0.84f, h * 0.07f);
        if (story != null) painter.DrawText(story, w * 0.01f, h * 0.01f, h * 0.025f, palette.Ink);
    }

    private void DrawCentred(IPainter painter, string text, float y, float size)
    {
        var x = (painter.Width - painter.MeasureText(text, size)) / 2;
        painter.DrawText(text, x, y, size, palette.Ink);
    }
}
