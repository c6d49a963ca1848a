using System.Text;

namespace Launcher.App;

/// <summary>
/// The player's own lines on the console (a mistaken option, help, the version, a missing display). When the
/// console cannot take them (its output sent to a full disk), they are lost and the player goes on to its exit
/// code: there is nowhere left to say so, and an unhandled write failure would end the process instead.
/// </summary>
internal sealed class LossyWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override IFormatProvider FormatProvider => inner.FormatProvider;

    public override void Write(char value) => Quietly(() => inner.Write(value));

    public override void Write(string? value) => Quietly(() => inner.Write(value));

    public override void Write(char[] buffer, int index, int count) => Quietly(() => inner.Write(buffer, index, count));

    public override void WriteLine() => Quietly(inner.WriteLine);

    public override void WriteLine(string? value) => Quietly(() => inner.WriteLine(value));

    public override void Flush() => Quietly(inner.Flush);

    private static void Quietly(Action write)
    {
        try
        {
            write();
        }
        catch (IOException)
        {
        }
    }
}
