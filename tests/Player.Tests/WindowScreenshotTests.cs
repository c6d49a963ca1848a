using System.Numerics;
using Host.Drawing;
using Host.Platform;
using Host.Raylib;
using Host.Widgets;
using Launcher;
using Raylib_cs;

namespace Player.Tests;

/// <summary>
/// The real player in a window, photographed. Needs an X display; ./test provides one through Xvfb when the
/// machine has none.
/// </summary>
public sealed class WindowScreenshotTests : IDisposable
{
    private const string TwoLanguages =
        "Language\t{\"en\":\"English\",\"zh\":\"中文\"}\ten\t{\"en\":\"Updating\",\"zh\":\"正在更新\"}\t{\"en\":\"The network is unstable.\",\"zh\":\"网络不稳定，请检查网络连接。\"}\t";

    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void A_chinese_player_sees_the_label_in_chinese_glyphs_not_question_marks()
    {
        DisplayCheck.Require();
        rig.TableRows(TwoLanguages, "CheckTime\t0\t\t\t\t");
        // No version server answers: the launch stays on its window.
        StartInWindow(rig.Options("http://127.0.0.1:9/center/appversion_new.php/?") with
        {
            Host = rig.Options().Host with { Language = DeviceLanguage.ChineseSimplified },
        });
        Assert.True(rig.RunUntil(() => rig.Host.Scene.FindAll<LaunchExWin>().Count == 1, 5), "the launch window never opened");
        var window = rig.Host.Scene.FindAll<LaunchExWin>()[0];
        var probe = QuestionMarks(window);
        rig.RunFor(1);

        var shot = Shot("launch-zh.png");
        var label = window.m_StageDescription!;
        Assert.StartsWith("正在更新 ", label.Text);
        using var picture = Picture.Load(shot);
        var (x, y, _, h) = label.Owner.GetComponent<Placement>()!.Area!.Value.Corners().Bounds();
        var glyph = label.Size * label.Owner.GetComponent<Placement>()!.Area!.Value.Scale;
        var dark = picture.At((int)x - 4, (int)(y + h / 2));
        var chinese = picture.CountUnlike((int)x, (int)y, (int)(4 * glyph), (int)h, dark);
        var (px, py, _, ph) = probe.Area!.Value.Corners().Bounds();
        var questions = picture.CountUnlike((int)px, (int)py, (int)(4 * glyph), (int)ph, picture.At((int)px - 4, (int)(py + ph / 2)));

        // Four CJK characters are dense with strokes; four "?" (what a font without them shows) are not.
        Assert.True(questions > 20, $"the probe drew no question marks ({questions} pixels)");
        Assert.True(chinese > 2 * questions, $"the label's first four characters lit {chinese} pixels, four question marks {questions}");
        // Two atlases at the label's size and more: the CJK font drew its characters, the Latin one the digits.
        Assert.True(Display.GlyphAtlasCount >= 2);
    }

    [Fact]
    public void During_a_download_the_bar_fills_and_the_percentage_climbs()
    {
        DisplayCheck.Require();
        // The package holds version 1; the server offers version 2 and 200 small files more. The manager starts
        // one a frame and measures what has arrived once a second, so the bar moves on in steps over some seconds.
        var served = GameFiles.Build(2).Concat(DownloadTests.Fillers(200, 2_000)).ToArray();
        // One language: the server's tree has no language segment.
        rig.TableRows("Language\t\ten\tUpdating\tThe network is unstable.\t", "CheckTime\t0\t\t\t\t");
        rig.Ship(GameFiles.Build(1));
        rig.Serve(served);
        rig.StartServer();
        StartInWindow(rig.Options());
        LaunchExWin Window() => rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault() ?? throw new InvalidOperationException("the launch window is not open");
        bool Showing(float from, float to) => ResourcesModel.step == LoadDllStep.Wait && DownLoadAndDiscompressTask.IsValid()
            && DownLoadAndDiscompressTask.Instance.totalCount > 0 && Window().m_TotalProgressSlider!.Value is var v && v >= from && v < to;

        Assert.True(rig.RunUntil(() => Showing(0.1f, 0.5f)), "the window never showed the download under way");
        // The value is read after the frame that the screenshot holds, so the two always agree.
        rig.RunFor(LaunchRig.FrameSeconds);
        var early = (Value: Window().m_TotalProgressSlider!.Value, Text: Window().m_StageDescription!.Text, Path: Shot("download-early.png"));
        Assert.True(rig.RunUntil(() => Showing(early.Value + 0.2f, 1f)), "the bar did not move on");
        rig.RunFor(LaunchRig.FrameSeconds);
        var late = (Value: Window().m_TotalProgressSlider!.Value, Text: Window().m_StageDescription!.Text, Path: Shot("download-late.png"));

        Assert.NotEqual(early.Text, late.Text);
        Assert.Matches(@"^Updating \d+%$", early.Text);
        using var first = Picture.Load(early.Path);
        using var second = Picture.Load(late.Path);
        var (left, top, barWidth, height) = Window().imagebg3!.Owner.GetComponent<Placement>()!.Area!.Value.Corners().Bounds();
        var row = (int)(top + height / 2);
        var width = (int)barWidth;
        int Filled(Picture picture) => Enumerable.Range((int)left, width).Count(x => IsFill(picture.At(x, row)));
        // The fill art is a bright cyan-to-blue; the bar's bottom is near black.
        Assert.InRange(Filled(first), (int)(width * (early.Value - 0.08f)), (int)(width * (early.Value + 0.05f)));
        Assert.InRange(Filled(second), (int)(width * (late.Value - 0.08f)), (int)(width * (late.Value + 0.05f)));
        Assert.True(Filled(second) > Filled(first) + width / 10, $"the fill grew from {Filled(first)} to only {Filled(second)} pixels");
        // The percentage's pixels changed with its text.
        var (tx, ty, tw, th) = Window().m_StageDescription!.Owner.GetComponent<Placement>()!.Area!.Value.Corners().Bounds();
        Assert.True(Differing(first, second, (int)tx, (int)ty, (int)tw, (int)th) > 20, "the label's pixels did not change");

        Assert.True(rig.RunToGame(), "the game did not start after the download: " + rig.Result.Reason);
    }

