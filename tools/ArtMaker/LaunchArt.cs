namespace ArtMaker;

/// <summary>
/// The launch window's built-in art, drawn from code so that it is ours and can be made again: a dusk
/// landscape behind the window, the progress bar's bottom and fill, its end ornaments, the circle of the
/// circle style, the network tip's panel and the frames of the small sparkle beside the label.
/// </summary>
public static class LaunchArt
{
    public const int SparkFrames = 8;

    public static IEnumerable<(string Name, Pixels Picture)> All()
    {
        yield return ("Launch_1", Landscape());
        yield return ("Backdrop", Backdrop());
        yield return ("LoadingBottom", BarBottom());
        yield return ("LoadingSlider", BarFill());
        yield return ("TY_TB_JH1", Ornament());
        yield return ("TY_TB_JH2", Spinner());
        yield return ("TipPanel", TipPanel());
        for (var frame = 0; frame < SparkFrames; frame++) yield return ($"Spark_{frame}", Spark(frame));
    }

    private static readonly Colour Zenith = Colour.Hex("#0d1b3d");
    private static readonly Colour Dusk = Colour.Hex("#43307a");
    private static readonly Colour Horizon = Colour.Hex("#f08a5d");

    /// <summary>The full-window background: a dusk sky with stars and a moon over three ranges of hills and a dark valley.</summary>
    private static Pixels Landscape()
    {
        const int w = 1280, h = 720;
        var art = new Pixels(w, h);
        art.Fill((_, y) =>
        {
            var t = y / (h * 0.62f);
            return t < 0.6f ? Colour.Lerp(Zenith, Dusk, t / 0.6f) : Colour.Lerp(Dusk, Horizon, (t - 0.6f) / 0.4f);
        });

        var random = new Random(20240601);
        for (var i = 0; i < 170; i++)
        {
            float sx = random.NextSingle() * w, sy = random.NextSingle() * h * 0.42f;
            var size = 0.6f + random.NextSingle() * 1.4f;
            var glow = (0.35f + random.NextSingle() * 0.65f) * (1 - sy / (h * 0.5f));
            art.Shape((x, y) => Distance.Circle(x, y, sx, sy, size), Colour.Hex("#fff6e0", glow));
        }

        // The moon, with a soft halo laid under it first.
        const float mx = 1010, my = 150;
        art.Shape((x, y) => Distance.Circle(x, y, mx, my, 150), (x, y) =>
        {
            var d = MathF.Sqrt((x - mx) * (x - mx) + (y - my) * (y - my));
            return Colour.Hex("#ffe9c4", 0.22f * MathF.Pow(Math.Clamp(1 - d / 150, 0, 1), 2));
        });
        art.Shape((x, y) => Distance.Circle(x, y, mx, my, 54), (x, y) => Colour.Lerp(Colour.Hex("#fff8e8"), Colour.Hex("#f3d9a8"), (x - mx + y - my + 80) / 160));
        art.Shape((x, y) => Distance.Circle(x, y, mx + 14, my - 10, 12), Colour.Hex("#e6c894", 0.5f));
        art.Shape((x, y) => Distance.Circle(x, y, mx - 18, my + 16, 8), Colour.Hex("#e6c894", 0.45f));

        Hills(art, 430, 46, 0.006f, 1.3f, Colour.Hex("#5a3d7d"), Colour.Hex("#3b2a5e"));
        Hills(art, 500, 38, 0.009f, 4.1f, Colour.Hex("#33245a"), Colour.Hex("#221a40"));
        Hills(art, 575, 30, 0.013f, 2.2f, Colour.Hex("#1b1533"), Colour.Hex("#100c22"));
        // The valley floor stays dark and calm: the progress display sits on it.
        art.Shape((_, y) => Distance.Below(y, 640), (_, y) => Colour.Lerp(Colour.Hex("#0e0b1e"), Colour.Hex("#07060f"), (y - 640) / 80));

        // A vignette draws the eye to the middle.
        art.Fill((x, y) =>
        {
            float dx = (x - w / 2f) / (w / 2f), dy = (y - h / 2f) / (h / 2f);
            return new Colour(0, 0, 0, 0.35f * Math.Clamp(dx * dx * 0.6f + dy * dy * 0.5f - 0.15f, 0, 1));
        });
        return art;
    }

    private static void Hills(Pixels art, float baseline, float height, float frequency, float phase, Colour top, Colour bottom)
    {
        float Ridge(float x) => baseline - height * (0.6f * MathF.Sin(x * frequency + phase) + 0.3f * MathF.Sin(x * frequency * 2.7f + phase * 1.9f)
                                                     + 0.1f * MathF.Sin(x * frequency * 7.1f + phase * 0.7f));
        art.Shape((x, y) => Distance.Below(y, Ridge(x)), (x, y) => Colour.Lerp(top, bottom, (y - Ridge(x)) / 160));
    }

    /// <summary>What the window shows behind the background art, and in its place when it is missing: the sky's colours, small.</summary>
    private static Pixels Backdrop()
    {
        var art = new Pixels(32, 18);
        art.Fill((_, y) => Colour.Lerp(Zenith, Colour.Hex("#1a1430"), y / 18));
        return art;
    }

