using System.Reflection;
using System.Runtime.Loader;

namespace Host.HotUpdate;

/// <summary>
/// Runs game logic delivered as bytes: supplementary metadata images are registered first, then the
/// logic assembly is loaded into a context of its own, and its entry types are found by name.
/// One runtime holds one game; its context lives as long as the process.
/// </summary>
public sealed class LogicRuntime
{
    private readonly LogicLoadContext context;
    private readonly Dictionary<string, Assembly> loaded = new(StringComparer.OrdinalIgnoreCase);

    public LogicRuntime(string name = "game logic")
    {
        context = new LogicLoadContext(name);
    }

    /// <summary>The context the game's assemblies are loaded into.</summary>
    public AssemblyLoadContext Context => context;

    /// <summary>Simple names of the metadata images registered so far, in no particular order.</summary>
    public IReadOnlyList<string> RegisteredNames => context.RegisteredNames;

    /// <summary>
    /// Registers an assembly image that the game's references may be answered from. Nothing is loaded
    /// yet: the image is loaded the first time game code needs it. A refused image leaves the runtime as it was.
    /// The runtime keeps the array itself, without a copy, until the image is loaded: the caller hands it over
    /// and must not change it afterwards.
    /// </summary>
    public AssemblyImageError RegisterSupplementaryMetadata(byte[]? image, MetadataMode mode)
    {
        if (!Enum.IsDefined(mode)) return AssemblyImageError.UnknownMode;
        var error = AssemblyImage.Inspect(image, out var name);
        if (error != AssemblyImageError.None) return error;
        if (SharedAssemblies.Contains(name!)) return AssemblyImageError.SharedName;
        if (context.IsRegistered(name!.Name!) || loaded.ContainsKey(name.Name!)) return AssemblyImageError.DuplicateName;
        context.Register(name, image!, mode);
        return AssemblyImageError.None;
    }

    /// <summary>Loads a logic assembly from its image; a refused image throws <see cref="LogicImageException"/>.</summary>
    public Assembly LoadLogicAssembly(byte[]? image)
    {
        var error = AssemblyImage.Inspect(image, out var name);
        if (error != AssemblyImageError.None)
            throw new LogicImageException(error, $"the logic assembly image was refused: {error}");
        var simple = name!.Name!;
        if (SharedAssemblies.Contains(simple))
            throw new LogicImageException(AssemblyImageError.SharedName, $"the logic assembly {simple} has the name of an assembly the host shares");
        if (loaded.ContainsKey(simple) || context.IsRegistered(simple))
            throw new LogicImageException(AssemblyImageError.DuplicateName, $"an assembly named {simple} is already in this runtime");
        var assembly = context.LoadFromStream(new MemoryStream(image!, writable: false));
        loaded.Add(simple, assembly);
        return assembly;
    }

    /// <summary>The type of that full name in the assembly (a top-level type's full name is its bare name), or null.</summary>
    public static Type? FindType(Assembly assembly, string fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return null;
        try
        {
            return assembly.GetType(fullName, throwOnError: false, ignoreCase: false);
        }
        catch (Exception failure) when (failure is ArgumentException or FileNotFoundException or FileLoadException or BadImageFormatException or TypeLoadException)
        {
            // A malformed name, or a type whose base lives in an assembly nobody can resolve.
            return null;
        }
    }

    /// <summary>Like <see cref="FindType"/>, but only a concrete component type the host can add to a scene object.</summary>
    public static Type? FindComponentType(Assembly assembly, string fullName) =>
        FindType(assembly, fullName) is { IsAbstract: false } type && type.IsSubclassOf(typeof(Scenes.Component)) ? type : null;
}
