using System.Reflection;
using System.Runtime.Loader;

namespace Host.HotUpdate;

/// <summary>
/// The context the game's assemblies live in. A reference the default context can answer (host, launcher,
/// framework) is left to it, so the game sees the host's own types; any other reference is answered from
/// the metadata images registered with the runtime.
/// </summary>
/// <remarks>
/// Not collectible: the hand-over to the game is one-way and the game then owns the process. Unloading
/// would be safe only once no scene object, routine, delegate or static of the game is left anywhere in
/// the host, which the host cannot promise, and a collectible context would only add its tracking cost.
/// </remarks>
internal sealed class LogicLoadContext(string name) : AssemblyLoadContext(name, isCollectible: false)
{
    private readonly Lock gate = new();
    private readonly Dictionary<string, RegisteredImage> registered = new(StringComparer.OrdinalIgnoreCase);

    public bool IsRegistered(string simpleName)
    {
        lock (gate) return registered.ContainsKey(simpleName);
    }

    public IReadOnlyList<string> RegisteredNames
    {
        get
        {
            lock (gate) return [.. registered.Values.Select(r => r.Name.Name!)];
        }
    }

    public void Register(AssemblyName name, byte[] image, MetadataMode mode)
    {
        lock (gate) registered.Add(name.Name!, new RegisteredImage(name, image, mode));
    }

    // The loader calls this on whatever thread first needs the reference (game code may run tasks), hence the lock.
    protected override Assembly? Load(AssemblyName wanted)
    {
        if (wanted.Name is null || SharedAssemblies.Contains(wanted)) return null;
        lock (gate)
        {
            if (!registered.TryGetValue(wanted.Name, out var image) || !image.Answers(wanted)) return null;
            return image.Load(this);
        }
    }

    private sealed class RegisteredImage(AssemblyName name, byte[] bytes, MetadataMode mode)
    {
        private byte[]? bytes = bytes;
        private Assembly? loaded;

        public AssemblyName Name { get; } = name;

        /// <summary>Loads the image the first time; the loader keeps its own copy, so the bytes are let go then.</summary>
        public Assembly Load(AssemblyLoadContext context)
        {
            if (loaded != null) return loaded;
            loaded = context.LoadFromStream(new MemoryStream(bytes!, writable: false));
            bytes = null;
            return loaded;
        }

        public bool Answers(AssemblyName wanted)
        {
            if (wanted.Version is null || Name.Version is null) return true;
            return mode == MetadataMode.Exact ? wanted.Version == Name.Version : wanted.Version <= Name.Version;
        }
    }
}
