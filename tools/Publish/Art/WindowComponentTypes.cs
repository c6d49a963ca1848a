using System.Reflection;
using System.Reflection.Emit;
using Host.Scenes;
using Launcher.Contract;

namespace Publish;

/// <summary>
/// Stand-ins for the launcher's window components, made at run time from <see cref="WindowComponents"/>: classes of
/// the same names, deriving from the host's component, with a public field of the right type for every member a
/// template can set. The template check needs types to check against, and these are all it asks of the real ones,
/// so the tool does not take in the whole player for them. They are never placed in a scene.
/// </summary>
public static class WindowComponentTypes
{
    private static readonly Lazy<IReadOnlyList<Type>> Made = new(Make);

    public static IReadOnlyList<Type> All => Made.Value;

    private static List<Type> Make()
    {
        var module = AssemblyBuilder.DefineDynamicAssembly(new AssemblyName("Launcher.WindowComponents"), AssemblyBuilderAccess.Run)
            .DefineDynamicModule("Launcher.WindowComponents");
        var builders = WindowComponents.All.ToDictionary(c => c.FullName,
            c => module.DefineType(c.FullName, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(Component)), StringComparer.Ordinal);
        foreach (var component in WindowComponents.All)
        {
            var builder = builders[component.FullName];
            builder.DefineDefaultConstructor(MethodAttributes.Public);
            foreach (var member in component.Members)
                builder.DefineField(member.Name, Resolve(member.TypeName, builders, component), FieldAttributes.Public);
        }
        return [.. builders.Values.Select(b => b.CreateType())];
    }

    private static Type Resolve(string name, Dictionary<string, TypeBuilder> components, WindowComponent owner)
    {
        if (name.EndsWith("[]", StringComparison.Ordinal)) return Resolve(name[..^2], components, owner).MakeArrayType();
        if (components.TryGetValue(name, out var component)) return component;
        return typeof(Component).Assembly.GetType(name) ?? Type.GetType(name)
            ?? throw new InvalidOperationException($"{owner.FullName}: no type {name} in the host or the base library");
    }
}
