/*
 * Checks the process-wide log, where callers queue entries and a writer thread hands them to the
 * sinks and flushes them. Each test adds sinks that block, fail, note what they get or write a
 * real file, logs some entries, and calls Flush with a time limit so that they are delivered
 * before the checks. Sinks are removed in a finally block because the log outlives the test.
 * Entries of other tests can arrive as well, so the checks filter by prefix or look for one
 * message.
 */
using Host.Logging;

namespace Host.Tests;

[Collection(ProcessWide.Name)] // adds sinks to the process's log, which hear every test's entries
public sealed class HostLogTests
{
    [Fact]
    public void Writers_never_wait_for_a_stuck_sink_and_nothing_is_lost_once_it_moves_again()
    {
        using var gate = new ManualResetEventSlim(false);
        var stuck = new GatedSink(gate);
        HostLog.AddSink(stuck);
        try
        {
            // The sink is blocked on its first entry; every one of these calls must still return.
            for (var i = 0; i < 1000; i++) HostLog.Info($"gated {i}");
            // GatedSink notes an entry after its wait, so a closed gate keeps this list within the
            // bound however many entries are queued.
            Assert.True(stuck.Received.Count <= 1);

            // The gate has to open before the flush, which depends on the writer getting past this
            // sink.
            gate.Set();
            HostLog.Flush(TimeSpan.FromSeconds(30));
            var gated = stuck.Received.Where(m => m.StartsWith("gated ", StringComparison.Ordinal)).ToList();
            // Compared as a sequence, so a missing, doubled or swapped entry fails.
            Assert.Equal(Enumerable.Range(0, 1000).Select(i => $"gated {i}"), gated);
        }
        finally
        {
            // Repeated for the case where a check failed before the first Set; the writer thread
            // would otherwise stay blocked in this sink. Setting an open gate again changes
            // nothing.
            gate.Set();
            HostLog.RemoveSink(stuck);
        }
    }

