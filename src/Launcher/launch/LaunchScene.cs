using Host.Scenes;
using Host.Widgets;

namespace Launcher;

/// <summary>The launch scene: the canvas the launch window goes under, and the launch controller.</summary>
public static class LaunchScene
{
    public static LoadDll Build(Scene scene)
    {
        var canvas = scene.Create("Canvas");
        canvas.AddComponent<ScreenLayer>();
        var controller = scene.Create("LoadDll").AddComponent<LoadDll>();
        controller.m_UICanvas = canvas.Node;
        return controller;
    }
}