    private static bool IsFill(Rgba c) => c.B > 180 && c.G > 90 && c.R < 140;

    private static int Differing(Picture a, Picture b, int x, int y, int width, int height)
    {
        var count = 0;
        for (var row = y; row < y + height; row++)
            for (var column = x; column < x + width; column++)
                if (a.At(column, row) != b.At(column, row)) count++;
        return count;
    }

    /// <summary>Saves the window's last frame beside the test's files (screenshots/ in the test output) and returns its path.</summary>
    private string Shot(string name)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        Assert.True(Display.SaveScreenshot(path));
        return path;
    }

    [Fact]
    public void After_the_hand_over_the_game_scene_has_replaced_the_window()
    {
        DisplayCheck.Require();
        rig.ShipServeAndStartServer();
        StartInWindow(rig.Options());

        Assert.True(rig.RunToGame());
        rig.RunFor(0.5);

        var shot = Shot("game.png");
        Assert.False(rig.Canvas.Active);
        using var picture = Picture.Load(shot);
        // The sample game's first version paints a dawn sky over a green field.
        Assert.Equal(new Rgba(28, 36, 64), picture.At(20, 20));
        Assert.Equal(new Rgba(44, 96, 72), picture.At(20, 520));
    }

    /// <summary>Starts the player in a window of the player's size; the player's host owns the display and closes it.</summary>
    private void StartInWindow(Launcher.App.PlayerOptions options)
    {
#pragma warning disable CA2000
        rig.Start(options with { Headless = false }, new RaylibDisplay());
#pragma warning restore CA2000
        // No frame rate to hold: launcher time is simulated, and a window that waited 1/60 s a frame would make
        // every simulated second cost a real one.
        Display.Open(new DisplaySettings("launch", 960, 540, 0));
    }

    private RaylibDisplay Display => (RaylibDisplay)rig.Host.Display;

    /// <summary>"????" in the window's font and size, on a layer of its own in the dark corner, for comparison.</summary>
    private Placement QuestionMarks(LaunchExWin window)
    {
        var layer = rig.Host.Scene.Create("probe").AddComponent<ScreenLayer>();
        var placement = rig.Host.Scene.Create("question marks", layer.Owner).AddComponent<Placement>();
        (placement.AnchorMin, placement.AnchorMax, placement.Pivot) = (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1));
        (placement.Position, placement.SizeDelta) = (new Vector2(40, -6), new Vector2(300, 34));
        var label = placement.Owner.AddComponent<Label>();
        var model = window.m_StageDescription!;
        (label.Text, label.Font, label.Size, label.Colour) = ("????", model.Font, model.Size, model.Colour);
        return placement;
    }


    /// <summary>A PNG file read pixel by pixel through raylib.</summary>
    private sealed class Picture(Image image) : IDisposable
    {
        public static Picture Load(string path) => new(Raylib.LoadImage(path));

        public Rgba At(int x, int y)
        {
            var c = Raylib.GetImageColor(image, x, y);
            return new Rgba(c.R, c.G, c.B, c.A);
        }

        public int CountUnlike(int x, int y, int width, int height, Rgba colour, int tolerance = 40)
        {
            var count = 0;
            for (var row = Math.Max(0, y); row < Math.Min(image.Height, y + height); row++)
                for (var column = Math.Max(0, x); column < Math.Min(image.Width, x + width); column++)
                {
                    var c = At(column, row);
                    if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) > tolerance) count++;
                }
            return count;
        }

        public void Dispose() => Raylib.UnloadImage(image);
    }
}
