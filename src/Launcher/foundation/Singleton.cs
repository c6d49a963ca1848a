namespace Launcher;

/// <summary>
/// A plain singleton: created on first use, forgotten by <see cref="Destroy"/>. The slot is the current
/// launch's (<see cref="LaunchRun"/>), so launches side by side each have their own. Unlocked on purpose;
/// every caller runs on the main thread.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_Instance
    {
        get => LaunchRun.Current.Slot<T>();
        set => LaunchRun.Current.SetSlot(value);
    }

    public static T Instance => m_Instance ??= new T();

    public static bool IsValid() => m_Instance != null;

    /// <summary>Forgets the instance; nothing is called on the instance itself.</summary>
    public static void Destroy() => m_Instance = null;

    // No finaliser: an instance still in the slot is reachable and never finalised, so a finaliser could only
    // ever run for an instance already forgotten, and clearing the slot then would drop the current one.
}
