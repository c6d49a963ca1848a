/*
 * Runs RaylibDisplay against a real window and checks what it draws, measures and saves. Most
 * tests build a host on a simulated clock, add one of the private components at the end of the
 * class, and run frames until a condition holds. The components are the probes: BlockPainter draws
 * known shapes, TextProbe records text widths, and Resizer asks for a new window size and notes
 * the size it is given. Two tests need no window, as they cover the display before it opens and
 * when it cannot open.
 */
using Host.Drawing;
using Host.Logging;
using Host.Raylib;
using Host.Scenes;
using Host.Timing;

namespace Host.Tests.Window;

/// <summary>
/// Opens a real window. Needs an X display; ./test provides one through Xvfb when the machine has none.
/// </summary>
[Collection(ProcessWide.Name)] // the window library holds one window per process
public sealed class RaylibDisplayTests : IDisposable
{
    private static readonly Rgba Background = new(30, 120, 200);
    private static readonly Rgba Block = new(240, 180, 20);

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test gets its own folder,
    /// removed again by Dispose.
    /// </summary>
    private readonly TemporaryFolder temporary = new("window-test");

    private string folder => temporary.Path;

    public void Dispose() => temporary.Dispose();

    [Fact]
    public void The_screenshot_holds_the_colours_the_components_drew()
    {
        DisplayCheck.Require();
        using var log = new MemoryLogSink();
        var shot = Path.Combine(folder, "frame.png");
        using (var host = NewWindowHost())
        {
            host.Scene.Create("painter").AddComponent<BlockPainter>();
            var frames = 0;
            // The count is compared before it is raised, so the condition first holds on its
            // eleventh call.
            host.Run(until: () => frames++ >= 10, new DisplaySettings("window test", 320, 180, 120));
            // Taken inside the using block because disposing the host also disposes the display
            // that holds the frame.
            Assert.True(host.Display.SaveScreenshot(shot), "the window had drawn frames, so a screenshot was expected");
        }

        using var picture = PngPicture.Load(shot);
        Assert.Equal((320, 180), (picture.Width, picture.Height));
        // Both background points lie clear of the block (x 100 to 159, y 60 to 109), the circle
        // around (260, 40) and the text that starts at (8, 150). The block is read 20 pixels
        // inside its corner, away from its edges.
        Assert.Equal(Background, picture.At(10, 10));
        Assert.Equal(Background, picture.At(310, 170));
        Assert.Equal(Block, picture.At(BlockPainter.Left + 20, BlockPainter.Top + 20));
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void Text_the_font_has_no_glyph_for_is_drawn_as_question_marks_without_failing()
    {
        DisplayCheck.Require();
        using var log = new MemoryLogSink();
        using var host = NewWindowHost();
        var probe = host.Scene.Create("text").AddComponent<TextProbe>();
        host.Run(until: () => probe.Frames >= 3, new DisplaySettings("text test", 320, 180, 120));

        // Equal widths stand for equal substitution. An emoji is one character in two UTF-16 units
        // and gives one question mark, while two lone surrogates give two.
        foreach (var (shown, given) in TextProbe.Pairs)
            Assert.True(probe.Measured(shown) == probe.Measured(given), $"\"{given}\" should measure as \"{shown}\"");
        // Without this, a measure that returned zero for everything would pass the comparisons
        // above.
        Assert.True(probe.Measured("??") > 0);
        // A line break stays a line break: the text measures as its longest line.
        Assert.Equal(probe.Measured("abc"), probe.Measured("abc\nab"));
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void Frames_follow_the_window_when_it_is_resized()
    {
        DisplayCheck.Require();
        using var host = NewWindowHost();
        var resizer = host.Scene.Create("resizer").AddComponent<Resizer>();
        var frames = 0;
        // The new size arrives some frames after it is asked for, so the run goes on until a frame
        // reports it. The frame count ends the run if that never happens, and the size assertion
        // below then fails.
        host.Run(until: () => resizer.SeenWidth == 400 || frames++ > 300, new DisplaySettings("resize test", 320, 180, 240));

        Assert.Equal((400, 200), (resizer.SeenWidth, resizer.SeenHeight));
        var shot = Path.Combine(folder, "resized.png");
        Assert.True(host.Display.SaveScreenshot(shot));
        using var picture = PngPicture.Load(shot);
        Assert.Equal((400, 200), (picture.Width, picture.Height));
    }

    [Fact]
    public void Nothing_can_be_captured_before_the_first_frame()
    {
        // No native call happens before the window opens, so this needs no display.
        using var display = new RaylibDisplay();
        Assert.False(display.Draws);
        Assert.False(display.CloseRequested);
        // With nothing drawn, a .png path gives false and leaves no file, but a .bmp path throws:
        // an unsupported format is the caller's mistake whatever state the display is in.
        Assert.False(display.SaveScreenshot(Path.Combine(folder, "none.png")));
        Assert.False(File.Exists(Path.Combine(folder, "none.png")));
        Assert.Throws<ArgumentException>(() => display.SaveScreenshot(Path.Combine(folder, "none.bmp")));
    }

    [Fact]
    public void A_display_that_cannot_be_reached_is_a_clear_error_rather_than_a_crash()
    {
        if (!OperatingSystem.IsLinux()) return;
        // raylib itself would go on without a platform and fault in OpenGL, taking the process down.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        // The variable belongs to the whole process, so the finally block must put it back for
        // later tests. If it was unset, saved is null, and setting null removes it again.
        Environment.SetEnvironmentVariable("DISPLAY", ":4917");
        try
        {
            using var display = new RaylibDisplay();
            var failure = Assert.Throws<DisplayUnavailableException>(() => display.Open(new DisplaySettings("unreachable")));
            Assert.Contains(":4917", failure.Message);
            Assert.False(display.Draws);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

#pragma warning disable CA2000 // the host owns its display and disposes it
    private static GameHost NewWindowHost() => new(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 60), Display = new RaylibDisplay() });
#pragma warning restore CA2000


    /// <summary>
    /// Draws the fixed scene the screenshot test reads back. Left and Top are shared with that test
    /// so its sample point moves with the block.
    /// </summary>
    private sealed class BlockPainter : Component
    {
        public const int Left = 100, Top = 60;

        protected override void OnDraw(IPainter painter)
        {
            painter.Clear(Background);
            painter.FillRectangle(Left, Top, 60, 50, Block);
            painter.FillCircle(260, 40, 12, Rgba.White);
            // Mixes CJK, an accented letter, a NUL and a noncharacter; the test's check for an
            // empty error log covers this line.
            painter.DrawText("frame 完成 \u00e9\0\uFFFF", 8, 150, 16, Rgba.White);
        }
    }

    private sealed class TextProbe : Component
    {
        /// <summary>
        /// Text is measured while a frame is drawn and kept here, so the test can compare widths
        /// after the run.
        /// </summary>
        private readonly Dictionary<string, float> widths = [];
        // What the font can show, and a text that must be shown (and measured) the same way.
        public static readonly (string Shown, string Given)[] Pairs =
        [
            ("??", "完成"),
            ("a?b", "a\0b"),
            ("a?b", "a\u0007b"),
            ("x?y", "x\U0001F600y"),
            ("Gr??e", "Gr\uD800\uD800e"),
        ];

        public int Frames { get; private set; }

        /// <summary>
        /// Throws for a text that OnDraw did not measure, so a mistyped text cannot pass as a width
        /// of zero.
        /// </summary>
        public float Measured(string text) => widths.TryGetValue(text, out var width) ? width : throw new KeyNotFoundException(text);

        protected override void OnDraw(IPainter painter)
        {
            painter.Clear(Rgba.Black);
            foreach (var text in Pairs.SelectMany(p => new[] { p.Shown, p.Given }).Concat(["abc", "abc\nab"]))
            {
                widths[text] = painter.MeasureText(text, 20);
                painter.DrawText(text, 4, 4, 20, Rgba.White);
            }
            painter.DrawText("\uD800 lone surrogate, emoji \U0001F600", 4, 40, 20, Rgba.White);
            // Raised last, so a count above zero means the widths of a complete pass are stored.
            Frames++;
        }
    }

    /// <summary>
    /// Records the painter's size before asking for the change, so the first frame notes the old
    /// size and a later one the new.
    /// </summary>
    private sealed class Resizer : Component
    {
        private bool asked;

        public int SeenWidth { get; private set; }
        public int SeenHeight { get; private set; }

        protected override void OnDraw(IPainter painter)
        {
            (SeenWidth, SeenHeight) = (painter.Width, painter.Height);
            painter.Clear(Background);
            // The request is made once; later frames just observe its effect.
            if (asked) return;
            asked = true;
            Raylib_cs.Raylib.SetWindowSize(400, 200);
        }
    }
}
