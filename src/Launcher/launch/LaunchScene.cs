using Host.Scenes;
using Host.Widgets;

namespace Launcher;

/// <summary>The launch scene: the canvas the launch window goes under, and the launch controller of a launch begun with the settings.</summary>
public static class LaunchScene
{
    /// <param name="scene">The host's scene, just after the splash.</param>
    /// <param name="settings">What the build or the player's command line sets for this launch.</param>
    /// <param name="result">Where the launch says what it has come to.</param>
    public static LoadDll Build(Scene scene, LauncherSettings settings, LaunchResult result)
    {
        ArgumentNullException.ThrowIfNull(scene);
        LaunchRun.Begin(scene.Host, settings, result);
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<ScreenLayer>();
        var controller = scene.Create("LoadDll").AddComponent<LoadDll>();
        controller.m_UICanvas = canvas.Node;
        return controller;
    }
}
