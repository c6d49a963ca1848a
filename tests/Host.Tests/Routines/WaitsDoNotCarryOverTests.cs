/*
 * Sends a routine through a wait that is over and then into one that is not, and checks that it
 * stops there. The second wait is either on work or on another routine, which itself waits on that
 * same work, so finishing the work releases both variants. The bodies are local functions below
 * the assertions and share their variables with the test.
 */
using Host.Routines;
using Host.Scenes;
using Host.Timing;

namespace Host.Tests.Routines;

/// <summary>A routine that waited on work which is now done must not treat its next, different wait as done too.</summary>
public sealed class WaitsDoNotCarryOverTests : IDisposable
{
    private readonly GameHost host = new(new HostSettings { FrameClock = new SimulatedFrameClock() });
    private readonly Holder holder;

    public WaitsDoNotCarryOverTests()
    {
        holder = host.Scene.Create("holder").AddComponent<Holder>();
    }

    public void Dispose() => host.Dispose();

    public static TheoryData<string> SecondWaits => ["unfinished work", "running routine"];

    [Theory]
    [MemberData(nameof(SecondWaits))]
    public void After_finished_work_the_next_wait_holds_until_it_is_over(string secondWait)
    {
        var first = new Work();
        var second = new Work();
        // Started in both cases, even where the body waits on the work directly, so the final
        // check on its handle holds for either row.
        var other = holder.StartRoutine(UntilDone(second));
        var steps = new List<string>();
        holder.StartRoutine(Body());

        first.IsDone = true;
        // Reaching the second wait takes fewer frames than this; the rest give a routine that
        // wrongly goes on time to show it.
        host.RunFrames(5);
        Assert.Equal(["before first", "after first"], steps);

        second.IsDone = true;
        host.RunFrames(3);
        Assert.Equal(["before first", "after first", "after second"], steps);
        Assert.False(other.IsRunning);

        IEnumerator<Wait?> Body()
        {
            steps.Add("before first");
            yield return Wait.For(first);
            steps.Add("after first");
            yield return Wait.NextFrame;
            yield return Wait.For(new Work { IsDone = true }); // done already: the routine goes straight on to the next wait
            yield return secondWait == "unfinished work" ? Wait.For(second) : Wait.For(other);
            steps.Add("after second");
        }
    }

    [Fact]
    public void A_routine_whose_work_is_done_goes_on_in_the_same_frame_and_ended_routines_leave_the_count()
    {
        var work = new Work();
        // Stays at -1 if the routine does not resume, so the comparison with the frame number
        // would fail.
        var resumedAt = -1L;
        holder.StartRoutine(Body());
        host.RunFrames(2);
        // A routine that is only waiting still counts as running.
        Assert.Equal(1, host.Scene.RunningRoutineCount);

        work.IsDone = true;
        host.RunFrame();
        // The frame number read after the run is still that of the frame just finished, so
        // equality means that no extra frame was spent.
        Assert.Equal(host.Time.Frame, resumedAt);
        Assert.Equal(0, host.Scene.RunningRoutineCount);

        IEnumerator<Wait?> Body()
        {
            yield return Wait.For(work);
            resumedAt = host.Time.Frame;
        }
    }

    private static IEnumerator<Wait?> UntilDone(Work work)
    {
        yield return Wait.For(work);
    }

    private sealed class Work : IPendingWork
    {
        public bool IsDone { get; set; }
    }

    /// <summary>
    /// Inside this class the name hides the shared Holder of the enclosing namespace.
    /// </summary>
    private sealed class Holder : Component;
}
