namespace Launcher;

/// <summary>
/// A plain singleton: created on first use, forgotten by <see cref="Destroy"/>. Unlocked on purpose;
/// every caller runs on the main thread.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_Instance;

    public static T Instance => m_Instance ??= new T();

    public static bool IsValid() => m_Instance != null;

    /// <summary>Forgets the instance; nothing is called on the instance itself.</summary>
    public static void Destroy() => m_Instance = null;

    // Any instance being finalised clears the slot, whichever instance it held.
    ~Singleton() => m_Instance = null;
}