    private static Pixels BarBottom()
    {
        const int w = 820, h = 28;
        var art = new Pixels(w, h);
        art.Shape((x, y) => Distance.RoundedBox(x, y, 1, 1, w - 2, h - 2, 13), (_, y) => Colour.Lerp(Colour.Hex("#05070f", 0.85f), Colour.Hex("#141a30", 0.85f), y / h));
        art.Shape((x, y) => MathF.Abs(Distance.RoundedBox(x, y, 1, 1, w - 2, h - 2, 13)) - 1f, Colour.Hex("#9cc2ff", 0.55f));
        return art;
    }

    /// <summary>The fill: the same from left to right, so it can be stretched to any share of the bar.</summary>
    private static Pixels BarFill()
    {
        const int w = 16, h = 16;
        var art = new Pixels(w, h);
        art.Fill((_, y) => Colour.Lerp(Colour.Hex("#9ef0ff"), Colour.Hex("#2f7df0"), y / h));
        art.Shape((_, y) => MathF.Abs(y - 4) - 1.2f, Colour.Hex("#ffffff", 0.45f));
        return art;
    }

    /// <summary>A four-pointed golden star that sits at each end of the bar.</summary>
    private static Pixels Ornament()
    {
        const int s = 48;
        var art = new Pixels(s, s);
        const float c = s / 2f;
        art.Shape((x, y) => Distance.Circle(x, y, c, c, 22), (x, y) =>
            Colour.Hex("#ffd58a", 0.3f * MathF.Pow(Math.Clamp(1 - MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / 22, 0, 1), 2)));
        art.Shape((x, y) => Star(x - c, y - c, 20, 5), (x, y) => Colour.Lerp(Colour.Hex("#fff3cf"), Colour.Hex("#f0a83c"), (y - c + 20) / 40));
        return art;
    }

    /// <summary>A ring whose bright head fades into a tail: turned steadily, it reads as "working".</summary>
    private static Pixels Spinner()
    {
        const int s = 96;
        var art = new Pixels(s, s);
        const float c = s / 2f;
        art.Shape((x, y) => Distance.Ring(x, y, c, c, 38, 8), Colour.Hex("#ffffff", 0.12f));
        art.Shape((x, y) => Distance.Ring(x, y, c, c, 38, 8), (x, y) =>
        {
            // The angle runs from the head at the top, counter-clockwise round to the tail.
            var angle = MathF.Atan2(x - c, -(y - c));
            var share = (angle < 0 ? angle + 2 * MathF.PI : angle) / (2 * MathF.PI);
            return Colour.Lerp(Colour.Hex("#2f7df0", 0), Colour.Hex("#9ef0ff"), share);
        });
        art.Shape((x, y) => Distance.Circle(x, y, c, c - 38, 5.5f), Colour.Hex("#e8fbff"));
        return art;
    }

    private static Pixels TipPanel()
    {
        const int w = 640, h = 44;
        var art = new Pixels(w, h);
        art.Shape((x, y) => Distance.RoundedBox(x, y, 1, 1, w - 2, h - 2, 21), Colour.Hex("#2b1410", 0.82f));
        art.Shape((x, y) => MathF.Abs(Distance.RoundedBox(x, y, 1, 1, w - 2, h - 2, 21)) - 1f, Colour.Hex("#ffb86b", 0.8f));
        return art;
    }

    /// <summary>One frame of the sparkle: a star that turns an eighth of its symmetry per frame and pulses once per round.</summary>
    private static Pixels Spark(int frame)
    {
        const int s = 40;
        var art = new Pixels(s, s);
        const float c = s / 2f;
        var phase = frame / (float)SparkFrames;
        var reach = 13 + 5 * MathF.Sin(phase * 2 * MathF.PI);
        var turn = phase * MathF.PI / 2;
        art.Shape((x, y) => Distance.Circle(x, y, c, c, reach + 3), (x, y) =>
            Colour.Hex("#9ef0ff", 0.35f * MathF.Pow(Math.Clamp(1 - MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / (reach + 3), 0, 1), 2)));
        art.Shape((x, y) =>
        {
            float dx = x - c, dy = y - c;
            float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
            return Star(dx * cos + dy * sin, -dx * sin + dy * cos, reach, 3.2f);
        }, Colour.Hex("#e8fbff"));
        art.Shape((x, y) => Distance.Circle(x, y, c, c, 3), Colour.Hex("#ffffff"));
        return art;
    }

    /// <summary>A four-pointed star around the origin: its points reach <paramref name="reach"/>, its waist is <paramref name="waist"/>.</summary>
    private static float Star(float x, float y, float reach, float waist)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // Inside when the point lies under the concave curve between the tips of the two axes.
        var along = MathF.Pow(ax / reach, 0.5f) + MathF.Pow(ay / reach, 0.5f);
        var scale = reach / (2 * MathF.Max(1, waist / 3));
        return (along - 1 - waist / reach) * scale;
    }
}