    [Fact]
    public void Entries_from_many_threads_all_reach_the_log_file_each_in_its_own_order()
    {
        // A new name for each run keeps lines of earlier or parallel runs out of the counts.
        var path = Path.Combine(Path.GetTempPath(), $"host-log-{Guid.NewGuid():N}.log");
        var file = new FileLogSink(path);
        HostLog.AddSink(file);
        try
        {
            Parallel.For(0, 8, thread =>
            {
                // Even numbers are logged as info and odd ones as warnings, which is why the last
                // check expects "[warn] t0 #1".
                for (var i = 0; i < 200; i++) HostLog.Write(i % 2 == 0 ? LogLevel.Info : LogLevel.Warning, $"t{thread} #{i}");
            });
            HostLog.Flush(TimeSpan.FromSeconds(30));
            // Removed first, so that the writer is not handed a closed sink, then disposed, so
            // that the file is complete and released before it is read.
            HostLog.RemoveSink(file);
            file.Dispose();

            var lines = File.ReadAllLines(path);
            for (var thread = 0; thread < 8; thread++)
            {
                // Picks one thread's lines and keeps what follows the last '#': a line ending in "
                // t3 #17" gives "17". Threads may interleave in the file, so order is checked
                // within one thread and not across them.
                var mine = lines.Where(l => l.Contains($" t{thread} #", StringComparison.Ordinal)).Select(l => l[(l.LastIndexOf('#') + 1)..]).ToList();
                Assert.Equal(Enumerable.Range(0, 200).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), mine);
            }
            Assert.Contains(lines, l => l.Contains("[warn] t0 #1", StringComparison.Ordinal));
        }
        finally
        {
            // On success this is the second removal and the second dispose, so both have to accept
            // a repeat.
            HostLog.RemoveSink(file);
            file.Dispose();
            File.Delete(path);
        }
    }

    [Fact]
    public void Sinks_are_flushed_only_on_the_writer_thread_even_when_a_caller_flushes()
    {
        // A file sink's writer is not safe for two threads; a flush from the caller would race the writer's next line.
        var sink = new ThreadNotingSink();
        HostLog.AddSink(sink);
        try
        {
            HostLog.Info("to be flushed");
            HostLog.Flush(TimeSpan.FromSeconds(30));

            Assert.Contains("to be flushed", sink.Received);
            // Checked first because the next assertion would also pass on an empty list.
            Assert.NotEmpty(sink.FlushThreads);
            Assert.DoesNotContain(Environment.CurrentManagedThreadId, sink.FlushThreads);
        }
        finally
        {
            HostLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void A_sink_that_fails_to_flush_does_not_take_the_log_down()
    {
        // A failure escaping the writer thread would end the whole process.
        var failing = new FailingFlushSink();
        var witness = new ThreadNotingSink();
        HostLog.AddSink(failing);
        HostLog.AddSink(witness);
        try
        {
            HostLog.Info("before the failing flush");
            HostLog.Flush(TimeSpan.FromSeconds(30));
            // This entry gets through only if the writer thread outlived the exception from the
            // first flush.
            HostLog.Info("after the failing flush");
            HostLog.Flush(TimeSpan.FromSeconds(30));

            // Shows that the failing path was really taken; without a flush the test would prove
            // nothing.
            Assert.True(failing.FlushCalls > 0);
            Assert.Contains("after the failing flush", witness.Received);
        }
        finally
        {
            HostLog.RemoveSink(failing);
            HostLog.RemoveSink(witness);
        }
    }

    [Fact]
    public void Writers_never_wait_for_a_sink_that_is_slow_to_flush()
    {
        // The two events steer the writer: flushing tells the test that the writer is inside
        // Flush, and release lets it out again.
        using var flushing = new ManualResetEventSlim(false);
        using var release = new ManualResetEventSlim(false);
        var slow = new SlowFlushSink(flushing, release);
        HostLog.AddSink(slow);
        try
        {
            HostLog.Info("starts a flush");
            // The write below has to happen during the flush. Started earlier, it could return
            // before the flush began and pass for the wrong reason.
            Assert.True(flushing.Wait(TimeSpan.FromSeconds(30)), "the writer never flushed the sink");

            // The flush is stuck, as on a slow disk; a writer on the frame loop must still get its line queued.
            // Not disposed: a writer that did wait sets it once the flush is let go, after this test has ended.
#pragma warning disable CA2000
            var written = new ManualResetEventSlim(false);
#pragma warning restore CA2000
            // The write gets a thread of its own so that a blocked call shows as a timeout instead
            // of hanging the test. As a background thread it cannot keep the process alive.
            new Thread(() =>
            {
                HostLog.Info("while the sink flushes");
                written.Set();
            })
            { IsBackground = true }.Start();
            var returned = written.Wait(TimeSpan.FromSeconds(10));
            release.Set();

            Assert.True(returned, "a write waited for a sink's flush");
        }
        finally
        {
            release.Set();
            // Lets the writer leave the sink's Flush before the two events it uses are disposed at
            // the end of the test.
            HostLog.Flush(TimeSpan.FromSeconds(30));
            HostLog.RemoveSink(slow);
        }
    }

    [Fact]
    public void A_failing_observer_never_reaches_the_writer_and_costs_neither_the_entry_nor_the_other_observers()
    {
        // Errors are logged from inside the frame loop's own catch blocks: a throw from here would escape the frame.
        Action<LogEntry> failing = _ => throw new InvalidOperationException("observer broke");
        // Attached ahead of the memory sink and the noting sink, both of which must still get the
        // entry.
        HostLog.Written += failing;
        using var observer = new MemoryLogSink();
        var sink = new ThreadNotingSink();
        HostLog.AddSink(sink);
        try
        {
            HostLog.Error("observed");
            HostLog.Flush(TimeSpan.FromSeconds(30));

            Assert.Contains("observed", observer.Messages);
            Assert.Contains("observed", sink.Received);
        }
        finally
        {
            // Unsubscribing needs the same delegate, which is why the handler is held in a
            // variable. Left attached, it would throw on the entries of later tests.
            HostLog.Written -= failing;
            HostLog.RemoveSink(sink);
        }
    }

    private sealed class GatedSink(ManualResetEventSlim gate) : ILogSink
    {
        private readonly List<string> received = [];

        public IReadOnlyList<string> Received
        {
            get { lock (received) return [.. received]; }
        }

        public void Write(in LogEntry entry)
        {
            // Holds up the calling thread until the test opens the gate. The event resets
            // manually, so once it is open later entries pass straight through.
            gate.Wait();
            lock (received) received.Add(entry.Message);
        }
    }

    private sealed class ThreadNotingSink : ILogSink
    {
        private readonly List<string> received = [];
        private readonly List<int> flushThreads = [];

        public IReadOnlyList<string> Received
        {
            get { lock (received) return [.. received]; }
        }

        public IReadOnlyList<int> FlushThreads
        {
            // Filled on the thread that flushes and read on the test's thread, hence the lock and
            // the copy.
            get { lock (flushThreads) return [.. flushThreads]; }
        }

        public void Write(in LogEntry entry)
        {
            lock (received) received.Add(entry.Message);
        }

        public void Flush()
        {
            lock (flushThreads) flushThreads.Add(Environment.CurrentManagedThreadId);
        }
    }

    private sealed class FailingFlushSink : ILogSink
    {
        private int flushCalls;

        public int FlushCalls => Volatile.Read(ref flushCalls);

        public void Write(in LogEntry entry) { }

        public void Flush()
        {
            // Counted before the throw, so the test can see that the call took place.
            Interlocked.Increment(ref flushCalls);
            throw new ObjectDisposedException("log file");
        }
    }

    private sealed class SlowFlushSink(ManualResetEventSlim flushing, ManualResetEventSlim release) : ILogSink
    {
        public void Write(in LogEntry entry) { }

        public void Flush()
        {
            // Signals before it blocks; the other way round, the test would wait for a signal that
            // cannot come until it has released the sink.
            flushing.Set();
            release.Wait();
        }
    }
}
