/*
 * Checks how the player picks the entry component of a logic assembly by emitting small assemblies
 * whose component types have chosen full names. LogicWith builds such an assembly in memory, and
 * LaunchWith ships and serves it and starts the launch. The tests then run to the game and read
 * the scene object "Launch", or the reason for the refusal.
 */
using System.Reflection;
using System.Reflection.Emit;
using Host.Scenes;

namespace Player.Tests;

public sealed class EntryComponentTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A logic assembly of empty component types with these full names, shipped as the game is (three leading bytes first).</summary>
    private static GameFile LogicWith(params string[] componentNames)
    {
        var builder = new PersistedAssemblyBuilder(new AssemblyName("Assembly-CSharp"), typeof(object).Assembly);
        var module = builder.DefineDynamicModule("Assembly-CSharp");
        // Non-public constructors are searched too, since a base class may keep its own protected;
        // each emitted constructor only calls this one.
        var baseConstructor = typeof(Component).GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)!;
        foreach (var name in componentNames)
        {
            var type = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed, typeof(Component));
            var il = type.DefineConstructor(MethodAttributes.Public, CallingConventions.Standard, Type.EmptyTypes).GetILGenerator();
            il.Emit(OpCodes.Ldarg_0);
            il.Emit(OpCodes.Call, baseConstructor);
            il.Emit(OpCodes.Ret);
            // A type has to be completed before the assembly can be saved.
            type.CreateType();
        }
        using var image = new MemoryStream();
        builder.Save(image);
        return new GameFile(GameFiles.Logic, [1, 2, 3, .. image.ToArray()]);
    }

    private void LaunchWith(GameFile logic)
    {
        // Shipped and served files are the same, so no update changes which types the launch sees.
        GameFile[] files = [logic];
        rig.Ship(files);
        rig.Serve(files);
        rig.StartServer();
        rig.Start();
    }

    // Seen: the repository's analyzers put a team's code into a namespace, and the player reported no "Launch".
    [Theory]
    [InlineData("Studio.Game.Launch")]
    [InlineData("Launch", "Studio.Game.Launch")]
    public void The_entry_component_is_found_in_a_namespace_and_a_top_level_one_comes_first(params string[] names)
    {
        // Title is a component the search must pass over. The expected winner stands first in
        // names: with "Launch" and "Studio.Game.Launch", the top-level "Launch" is expected.
        LaunchWith(LogicWith([.. names, "Studio.Game.Title"]));

        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);
        var entry = Assert.Single(rig.Host.Scene.Find("Launch")!.Components);
        Assert.Equal(names[0], entry.GetType().FullName);
    }

    [Fact]
    public void Two_entry_components_in_namespaces_are_refused_naming_both()
    {
        LaunchWith(LogicWith("Studio.Game.Launch", "Studio.Tools.Launch"));

        Assert.False(rig.RunToGame(), "a game started with two candidates for its entry component");
        Assert.Contains("Studio.Game.Launch, Studio.Tools.Launch", rig.Result.Reason);
        Assert.Null(rig.Host.Scene.Find("Launch"));
    }
}
