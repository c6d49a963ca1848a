namespace Host.Web;

/// <summary>
/// A body kept in memory: one array of the size expected up front, grown only when more arrives. A body
/// of the expected size is handed on as that very array, so it is never held twice.
/// </summary>
internal sealed class MemoryBody(int expected)
{
    private const int FirstGrowth = 64 * 1024;

    private byte[] bytes = expected > 0 ? new byte[expected] : [];
    private int length;

    public void Write(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length > bytes.Length - length) Grow(checked(length + chunk.Length));
        chunk.CopyTo(bytes.AsSpan(length));
        length += chunk.Length;
    }

    public byte[] ToArray() => length == bytes.Length ? bytes : bytes[..length];

    private void Grow(int needed)
    {
        var doubled = bytes.Length <= Array.MaxLength / 2 ? bytes.Length * 2 : Array.MaxLength;
        Array.Resize(ref bytes, Math.Max(needed, Math.Max(doubled, FirstGrowth)));
    }
}
