/*
 * Checks what a file log sink does with lines its file refuses, and how it reports the gap later.
 * One test writes to the Linux device /dev/full and never gets a line through; the other hands the
 * sink a memory stream whose Full switch makes writes throw and then lets them pass again.
 */
using Host.Logging;

namespace Host.Tests;

public sealed class FileLogSinkTests
{
    private static LogEntry Line(string message) => new(DateTimeOffset.Now, LogLevel.Info, message);

    [Fact]
    public void On_a_full_disk_writes_flushes_and_the_last_flush_at_close_lose_lines_and_throw_nothing()
    {
        // Every write to it fails with "No space left on device", as a full disk's would.
        Assert.True(File.Exists("/dev/full"), "this test needs /dev/full (Linux)");
        var sink = new FileLogSink("/dev/full");

        for (var i = 0; i < 100; i++) sink.Write(Line($"line {i}"));
        sink.Flush();
        // Left in the writer's buffer for the close to flush, as the process's last lines are.
        sink.Write(Line("the last line"));
        sink.Dispose();

        // The loop's 100 lines plus the one left for Dispose: lines still buffered at close count
        // as lost too.
        Assert.Equal(101, sink.LostLines);
    }

    [Fact]
    public void A_file_that_takes_writes_again_is_told_how_many_lines_it_missed()
    {
        var stream = new FillingStream();
        var sink = new FileLogSink("filling.log", stream);

        sink.Write(Line("before"));
        sink.Flush();
        stream.Full = true;
        sink.Write(Line("lost 1"));
        sink.Write(Line("lost 2"));
        sink.Flush();
        // A second flush with nothing new to write must not count the two lost lines again; the
        // warning below still says 2.
        sink.Flush();
        stream.Full = false;
        sink.Write(Line("after"));
        sink.Dispose();

        // ToArray still works on a closed MemoryStream, so the bytes can be read after the sink is
        // disposed.
        var lines = System.Text.Encoding.UTF8.GetString(stream.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[info] before", lines[0], StringComparison.Ordinal);
        Assert.EndsWith("[info] after", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("[warn] 2 log lines before this one were lost: the file could not be written (No space left on device)", lines[2], StringComparison.Ordinal);
        // Once the warning is in the file the count starts again from zero.
        Assert.Equal(0, sink.LostLines);
    }

    /// <summary>A stream on a disk that fills up and frees again.</summary>
    private sealed class FillingStream : MemoryStream
    {
        public bool Full { get; set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Refuse();
            base.Write(buffer, offset, count);
        }

        /// <summary>
        /// Both synchronous overloads refuse, so the switch holds whichever of them the sink's
        /// writer calls.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer)
        {
            Refuse();
            base.Write(buffer);
        }

        private void Refuse()
        {
            if (Full) throw new IOException("No space left on device");
        }
    }
}
