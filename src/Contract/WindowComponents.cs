namespace Launcher.Contract;

/// <summary>
/// The launcher's components that a window template of the launch art may carry, with every member a template
/// can set, so the publish tool checks templates against them without the player's assembly. A member's type is
/// named by its full name ("[]" after an array's element type); a launcher test holds this table to the real
/// types, so it cannot drift from them.
/// </summary>
public static class WindowComponents
{
    /// <summary>The host's base class of every component.</summary>
    public const string ComponentBase = "Host.Scenes.Component";

    private const string Picture = "Host.Widgets.Picture";
    private const string Placement = "Host.Widgets.Placement";
    private const string Label = "Host.Widgets.Label";
    private const string Float = "System.Single";
    private const string Int = "System.Int32";
    private const string Bool = "System.Boolean";

    public static IReadOnlyList<WindowComponent> All { get; } =
    [
        new("Launcher.LaunchExWin",
        [
            new("m_BackGround", Picture), new("m_AndroidProgressContainer", Placement), new("m_IosProgressContainer", Placement),
            new("circleImg", Placement), new("m_NetworkContainer", Placement), new("m_NetworkTip", Label),
            new("m_TotalProgressSlider", "Host.Widgets.ValueBar"), new("m_StageDescription", Label), new("m_IosProgressTip", Label),
            new("m_Version", Label), new("imagebg1", Picture), new("imagebg2", Picture), new("imageCircle", Picture),
            new("imagebg3", Picture), new("imageloding", Picture), new("AllTimes", Int), new("ShowCircleView", Bool),
            new("sliderText", "System.String"), new("m_Time", Float),
        ]),
        new("Launcher.FrameEffectEx",
        [
            new("m_Behaviour", Picture), new("m_Sprites", "Host.Assets.Sprite[]"), new("interval", Float), new("index", Int),
            new("timer", Float), new("tempSumTime", Float), new("onceTime", Float), new("sumTime", Float), new("aniIndex", Int),
            new("loop", Bool),
        ]),
    ];
}

/// <summary>One component a template may carry: its full type name and the members it declares that a template can set.</summary>
public sealed record WindowComponent(string FullName, IReadOnlyList<WindowComponentMember> Members)
{
    public string Name => FullName[(FullName.LastIndexOf('.') + 1)..];
}

/// <summary>A settable member: its name and its type's full name.</summary>
public sealed record WindowComponentMember(string Name, string TypeName);
