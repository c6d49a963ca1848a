using Host.Platform;
using Host.Resources;
using Host.Scenes;
using Host.Widgets;
using Launcher.Tests.resources;

namespace Launcher.Tests.ui;

/// <summary>
/// The launch window opened from the shipped bundles under a canvas, as the launch controller opens it,
/// with a table and a build configuration of the test's choosing. Time is simulated, 30 frames a second.
/// </summary>
internal sealed class WindowRig : IDisposable
{
    public const string LanguageRow = "Language\t{\"en\":\"English\",\"zh\":\"中文\"}\ten\tUpdating\tNo network\t";

    private readonly ModelRig rig;

    public WindowRig(PlatformProfile platform = PlatformProfile.Android, string? checkTime = "0", string? language = LanguageRow,
        string version = "1.2.0", int buildIndex = 45, string languageId = "zh", bool shipArt = true, string? notices = null)
    {
        var texts = new MemoryTextResources { ["VersionConfigEx"] = $$"""{ "m_AppId": "a", "m_Version": "{{version}}", "m_BuildIndex": {{buildIndex}} }""" };
        rig = new ModelRig(platform, texts: texts);
        var rows = new List<string>();
        if (language != null) rows.Add(language);
        if (checkTime != null) rows.Add($"CheckTime\t{checkTime}\t\t\t\t");
        if (notices != null) rows.Add(notices);
        ModelRig.Table([.. rows]);
        if (languageId.Length > 0) rig.Preferences.SetString("LANGUAGE_ID1", languageId);
        if (shipArt) rig.ShipBuiltInArt();
        ResourcesModel.step = LoadDllStep.None;
        HttpBehaviour.ConnectAllTimes = 0;
        Canvas = rig.Host.Scene.Create("Canvas");
        Layer = Canvas.AddComponent<ScreenLayer>();
    }

    public ModelRig Model => rig;

    public SceneObject Canvas { get; }

    public ScreenLayer Layer { get; }

    /// <summary>Opens the window and runs the frame that starts it.</summary>
    public LaunchExWin Open()
    {
        rig.Model.OpenWindow("LaunchExWin", Canvas.Node);
        return Window!;
    }

    public LaunchExWin? Window => rig.Host.Scene.FindAll<LaunchExWin>().SingleOrDefault();

    public void RunFrames(int frames) => rig.Host.RunFrames(frames);

    public void RunSeconds(double seconds) => RunFrames((int)Math.Round(seconds * 30));

    public void Dispose()
    {
        HttpBehaviour.ConnectAllTimes = 0;
        ResourcesModel.step = LoadDllStep.None;
        rig.Dispose();
    }
}
