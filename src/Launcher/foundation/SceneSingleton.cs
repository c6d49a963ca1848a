using Host;
using Host.Scenes;

namespace Launcher;

/// <summary>
/// A singleton that is a component on a scene object of its own, so it gets the host's per-frame calls.
/// Destroying any component of the type clears the slot; the next <see cref="Instance"/> makes a new object.
/// </summary>
public abstract class SceneSingleton<T> : Component where T : SceneSingleton<T>, new()
{
    private static T? s_Instance;
    private static readonly Lock s_Root = new();

    public static T Instance
    {
        get
        {
            if (IsLive(s_Instance)) return s_Instance!;
            lock (s_Root)
            {
                var scene = GameHost.Require().Scene;
                // Strays (placed by hand, or left from an earlier instance) would fight the new one for the slot.
                foreach (var stray in scene.FindAll<T>()) scene.Destroy(stray.Owner);
                var holder = scene.Create(typeof(T).Name);
                s_Instance = holder.AddComponent<T>();
            }
            return s_Instance;
        }
    }

    public static bool IsValid() => IsLive(s_Instance);

    // Destruction is immediate in this host, so a stray destroyed above clears the slot before the new
    // instance is stored, never after.
    protected override void OnDestroyed() => s_Instance = null;
}
