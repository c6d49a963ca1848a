namespace Host.HotUpdate;

/// <summary>A logic assembly image the runtime refused to load; <see cref="Error"/> says why.</summary>
public sealed class LogicImageException(AssemblyImageError error, string message) : Exception(message)
{
    public AssemblyImageError Error { get; } = error;
}
