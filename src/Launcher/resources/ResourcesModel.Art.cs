using System.Text.Json;
using System.Text.Json.Nodes;
using Host.Logging;
using Host.Platform;
using Host.Scenes;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>
    /// Chooses the language on a first launch: "zh" for a Chinese system when it is on offer, else the
    /// table's default. An id chosen earlier stands.
    /// </summary>
    public void InitDefaultLanguage()
    {
        var row = InitialFunctionConfig.Get("Language");
        var offer = row?.Numerical1 ?? "";
        LaunchText.Info("系统语言：{0} {1}", GameHost.DeviceLanguage, offer);
        if (offer.Length == 0) return;
        if (LocalSave.GetString(LanguageKey).Length != 0) return;

        var candidate = GameHost.DeviceLanguage is DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional
            ? "zh"
            : "";
        try
        {
            if (JsonNode.Parse(offer) is not JsonObject offered || !offered.ContainsKey(candidate))
                candidate = row?.Numerical2 ?? "";
        }
        catch (JsonException failure)
        {
            HostLog.Warning($"Language offer is not a JSON object ({failure.Message}); the default language is used");
            candidate = row?.Numerical2 ?? "";
        }
        Id = candidate;
    }

    /// <summary>Places the named launch window under <paramref name="parent"/>.</summary>
    public void OpenWindow(string windowName, Node parent)
    {
        // The launch window is drawn by a plain status view until the built-in window art ships.
        var window = Owner.Scene.Create(windowName + "(Clone)", parent.Object);
        window.Node.LocalScale = System.Numerics.Vector3.One;
        window.AddComponent<LaunchStatusView>();
    }

    private void ReleaseBuiltInArt()
    {
    }
}
