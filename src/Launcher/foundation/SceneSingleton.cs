using Host;
using Host.Scenes;

namespace Launcher;

/// <summary>
/// A singleton that is a component on a scene object of its own, so it gets the host's per-frame calls.
/// Destroying any component of the type clears the slot; the next <see cref="Instance"/> makes a new object.
/// The slot is the current launch's (<see cref="LaunchRun"/>), on the scene of the calling flow's host.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static readonly Lock s_Root = new();

    private static T? s_Instance
    {
        get => LaunchRun.Current.Slot<T>();
        set => LaunchRun.Current.SetSlot(value);
    }

    public static T Instance
    {
        get
        {
            if (s_Instance is { } live && IsLive(live)) return live;
            lock (s_Root)
            {
                var scene = GameHost.Require().Scene;
                // Strays (placed by hand, or left from an earlier instance) would fight the new one for the slot.
                foreach (var stray in scene.FindAll<T>()) scene.Destroy(stray.Owner);
                var holder = scene.Create(typeof(T).Name);
                var made = holder.AddComponent<T>();
                s_Instance = made;
                return made;
            }
        }
    }

    public static bool IsValid() => IsLive(s_Instance);

    // Destruction is immediate in this host, so a stray destroyed above clears the slot before the new
    // instance is stored, never after. The slot cleared is that of the component's own host, which a host
    // disposed from another flow is not the current one of.
    protected override void OnDestroyed() => LaunchRun.Of(GameHost).SetSlot<T>(null);
}
