/*
 * Checks FrameEffectEx, which plays a set of sprites on a Picture by changing its override sprite
 * over time. A fresh host with a simulated clock is built for each test, so a frame is 1/60 s and
 * results do not depend on the machine's speed. Tests call SetSprites, then Run, which steps the
 * host and notes the sprite on show after each frame. Expected times therefore translate into
 * positions in that list: position 29 is the state after 30 frames, about half a second.
 */
using Host;
using Host.Assets;
using Host.Timing;
using Host.Widgets;

namespace Launcher.Tests.ui;

public sealed class FrameEffectExTests : IDisposable
{
    private static readonly Texture Sheet = new("sheet", Tests.ui.Png.Square);
    private static readonly Sprite[] Frames = [.. Enumerable.Range(0, 4).Select(i => new Sprite($"f{i}", Sheet))];

    private readonly GameHost host = new(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 60) });
    private readonly Picture picture;
    private readonly FrameEffectEx effect;
    /// <summary>
    /// One entry per frame run: the override sprite's name, or "-" when there is none.
    /// </summary>
    private readonly List<string> shown = [];

    public FrameEffectExTests()
    {
        var holder = host.Scene.Create("spark");
        picture = holder.AddComponent<Picture>();
        effect = holder.AddComponent<FrameEffectEx>();
        // The effect draws on the behaviour set here, so this must come before SetSprites.
        effect.m_Behaviour = picture;
    }

    public void Dispose() => host.Dispose();

    private void Run(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            host.RunFrame();
            shown.Add(picture.OverrideSprite?.Name ?? "-");
        }
    }

    [Fact]
    public void A_new_component_has_the_documented_defaults()
    {
        Assert.Equal((0.1f, 1f, 1f, 1f, true, 0, 0f), (effect.interval, effect.onceTime, effect.sumTime, effect.tempSumTime, effect.loop, effect.index, effect.timer));
    }

    /// <summary>
    /// The interval is the time of one pass divided by the number of sprites: 2 s / 4 = 0.5 s. The
    /// first frame is set at once and is still there after the first half second, so f1 comes at
    /// about 1 s, f2 at 1.5 s and f3 at 2 s.
    /// </summary>
    [Fact]
    public void Set_sprites_shows_the_first_frame_at_once_and_frame_0_lasts_two_intervals()
    {
        effect.SetSprites(Frames, 2f);

        Assert.Equal(0.5f, effect.interval);
        Assert.Same(Frames[0], picture.Sprite);
        Assert.Same(Frames[0], picture.OverrideSprite);

        // 60 frames a second, 0.5 s a frame: steps come at the first frame past each half second.
        Run(120);
        Assert.Equal(["f0", "f0", "f1", "f2"], new[] { shown[29], shown[55], shown[65], shown[95] });
        Assert.DoesNotContain("f3", shown.Take(110)); // its turn comes at 2 s
    }

    [Fact]
    public void An_empty_set_stores_the_times_but_leaves_the_picture_and_takes_no_steps()
    {
        effect.SetSprites(Frames, 1f);
        Run(20);
        // The index is taken in mid-animation; the 60 frames that follow would be time for four
        // steps at the earlier interval of 0.25 s.
        var index = effect.index;

        effect.SetSprites([], 3f);
        Run(60);

        Assert.Equal((3f, 3f), (effect.onceTime, effect.sumTime));
        Assert.Equal(index, effect.index);
        Assert.Same(Frames[0], picture.Sprite);
    }

    /// <summary>
    /// The 5 extra frames leave room for the fifth completion, which may fall just after 5 s. The
    /// tolerance of 0.05 s between completions is three frames.
    /// </summary>
    [Fact]
    public void Looping_raises_completion_about_once_a_second_with_the_animation_number()
    {
        effect.aniIndex = 7;
        var heard = new List<(int Number, double At)>();
        effect.CompleteAct += n => heard.Add((n, host.Time.Elapsed));
        effect.SetSprites(Frames, 1f);

        Run(60 * 5 + 5);

        Assert.Equal(5, heard.Count);
        Assert.All(heard, h => Assert.Equal(7, h.Number));
        for (var i = 1; i < heard.Count; i++) Assert.Equal(1.0, heard[i].At - heard[i - 1].At, 0.05);
    }

    /// <summary>
    /// Completion is not a single event here: once the cycle is over it is raised again in each
    /// frame, 10 times in 10 frames, so a listener has to bear repeats.
    /// </summary>
    [Fact]
    public void Without_looping_completion_comes_every_frame_after_the_cycle_and_the_last_frame_stays()
    {
        var heard = 0;
        effect.CompleteAct += _ => heard++;
        effect.loop = false;
        effect.SetSprites(Frames, 1f);
        Run(61);
        var atEnd = heard;
        var last = picture.OverrideSprite;

        Run(10);

        Assert.True(atEnd >= 1);
        Assert.Equal(atEnd + 10, heard);
        Assert.Same(last, picture.OverrideSprite);
    }

    [Fact]
    public void A_cycle_longer_than_one_pass_wraps_to_frame_0_before_completion()
    {
        var heardAt = -1;
        // Run adds to the list after the frame, so the count at this moment is the position of the
        // frame that raised completion.
        effect.CompleteAct += _ => heardAt = shown.Count;
        effect.SetSprites(Frames, 1f);
        // These must be set after SetSprites, which writes sumTime itself. One pass stays 1 s, so
        // the 2 s cycle holds two passes.
        effect.sumTime = effect.tempSumTime = 2f;

        Run(119);

        Assert.Equal(-1, heardAt);
        // Keeps a name only where it differs from the one before, which leaves the order of the
        // steps. The second f3 is missing because its turn comes at 2 s and 119 frames end just
        // before.
        Assert.Equal(["f0", "f1", "f2", "f3", "f0", "f1", "f2"], shown.Where((s, i) => i == 0 || s != shown[i - 1]).ToList());
        Run(3);
        Assert.NotEqual(-1, heardAt);
    }

    [Fact]
    public void Enabling_restarts_from_frame_0_and_leaves_the_base_sprite()
    {
        effect.SetSprites(Frames, 1f);
        Run(50);
        // A base sprite other than frame 0 shows that enabling resets only the override.
        picture.Sprite = Frames[3];

        effect.Enabled = false;
        effect.Enabled = true;

        Assert.Equal((0, 0f, 0.25f, 1f), (effect.index, effect.timer, effect.interval, effect.tempSumTime));
        Assert.Same(Frames[0], picture.OverrideSprite);
        Assert.Same(Frames[3], picture.Sprite);
    }
}

internal static class Png
{
    // The smallest PNG a texture accepts: a 1 x 1 picture.
    public static readonly byte[] Square = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");
}
