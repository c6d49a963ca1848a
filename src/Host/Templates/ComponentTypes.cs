using System.Reflection;
using Host.Scenes;

namespace Host.Templates;

/// <summary>
/// The component types a window template may name, by their short type name (or, where two assemblies
/// share a short name, by their full name). The host's own widgets are always known; the game adds the
/// assemblies whose components its templates carry.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type?> byName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> added = [];

    public ComponentTypes() => Add(typeof(ComponentTypes).Assembly);

    /// <summary>Every concrete component type of <paramref name="assembly"/> with a public constructor without arguments.</summary>
    public ComponentTypes Add(Assembly assembly) => added.Add(assembly) ? Add(assembly.GetExportedTypes()) : this;

    /// <summary>
    /// Every concrete component type among <paramref name="types"/> with a public constructor without arguments:
    /// also types made at run time, whose assembly cannot list its exported types.
    /// </summary>
    public ComponentTypes Add(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (type.IsAbstract || !typeof(Component).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) == null) continue;
            byName[type.FullName!] = type;
            // A short name two types share names neither; their full names still do.
            if (byName.TryGetValue(type.Name, out var known) && known != type) byName[type.Name] = null;
            else byName[type.Name] = type;
        }
        return this;
    }

    public Type? Find(string name) => byName.GetValueOrDefault(name);

    /// <summary>Why <paramref name="name"/> names no type, for a message.</summary>
    public string WhyNot(string name) =>
        byName.TryGetValue(name, out var type) && type == null
            ? $"\"{name}\" names more than one component type; write its full name"
            : $"\"{name}\" is not a component type";
}
