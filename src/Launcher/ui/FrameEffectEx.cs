using Host.Assets;
using Host.Scenes;
using Host.Widgets;

namespace Launcher;

/// <summary>
/// A flip-book on one picture: the frames in turn, a fixed time each, with a cycle time after which the
/// listeners of <see cref="CompleteAct"/> hear <see cref="aniIndex"/>; looping starts the next cycle. A window
/// resource sets the picture, the frames and the times; <see cref="SetSprites"/> gives new frames from code.
/// </summary>
public sealed class FrameEffectEx : Component
{
    public Picture? m_Behaviour;
    public Sprite[]? m_Sprites;

    /// <summary>Seconds per frame, worked out from <see cref="onceTime"/>.</summary>
    public float interval = 0.1f;

    /// <summary>The frame shown at the next step.</summary>
    public int index;

    /// <summary>Seconds gathered toward the next step.</summary>
    public float timer;

    /// <summary>Seconds left in the current cycle.</summary>
    public float tempSumTime = 1;

    /// <summary>Seconds for one pass over all frames.</summary>
    public float onceTime = 1;

    /// <summary>Seconds of one cycle; completion is signalled at its end.</summary>
    public float sumTime = 1;

    /// <summary>The number completion listeners are given.</summary>
    public int aniIndex;

    public bool loop = true;

    /// <summary>Raised at the end of each cycle with <see cref="aniIndex"/>; listeners are called in the order added.</summary>
    public event Action<int>? CompleteAct;

    /// <summary>New frames, with <paramref name="_totalTime"/> as both the pass time and the cycle time.</summary>
    public void SetSprites(Sprite[]? sprites, float _totalTime)
    {
        m_Sprites = sprites;
        onceTime = _totalTime;
        sumTime = _totalTime;
        if (sprites == null || sprites.Length == 0) return;
        index = 0;
        timer = 0;
        interval = _totalTime / sprites.Length;
        tempSumTime = _totalTime;
        if (m_Behaviour == null) return;
        m_Behaviour.Sprite = sprites[0];
        m_Behaviour.OverrideSprite = sprites[0];
    }

    protected override void OnEnabled()
    {
        if (m_Sprites == null || m_Sprites.Length == 0) return;
        index = 0;
        timer = 0;
        interval = onceTime / m_Sprites.Length;
        tempSumTime = sumTime;
        if (m_Behaviour != null) m_Behaviour.OverrideSprite = m_Sprites[0];
    }

    protected override void OnLateFrame()
    {
        var dt = GameHost.Time.DeltaSeconds;
        timer += dt;
        tempSumTime -= dt;
        if (m_Sprites == null || m_Sprites.Length == 0) return;
        if (tempSumTime <= 0)
        {
            // The cycle is over: no frame step this call, and the frame position carries on into the next cycle.
            if (loop) tempSumTime = sumTime;
            CompleteAct?.Invoke(aniIndex);
            return;
        }
        if (timer > interval)
        {
            if (m_Behaviour != null) m_Behaviour.OverrideSprite = m_Sprites[index];
            index = (index + 1) % m_Sprites.Length;
            timer -= interval;
        }
    }
}
