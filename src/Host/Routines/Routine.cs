using Host.Logging;
using Host.Scenes;

namespace Host.Routines;

/// <summary>
/// A resumable routine: a stack of iterators, the top one running. The host resumes it on the
/// main thread once per frame, or as soon as the work it waits on is done.
/// </summary>
public sealed class Routine
{
    // The running iterator; the ones it is nested in wait below it, a stack made only when one nests.
    private IEnumerator<Wait?>? top;
    private Stack<IEnumerator<Wait?>>? parents;
    private readonly RoutineRunner runner;
    // What the routine waits for; null for the next frame.
    private Wait? waiting;
    private bool stepping;
    // The work behind a work wait, kept beside it so that the per-frame poll goes straight to the work.
    private IPendingWork? waitingOn;

    internal Routine(RoutineRunner runner, Component owner, IEnumerator<Wait?> body, string name)
    {
        this.runner = runner;
        Owner = owner;
        Name = name;
        top = body;
    }

    public Component Owner { get; }

    /// <summary>The next routine of the same owner, newest first.</summary>
    internal Routine? NextOnOwner { get; set; }

    public string Name { get; }

    public bool IsRunning { get; private set; } = true;

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        runner.NoteEnded();
        waiting = null;
        waitingOn = null;
        // Disposing an iterator from inside its own MoveNext (a body that destroys its owner) would run
        // its finally blocks in the middle of the body; the step disposes the stack once the body has returned.
        if (!stepping) DisposeStack();
    }

    private void DisposeStack()
    {
        if (top != null) DisposeQuietly(top);
        top = null;
        while (parents is { Count: > 0 }) DisposeQuietly(parents.Pop());
    }

    /// <summary>Resumes the routine if what it waits on is ready; runs until its next real wait.</summary>
    internal void Resume()
    {
        if (!IsRunning) return;
        if (!Ready()) return;
        waiting = null;
        waitingOn = null;
        Step();
    }

    /// <summary>Runs the top iterator until it yields a wait that is not yet satisfied, or the routine ends.</summary>
    internal void Step()
    {
        while (IsRunning)
        {
            var current = top!;
            bool more;
            stepping = true;
            try
            {
                more = current.MoveNext();
            }
            catch (Exception failure)
            {
                stepping = false;
                // An error ends this routine only; its siblings keep running.
                HostLog.Error($"routine {Name} on {Owner.Owner.Name} failed: {failure}");
                Owner.GameHost.Tell(new CodeFailure(Owner, "routine " + Name, current.GetType(), failure));
                Stop();
                DisposeStack();
                return;
            }
            stepping = false;
            if (!IsRunning)
            {
                DisposeStack(); // the body stopped its own routine or destroyed its owner
                return;
            }
            if (!more)
            {
                DisposeQuietly(current);
                if (parents is not { Count: > 0 })
                {
                    top = null;
                    IsRunning = false;
                    runner.NoteEnded();
                    return;
                }
                top = parents.Pop();
                continue; // the parent resumes in the same step as its nested routine ends
            }
            switch (current.Current)
            {
                case Wait.NestedWait nested:
                    (parents ??= new()).Push(current);
                    top = nested.Nested;
                    continue;
                case null:
                case Wait.FrameWait:
                    // Null waits for the next frame as NextFrame does, and storing it costs no write barrier:
                    // most routines pass here every frame.
                    waiting = null;
                    waitingOn = null;
                    return;
                case var other:
                    waiting = other;
                    waitingOn = (other as Wait.WorkWait)?.Work;
                    if (Ready()) continue; // already done: no reason to lose a frame
                    return;
            }
        }
    }

    private bool Ready()
    {
        // The two common waits are answered without a look at the wait object itself.
        if (waiting == null || ReferenceEquals(waiting, Wait.NextFrame)) return true;
        if (waitingOn != null) return waitingOn.IsDone;
        return WaitOver(waiting);
    }

    private static bool WaitOver(Wait waiting) => waiting switch
    {
        null => true,
        Wait.FrameWait => true,
        Wait.WorkWait w => w.Work.IsDone,
        Wait.RoutineWait r => !r.Other.IsRunning,
        _ => true,
    };

    private static void DisposeQuietly(IEnumerator<Wait?> iterator)
    {
        try
        {
            iterator.Dispose();
        }
        catch (Exception failure)
        {
            HostLog.Error(failure);
        }
    }
}
