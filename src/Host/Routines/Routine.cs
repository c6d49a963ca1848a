using Host.Logging;
using Host.Scenes;

namespace Host.Routines;

/// <summary>
/// A resumable routine: a stack of iterators, the top one running. The host resumes it on the
/// main thread once per frame, or as soon as the work it waits on is done.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator<Wait?>> stack = new();
    private Wait? waiting;
    private bool stepping;

    internal Routine(Component owner, IEnumerator<Wait?> body, string name, int generation)
    {
        Owner = owner;
        Name = name;
        Generation = generation;
        stack.Push(body);
    }

    public Component Owner { get; }

    public string Name { get; }

    public int Generation { get; }

    public bool IsRunning { get; private set; } = true;

    internal void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        waiting = null;
        // Disposing an iterator from inside its own MoveNext (a body that destroys its owner) would run
        // its finally blocks in the middle of the body; the step disposes the stack once the body has returned.
        if (!stepping) DisposeStack();
    }

    private void DisposeStack()
    {
        while (stack.Count > 0) DisposeQuietly(stack.Pop());
    }

    /// <summary>Resumes the routine if what it waits on is ready; runs until its next real wait.</summary>
    internal void Resume()
    {
        if (!IsRunning) return;
        if (!Ready()) return;
        waiting = null;
        Step();
    }

    /// <summary>Runs the top iterator until it yields a wait that is not yet satisfied, or the routine ends.</summary>
    internal void Step()
    {
        while (IsRunning)
        {
            var top = stack.Peek();
            bool more;
            stepping = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception failure)
            {
                stepping = false;
                // An error ends this routine only; its siblings keep running.
                HostLog.Error($"routine {Name} on {Owner.Owner.Name} failed: {failure}");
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
                DisposeQuietly(stack.Pop());
                if (stack.Count == 0)
                {
                    IsRunning = false;
                    return;
                }
                continue; // the parent resumes in the same step as its nested routine ends
            }
            switch (top.Current)
            {
                case Wait.NestedWait nested:
                    stack.Push(nested.Nested);
                    continue;
                case null:
                case Wait.FrameWait:
                    waiting = Wait.NextFrame;
                    return;
                case var other:
                    waiting = other;
                    if (Ready()) continue; // already done: no reason to lose a frame
                    return;
            }
        }
    }

    private bool Ready() => waiting switch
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
