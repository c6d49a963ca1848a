/*
 * Checks how game logic is loaded into a LogicRuntime and run by the host. LoadSampleGame
 * registers the support library first and then loads the logic, and the tests look up the Launch
 * component by name and add it to a scene. Frames advance on a simulated clock, so no test waits
 * for real time. Other tests check which context and which copy of a type the logic gets, and how
 * refused images and unknown names are reported.
 */
using System.Reflection;
using System.Runtime.Loader;
using Host.Drawing;
using Host.HotUpdate;
using Host.Logging;
using Host.Scenes;
using Host.Timing;

namespace Host.Tests.HotUpdate;

public sealed class LogicRuntimeTests
{
    /// <summary>
    /// Returns the runtime along with the logic because tests go on to inspect its context or load
    /// more into it. Passing false for registerSupport leaves GameSupport unresolvable.
    /// </summary>
    private static (LogicRuntime Runtime, Assembly Logic) LoadSampleGame(int version, bool registerSupport = true)
    {
        var runtime = new LogicRuntime();
        if (registerSupport)
            Assert.Equal(AssemblyImageError.None, runtime.RegisterSupplementaryMetadata(SampleGame.Read(version, SampleGame.SupportFile), MetadataMode.Superset));
        return (runtime, runtime.LoadLogicAssembly(SampleGame.Read(version, SampleGame.LogicFile)));
    }

