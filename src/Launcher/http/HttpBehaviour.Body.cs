using System.Text;

namespace Launcher;

public sealed partial class HttpBehaviour
{
    // A length the server announces is trusted this far for sizing the buffer up front; past it the
    // buffer grows with what really arrives, so a false length costs nothing.
    private const long PresizeLimit = 64L * 1024 * 1024;
    private const int ChunkSize = 64 * 1024;

    /// <summary>
    /// Reads the whole body into one buffer, sized by the announced length when there is one, and decodes it
    /// straight from there: the body is held once as bytes and once as the text, never as extra copies.
    /// </summary>
    private async Task<string> ReadBodyAsync(HttpResponseMessage response)
    {
        var announced = response.Content.Headers.ContentLength;
        var buffer = new byte[announced is > 0 and <= PresizeLimit ? (int)announced.Value : ChunkSize];
        var length = 0;
        await using (var body = await response.Content.ReadAsStreamAsync(abort.Token))
        {
            while (true)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, checked(Math.Max(buffer.Length * 2, ChunkSize)));
                using var reading = ClientDeadline();
                var read = await body.ReadAsync(buffer.AsMemory(length, Math.Min(buffer.Length - length, ChunkSize * 16)), reading.Token);
                if (read == 0) break;
                length += read;
            }
        }
        return Decode(buffer, length);
    }

    /// <summary>A byte-order mark decides the decoding and is dropped; without one the body is UTF-8.</summary>
    internal static string Decode(byte[] bytes, int length)
    {
        var span = bytes.AsSpan(0, length);
        var (encoding, mark) = span switch
        {
            [0xEF, 0xBB, 0xBF, ..] => (Encoding.UTF8, 3),
            [0xFF, 0xFE, 0, 0, ..] => (Encoding.UTF32, 4),
            [0, 0, 0xFE, 0xFF, ..] => (new UTF32Encoding(bigEndian: true, byteOrderMark: false), 4),
            [0xFF, 0xFE, ..] => (Encoding.Unicode, 2),
            [0xFE, 0xFF, ..] => (Encoding.BigEndianUnicode, 2),
            _ => (Encoding.UTF8, 0),
        };
        return encoding.GetString(bytes, mark, length - mark);
    }
}
