/*
 * Checks that a sink attached to a flow hears that flow and the work it starts, but not a thread
 * started outside it. The test attaches a recording sink and a memory sink, lets a second thread
 * log to its own memory sink, then logs from itself and from a worker. Two events and a join fix
 * the order of the entries.
 */
using Host.Logging;
using Host.Loop;

namespace Host.Tests;

/// <summary>Runs side by side each hear their own entries: a test's memory sink, a player's log file.</summary>
public sealed class FlowLogTests
{
    [Fact]
    public void A_flow_hears_its_own_entries_and_those_of_the_work_it_starts_but_not_another_flows()
    {
        var file = new RecordingSink();
        using var other = new ManualResetEventSlim();
        using var done = new ManualResetEventSlim();
        using (HostLog.AddFlowSink(file))
        using (var memory = new MemoryLogSink())
        {
            IReadOnlyList<string> heardElsewhere = [];
            var elsewhere = new Thread(() =>
            {
                // A flow of its own: what it attaches and writes is not this test's.
                using var theirs = new MemoryLogSink();
                HostLog.Info("flow-test: another flow's entry");
                heardElsewhere = theirs.Messages;
                other.Set();
            });
            // A new thread normally inherits the starter's execution context, sinks included;
            // suppressing the flow makes this one start without them.
            using (ExecutionContext.SuppressFlow()) elsewhere.Start();
            other.Wait();
            HostLog.Info("flow-test: mine");
            Workers.Run(() =>
            {
                HostLog.Info("flow-test: my worker's");
                done.Set();
            });
            // The worker's entry has to be logged before the sinks go out of scope below.
            done.Wait();
            elsewhere.Join();

            Assert.Equal(["flow-test: another flow's entry"], heardElsewhere);
            Assert.Equal(["flow-test: mine", "flow-test: my worker's"], memory.Messages.Where(m => m.StartsWith("flow-test:", StringComparison.Ordinal)));
        }
        HostLog.Info("flow-test: after the sinks went");
        // Without this, an entry wrongly queued for the detached sink might arrive after the
        // check.
        HostLog.Flush();

        Assert.Equal(["flow-test: mine", "flow-test: my worker's"], file.Received.Where(m => m.StartsWith("flow-test:", StringComparison.Ordinal)));
    }

    private sealed class RecordingSink : ILogSink
    {
        private readonly List<string> received = [];

        public IReadOnlyList<string> Received
        {
            // Copied under the lock, as entries can be added from another thread while the test
            // reads.
            get { lock (received) return [.. received]; }
        }

        public void Write(in LogEntry entry)
        {
            lock (received) received.Add(entry.Message);
        }

        public void Flush()
        {
        }
    }
}
