using System.Runtime.InteropServices;

namespace Host.Scenes;

// The frame's walks over its component lists: the per-frame, late per-frame and draw calls. They run for
// every component every frame, so they are written for the loop the JIT makes of them.
public sealed partial class Scene
{
    private interface IComponentCall
    {
        void Call(Component component);

        /// <summary>The call's name, for a failure report.</summary>
        string Name { get; }
    }

    // Structs, so that each walk is compiled for its own call and the call is inlined into the loop.
    private readonly struct FrameCall : IComponentCall
    {
        public void Call(Component component) => component.OnFrame();

        public string Name => nameof(Component.OnFrame);
    }

    private readonly struct LateFrameCall : IComponentCall
    {
        public void Call(Component component) => component.OnLateFrame();

        public string Name => nameof(Component.OnLateFrame);
    }

    private readonly struct DrawCall(Drawing.IPainter painter) : IComponentCall
    {
        public void Call(Component component) => component.OnDraw(painter);

        public string Name => nameof(Component.OnDraw);
    }

    private static void Walk<TCall>(List<Component> list, TCall call) where TCall : struct, IComponentCall
    {
        // Entries added during the walk are not visited: they have not started yet. The span is the list's
        // array as it stands now; an addition that outgrows it moves the list to a new array and leaves this
        // one as it was, and nothing is removed from the list before the frame's cleanup point.
        var entries = CollectionsMarshal.AsSpan(list);
        for (var next = 0; next < entries.Length;) next = WalkFrom(entries, next, call);
    }

    /// <summary>Calls the entries from <paramref name="from"/> on; returns where to go on after a failure, or the end.</summary>
    private static int WalkFrom<TCall>(ReadOnlySpan<Component> entries, int from, TCall call) where TCall : struct, IComponentCall
    {
        // One try around the loop, not one around each call: inside a loop, a try keeps the loop's counter in
        // memory instead of a register. The entry being called is noted so that the walk goes on after it.
        var calling = from;
        try
        {
            for (var i = from; i < entries.Length; i++)
            {
                // An entry is null only when a component ended the host (and so cleaned the lists) mid-walk.
                if (entries[i] is not { takesFrameCalls: true } component) continue;
                calling = i;
                call.Call(component);
            }
            return entries.Length;
        }
        catch (Exception failure)
        {
            // One failing component must not stop the frame for the others.
            var failed = entries[calling];
            if (failed != null) failed.GameHost.ReportFailure(failed, call.Name, failure);
            else Logging.HostLog.Error(failure);
            return calling + 1;
        }
    }
}