    [Fact]
    public void The_logic_loads_into_its_own_context_and_its_entry_component_runs_on_the_host()
    {
        // Opened before the component is added, so that the message logged at its start is
        // captured.
        using var log = new MemoryLogSink();
        var (runtime, logic) = LoadSampleGame(1);
        using var host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 60) });

        var launch = LogicRuntime.FindComponentType(logic, "Launch");
        Assert.NotNull(launch);
        host.Scene.Create("Launch").AddComponent(launch);
        host.RunFrames(3);

        Assert.Same(runtime.Context, AssemblyLoadContext.GetLoadContext(logic));
        Assert.Contains(log.Messages, m => m.Contains("sample game logic v1 started"));
        Assert.Empty(log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void The_support_library_comes_only_from_the_registered_metadata()
    {
        var (runtime, logic) = LoadSampleGame(1);
        using var host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 60) });
        host.Scene.Create("Launch").AddComponent(LogicRuntime.FindComponentType(logic, "Launch")!);

        // Single works only because adding Launch has already made the runtime resolve
        // GameSupport; before that the context need not contain it.
        var support = runtime.Context.Assemblies.Single(a => a.GetName().Name == "GameSupport");

        Assert.Same(runtime.Context, AssemblyLoadContext.GetLoadContext(support));
        // A copy in the default context would mean the library was found by ordinary probing, not
        // through registration.
        Assert.DoesNotContain(AssemblyLoadContext.Default.Assemblies, a => a.GetName().Name == "GameSupport");
    }

    [Fact]
    public void Without_the_registered_metadata_the_logic_cannot_run()
    {
        var (_, logic) = LoadSampleGame(1, registerSupport: false);
        using var host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 60) });

        // Lookup and creation are both inside the lambda, since the missing library may surface in
        // either step.
        var failure = Record.Exception(() => host.Scene.Create("Launch").AddComponent(LogicRuntime.FindComponentType(logic, "Launch")!));

        // Creating an object through reflection can wrap the failure in a
        // TargetInvocationException, so the inner exception is checked when there is one.
        var missing = Assert.IsType<FileNotFoundException>(failure is TargetInvocationException { InnerException: { } inner } ? inner : failure);
        Assert.Contains("GameSupport", missing.Message);
    }

    [Fact]
    public void The_game_sees_the_hosts_own_types()
    {
        var (runtime, logic) = LoadSampleGame(1);

        var launch = LogicRuntime.FindType(logic, "Launch")!;
        var palette = runtime.Context.LoadFromAssemblyName(new("GameSupport")).GetType("GameSupport.Palette")!;

        // A type loaded in two contexts counts as two different types. Were Host loaded again for
        // the logic, its Launch would not derive from the Component that this host accepts.
        Assert.Same(typeof(Component), launch.BaseType);
        Assert.Same(typeof(Rgba), palette.GetProperty("Sky")!.PropertyType);
        Assert.Same(typeof(GameHost).Assembly, runtime.Context.LoadFromAssemblyName(new("Host")));
    }

    /// <summary>
    /// The lookup is case-sensitive and limited to the given assembly: Palette belongs to
    /// GameSupport, under a namespace. Reflection's own lookup can throw for an empty, malformed or
    /// assembly-qualified name, whereas here they must give null.
    /// </summary>
    [Theory]
    [InlineData("Launch", true)]
    [InlineData("launch", false)]
    [InlineData("Game.Launch", false)]
    [InlineData("Palette", false)]
    [InlineData("", false)]
    [InlineData("Launch[", false)]
    [InlineData("Launch, Assembly-CSharp", false)]
    public void A_type_is_found_by_its_exact_full_name_and_a_missing_one_is_null(string name, bool found)
    {
        var (_, logic) = LoadSampleGame(1);

        Assert.Equal(found, LogicRuntime.FindType(logic, name) != null);
    }

    [Fact]
    public void Only_a_concrete_component_counts_as_a_component_type()
    {
        var (runtime, logic) = LoadSampleGame(1);
        var support = runtime.Context.LoadFromAssemblyName(new("GameSupport"));

        Assert.NotNull(LogicRuntime.FindComponentType(logic, "Launch"));
        // Proves that the type exists, so the null on the next check can only come from its not
        // being a component.
        Assert.NotNull(LogicRuntime.FindType(support, "GameSupport.Palette"));
        Assert.Null(LogicRuntime.FindComponentType(support, "GameSupport.Palette"));
    }

    [Theory]
    [InlineData(null, AssemblyImageError.Empty)]
    [InlineData(new byte[] { 1, 2, 3 }, AssemblyImageError.NotPortableExecutable)]
    public void A_refused_logic_image_throws_with_its_code(byte[]? image, AssemblyImageError expected)
    {
        var failure = Assert.Throws<LogicImageException>(() => new LogicRuntime().LoadLogicAssembly(image));

        Assert.Equal(expected, failure.Error);
    }

    [Fact]
    public void The_same_logic_cannot_be_loaded_twice_into_one_runtime()
    {
        // The first load went through the same runtime; a new one would accept the image again.
        var (runtime, _) = LoadSampleGame(1);

        var failure = Assert.Throws<LogicImageException>(() => runtime.LoadLogicAssembly(SampleGame.Read(1, SampleGame.LogicFile)));

        Assert.Equal(AssemblyImageError.DuplicateName, failure.Error);
    }

    [Fact]
    public void Each_logic_version_draws_and_logs_a_scene_of_its_own()
    {
        using var log = new MemoryLogSink();
        var first = DrawOneFrame(1);
        var second = DrawOneFrame(2);

        Assert.Contains(first.Texts, t => t.Contains("logic v1"));
        Assert.Contains(second.Texts, t => t.Contains("logic v2"));
        // Single also demands that exactly one clear is on record, although the host ran two
        // frames.
        Assert.NotEqual(first.Clears.Single(), second.Clears.Single());
        Assert.True(first.Shapes > 0 && second.Shapes > 0);
        Assert.Contains(log.Messages, m => m.Contains("sample game logic v1 started"));
        Assert.Contains(log.Messages, m => m.Contains("sample game logic v2 started"));
    }

    private static (List<string> Texts, List<Rgba> Clears, int Shapes) DrawOneFrame(int version)
    {
        var (_, logic) = LoadSampleGame(version);
        // Declared before the host, so it is disposed after it and outlives whatever the host
        // still does with it while closing.
        using var display = new RecordingDisplay();
        using var host = new GameHost(new HostSettings { FrameClock = new SimulatedFrameClock(1.0 / 60), Display = display });
        host.Scene.Create("Launch").AddComponent(LogicRuntime.FindComponentType(logic, "Launch")!);
        host.RunFrames(2);
        // The lists are copied while the display is still open; both it and the host are disposed
        // on the way out.
        return ([.. display.Painter.Texts], [.. display.Painter.Clears], display.Painter.Shapes);
    }
}
