namespace Host.Assets;

/// <summary>
/// An asset whose native copy (a texture, a glyph atlas) a display may hold. When the bundle that loaded it
/// is unloaded, <see cref="Released"/> tells the display to free that copy; a released asset draws nothing.
/// </summary>
public abstract class ReleasableAsset(string name)
{
    private Action<ReleasableAsset>? released;

    /// <summary>The asset's name in its bundle.</summary>
    public string Name { get; } = name;

    public bool IsReleased { get; private set; }

    /// <summary>Raised once, on the thread that unloads the bundle (the main thread).</summary>
    public event Action<ReleasableAsset>? Released
    {
        add
        {
            if (IsReleased) value?.Invoke(this);
            else released += value;
        }
        remove => released -= value;
    }

    internal void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        var handlers = released;
        released = null;
        handlers?.Invoke(this);
    }

    public override string ToString() => Name;
}
