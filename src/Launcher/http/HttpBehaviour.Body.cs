using System.Runtime.InteropServices;
using System.Text;

namespace Launcher;

public sealed partial class HttpBehaviour
{
    // A length the server announces is trusted this far for sizing the text up front; past it the text
    // grows with what really arrives, so a false length costs nothing.
    private const long PresizeLimit = 64L * 1024 * 1024;
    private const int ChunkSize = 64 * 1024;
    private const int LongestMark = 4;

    /// <summary>
    /// Reads the whole body as text, decoding it as it arrives. When the server announces the length, the
    /// text is made that long at once and filled in place, so a large reply is held once, as its text, and
    /// never also as its bytes or as a growing copy; only a body with fewer characters than bytes is cut
    /// to size at the end.
    /// </summary>
    private async Task<string> ReadBodyAsync(HttpResponseMessage response)
    {
        // An announced length over the cap is refused before a byte of the body is read.
        if (maxReplyBytes > 0 && response.Content.Headers.ContentLength > maxReplyBytes) throw new ReplyOverCap();
        await using var body = await response.Content.ReadAsStreamAsync(abort.Token);
        long received = 0;
        var chunk = new byte[ChunkSize];
        var held = 0;
        // Enough bytes to see any byte-order mark, unless the body is shorter.
        while (held < LongestMark)
        {
            var read = await ReadAsync(body, chunk.AsMemory(held));
            if (read == 0) break;
            held += read;
            received = Counted(received, read);
        }
        var (encoding, mark) = Detect(chunk.AsSpan(0, held));
        var text = new TextFill(response.Content.Headers.ContentLength is { } announced and <= PresizeLimit ? (int)announced - mark : 0);
        var decoder = encoding.GetDecoder();
        text.Decode(decoder, chunk.AsSpan(mark, held - mark), last: false);
        while (held > 0)
        {
            held = await ReadAsync(body, chunk);
            received = Counted(received, held);
            text.Decode(decoder, chunk.AsSpan(0, held), last: held == 0);
        }
        return text.ToText();
    }

    /// <summary>The bytes received so far; past the cap, the rest of the reply is never read.</summary>
    private long Counted(long received, int read)
    {
        received += read;
        if (maxReplyBytes > 0 && received > maxReplyBytes) throw new ReplyOverCap();
        return received;
    }

    private async Task<int> ReadAsync(Stream body, Memory<byte> into)
    {
        using var reading = ClientDeadline();
        return await body.ReadAsync(into, reading.Token);
    }

    /// <summary>A byte-order mark decides the decoding and is dropped; without one the body is UTF-8.</summary>
    internal static (Encoding Encoding, int Mark) Detect(ReadOnlySpan<byte> start) => start switch
    {
        [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
        [0xFF, 0xFE, 0, 0, ..] => (Encoding.UTF32, 4),
        [0, 0, 0xFE, 0xFF, ..] => (new UTF32Encoding(bigEndian: true, byteOrderMark: false), 4),
        [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
        [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
        _ => (Encoding.UTF8, 0),
    };

    /// <summary>
    /// The text of a body as it is decoded. Sized up front, it is one string written in place before anyone
    /// else sees it, since no encoding gives more characters than bytes; without a size it grows as a buffer
    /// and is copied into a string once, at the end.
    /// </summary>
    private sealed class TextFill(int expected)
    {
        private readonly string? presized = expected > 0 ? new string('\0', expected) : null;
        private char[]? grown;
        private int length;

        private Span<char> Free =>
            grown != null ? grown.AsSpan(length)
            : presized != null ? MemoryMarshal.AsMemory(presized.AsMemory()).Span[length..]
            : [];

        public void Decode(Decoder decoder, ReadOnlySpan<byte> bytes, bool last)
        {
            var needed = decoder.GetCharCount(bytes, last);
            if (needed > Free.Length) Grow(checked(length + needed));
            length += decoder.GetChars(bytes, Free, last);
        }

        public string ToText()
        {
            if (grown != null) return new string(grown, 0, length);
            if (presized == null) return "";
            return length == presized.Length ? presized : presized[..length];
        }

        private void Grow(int needed)
        {
            var current = grown != null ? grown.AsSpan(0, length) : presized != null ? presized.AsSpan(0, length) : [];
            var next = new char[Math.Max(needed, Math.Max(current.Length * 2, ChunkSize))];
            current.CopyTo(next);
            grown = next;
        }
    }
}
