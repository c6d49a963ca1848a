using System.Reflection;
using Host.Drawing;
using Host.Logging;
using Host.Platform;
using Host.Preferences;
using Host.Resources;
using Host.Timing;

namespace Host;

/// <summary>
/// The engine host: one scene, one frame loop, one main thread. A frame runs, in this order:
/// time advances; components that have not started start; per-frame calls; routines resume;
/// late per-frame calls; destroyed entries are dropped; then the frame is drawn. Before the first
/// scene loads, the splash screen holds the display. One host lives at a time in a flow of control (the
/// code that made it and everything it starts, its workers and HTTP completions included): a second one
/// in the same flow is refused until the first is disposed, and disposing a host destroys its scene.
/// Hosts made in separate flows (tests side by side) each see only their own.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    private readonly IFrameClock clock;
    private Action<Scenes.Scene>? firstScene;
    private bool sceneLoaded;
    private bool disposed;
    // Flow-scoped rather than process-wide: two runs side by side must each find their own host. Set in the
    // constructor, which is synchronous, so the value stays with the code that made the host.
    private static readonly AsyncLocal<GameHost?> current = new();

    /// <param name="settings">Everything the host is made with; null for the defaults of a host without a package.</param>
    /// <exception cref="InvalidOperationException">Another host is alive; dispose it first.</exception>
    public GameHost(HostSettings? settings = null)
    {
        settings ??= new HostSettings();
        Hand(from: null, to: this);
        try
        {
            clock = settings.FrameClock ?? new RealFrameClock();
            WallClock = settings.WallClock ?? TimeProvider.System;
            Display = settings.Display ?? new HeadlessDisplay();
            TargetFramesPerSecond = settings.TargetFramesPerSecond;
            Platform = settings.Platform;
            Folders = settings.Folders ?? HostFolders.BesideExecutable();
            DeviceLanguage = settings.Language ?? DeviceLanguages.Detect();
            Preferences = settings.Preferences ?? PreferenceStore.InMemory();
            TextResources = settings.TextResources ?? new FolderTextResources(Folders.TextFolder);
            Scene = new Scenes.Scene(this);
        }
        catch
        {
            Hand(from: this, to: null);
            throw;
        }
    }

    /// <summary>
    /// The host of the calling flow. Launcher code that has no component at hand (plain singletons, static
    /// helpers) reaches the host's time and scene through it.
    /// </summary>
    public static GameHost? Current => current.Value;

    // The one place Current changes: a new host takes it only when no host holds it in this flow, and gives it
    // back when disposed. With "the last one made wins", code of the first host would quietly work on the
    // second's scene.
    private static void Hand(GameHost? from, GameHost? to)
    {
        if (current.Value != from)
            throw new InvalidOperationException("a game host is already running; dispose it before making another");
        current.Value = to;
    }

    /// <summary>The running host, or a clear failure when code runs outside one.</summary>
    public static GameHost Require() => Current ?? throw new InvalidOperationException("no game host is running");

    public Scenes.Scene Scene { get; }

    /// <summary>Time as the current frame sees it.</summary>
    public FrameTime Time { get; private set; } = FrameTime.Start;

    /// <summary>The wall clock, for anything that follows the device's date and time (alarms), and the timers of time-outs kept in real time.</summary>
    public TimeProvider WallClock { get; }

    public IDisplay Display { get; }

    public Loop.SplashScreen Splash { get; } = new();

    /// <summary>Frames wanted per second when nothing else paces the loop.</summary>
    public int TargetFramesPerSecond { get; }

    public bool QuitRequested { get; private set; }

    /// <summary>Ends the loop after the current frame.</summary>
    public void Quit() => QuitRequested = true;

    /// <summary>
    /// Runs the start-up methods of the given assemblies (those marked to run before the splash),
    /// and names what builds the first scene once the splash has ended.
    /// </summary>
    public void Boot(Action<Scenes.Scene> buildFirstScene, params Assembly[] startupAssemblies)
    {
        firstScene = buildFirstScene;
        foreach (var method in startupAssemblies.SelectMany(StartupMethods))
        {
            try
            {
                method.Invoke(null, method.GetParameters().Length == 0 ? null : [this]);
            }
            catch (TargetInvocationException failure)
            {
                HostLog.Error($"start-up method {method.DeclaringType?.Name}.{method.Name} failed: {failure.InnerException}");
            }
        }
    }

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        var began = clock.BeginFrame();
        Time = Time.Advance(Math.Max(0, began - Time.Elapsed));

        if (!sceneLoaded && firstScene != null && Splash.ShowsAt(Time.Elapsed))
        {
            Render(splash: true);
            return;
        }
        if (!sceneLoaded)
        {
            sceneLoaded = true;
            try
            {
                firstScene?.Invoke(Scene);
            }
            catch (Exception failure)
            {
                HostLog.Error($"the first scene could not be built: {failure}");
            }
        }

        Scene.StartPending();
        Scene.RunPerFrame();
        Scene.Routines.ResumeAll();
        Scene.RunLatePerFrame();
        Scene.Compact();
        Render(splash: false);
    }

    /// <summary>Runs frames until <see cref="Quit"/>, the window closes, or <paramref name="until"/> holds.</summary>
    public void Run(Func<bool>? until = null, DisplaySettings? window = null)
    {
        Display.Open(window ?? new DisplaySettings("Game", TargetFramesPerSecond: TargetFramesPerSecond));
        while (!QuitRequested && !Display.CloseRequested && until?.Invoke() != true)
        {
            RunFrame();
            if (!Display.PacesFrames)
            {
                // Time.Elapsed now holds this frame's start; read before the frame it held the previous one's,
                // and every second wait came out as nothing.
                var wait = clock.UntilNextFrame(Time.Elapsed, 1.0 / Math.Max(1, TargetFramesPerSecond));
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
    }

    /// <summary>Runs exactly <paramref name="frames"/> frames.</summary>
    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    private void Render(bool splash)
    {
        if (!Display.Draws) return;
        var painter = Display.BeginFrame();
        try
        {
            if (splash) Loop.SplashScreen.Draw(painter, Time.Elapsed);
            else Scene.Draw(painter);
        }
        finally
        {
            Display.EndFrame();
        }
    }

    private static IEnumerable<MethodInfo> StartupMethods(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException failure)
        {
            // A type that cannot load must not cost the start-up methods of the types that can.
            HostLog.Error($"some types of {assembly.GetName().Name} could not be loaded: {failure.LoaderExceptions.FirstOrDefault()?.Message}");
            types = [.. failure.Types.OfType<Type>()];
        }
        return types
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.GetCustomAttribute<Loop.BeforeSplashAttribute>() != null && TakesNothingOrTheHost(m));
    }

    private static bool TakesNothingOrTheHost(MethodInfo method) =>
        method.GetParameters() is var parameters && (parameters.Length == 0 || parameters is [{ ParameterType: var type }] && type == typeof(GameHost));

    /// <summary>Destroys the scene (every component hears it), closes the display and lets the next host be made.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        try
        {
            Scene.DestroyAll();
            Display.Dispose();
        }
        finally
        {
            // Even when the display fails to close, a host that is gone must not block the next one. Disposed
            // from a flow that holds another host (or none), it leaves that flow as it is.
            if (current.Value == this) current.Value = null;
        }
    }
}
