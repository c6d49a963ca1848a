using System.Runtime.InteropServices;
using Host.Scenes;

namespace Host.Routines;

/// <summary>Holds the scene's routines and resumes them once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner
{
    private readonly List<Routine> routines = [];
    private bool anyEnded;

    public int Count => routines.Count(r => r.IsRunning);

    public RoutineHandle Start(Component owner, IEnumerator<Wait?> body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (!owner.IsAlive) throw new InvalidOperationException($"cannot start a routine on destroyed {owner.GetType().Name}");
        var routine = new Routine(this, owner, body, name ?? body.GetType().Name);
        routines.Add(routine);
        Chain(owner, routine);
        // The body runs at once up to its first wait, as a call would.
        routine.Step();
        return new RoutineHandle(routine);
    }

    public void Stop(RoutineHandle handle)
    {
        if (handle.IsRunning) handle.Routine!.Stop();
    }

    public void StopAll(Component owner)
    {
        var routine = owner.hostedHead;
        owner.hostedHead = null;
        owner.hostedCount = 0;
        while (routine != null)
        {
            var next = routine.NextOnOwner;
            routine.NextOnOwner = null;
            routine.Stop();
            routine = next;
        }
    }

    private static void Chain(Component owner, Routine routine)
    {
        routine.NextOnOwner = owner.hostedHead;
        owner.hostedHead = routine;
        // Ended routines leave the chain only now and then, so a long-lived component that starts many
        // short routines keeps a short chain.
        if (++owner.hostedCount < 32) return;
        Routine? kept = null;
        var count = 0;
        for (var r = owner.hostedHead; r != null;)
        {
            var next = r.NextOnOwner;
            r.NextOnOwner = null;
            if (r.IsRunning)
            {
                r.NextOnOwner = kept;
                kept = r;
                count++;
            }
            r = next;
        }
        owner.hostedHead = kept;
        owner.hostedCount = count;
    }

    public void ResumeAll()
    {
        // Routines started during this pass wait for the next one: they have already run their first step.
        // The span is the list's array as it stands now: one that outgrows it moves to a new array and leaves
        // this one as it was, and ended routines leave the list only at the frame's cleanup point (an entry is
        // null only when a routine ended the host, and so that cleanup, in the middle of this pass).
        foreach (var routine in CollectionsMarshal.AsSpan(routines)) routine?.Resume();
    }

    /// <summary>Called by a routine when it ends, so that a frame in which none ended skips the sweep.</summary>
    internal void NoteEnded() => anyEnded = true;

    public void Compact()
    {
        if (!anyEnded) return;
        anyEnded = false;
        routines.RemoveAll(static r => !r.IsRunning);
    }
}
