using System.Numerics;
using System.Text.Json;
using Host.Assets;
using Host.Logging;
using Host.Platform;
using Host.Scenes;
using Host.Templates;
using Host.Widgets;

namespace Launcher;

public sealed partial class ResourcesModel
{
    /// <summary>Bundle keys of the built-in art, looked up in the external store first, then in the package (<see cref="GetBuiltInFilePath"/>).</summary>
    public const string SpriteBundleKey = "builtin/sprites";
    public const string PrefabBundleKey = "builtin/prefabs";

    /// <summary>The font of the launcher's own windows in the window bundle; its fallbacks cover what it lacks.</summary>
    public const string LaunchFontName = "LaunchFont";

    /// <summary>The sprite bundle: nothing until the first <see cref="LoadSprite"/>, then open until teardown.</summary>
    public Bundle? spriteBundle;

    /// <summary>The window-template bundle: nothing until the first <see cref="LoadBuiltInPrefab"/>, then open until teardown.</summary>
    public Bundle? prefabBundle;

    // A bundle that could not be opened is reported once, not at every sprite the window asks for.
    private readonly HashSet<string> unopenable = new(StringComparer.Ordinal);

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
        var saved = LocalSave.GetString(LanguageKey);
        if (saved.Length != 0)
        {
            // Right for a player who chose, but puzzling to whoever changed the device's language and sees no change.
            if (FirstLaunchChoice(offer, row?.Numerical2 ?? "", warn: false) is var device && device != saved)
                HostLog.Info($"language: the saved choice \"{saved}\" stands over the device language {GameHost.DeviceLanguage}, which would choose \"{device}\"");
            return;
        }
        Id = FirstLaunchChoice(offer, row?.Numerical2 ?? "", warn: true);
    }

    private string FirstLaunchChoice(string offer, string fallback, bool warn)
    {
        var candidate = GameHost.DeviceLanguage is DeviceLanguage.Chinese or DeviceLanguage.ChineseSimplified or DeviceLanguage.ChineseTraditional
            ? "zh"
            : "";
        try
        {
            return LanguageOffer.Members(offer) is { } offered && offered.ContainsKey(candidate) ? candidate : fallback;
        }
        catch (JsonException failure)
        {
            if (warn) HostLog.Warning($"Language offer is not a JSON object ({failure.Message}); the default language is used");
            return fallback;
        }
    }

    /// <summary>The sprite called <paramref name="name"/> in the built-in sprite bundle, opened on first use; null and an error line when it holds none.</summary>
    public Sprite? LoadSprite(string name)
    {
        AdoptBuiltInArt();
        spriteBundle ??= OpenBuiltIn(SpriteBundleKey);
        var sprite = Read(spriteBundle, name) as Sprite;
        if (sprite == null) DebugEx.LogErrorFormat("LoadSprite() => 加载不到资源: {0}.", name);
        return sprite;
    }

    /// <summary>The window template called <paramref name="name"/> in the built-in window bundle, opened on first use; null and an error line when it holds none.</summary>
    public WindowTemplate? LoadBuiltInPrefab(string name)
    {
        AdoptBuiltInArt();
        prefabBundle ??= OpenBuiltIn(PrefabBundleKey);
        // Loaded without a type: an asset of that name that is anything but a template counts as missing.
        var template = Read(prefabBundle, name) as WindowTemplate;
        if (template == null) DebugEx.LogErrorFormat("LoadBuiltInPrefab() => 加载不到资源: {0}.", name);
        return template;
    }

    /// <summary>The launcher's font from the window bundle, for windows built in code; null when the bundle has none.</summary>
    public FontFace? LoadBuiltInFont(string name = LaunchFontName)
    {
        AdoptBuiltInArt();
        prefabBundle ??= OpenBuiltIn(PrefabBundleKey);
        return Read(prefabBundle, name) as FontFace;
    }

    /// <summary>
    /// Places a new copy of the named window template under <paramref name="parent"/>, keeping its position,
    /// at scale 1 and with no size difference to its anchors. The copy's creation and enable calls run before
    /// it is moved. A window the bundle does not hold, or cannot build, is reported and the launch goes on.
    /// </summary>
    public void OpenWindow(string windowName, Node parent)
    {
        var template = LoadBuiltInPrefab(windowName);
        if (template == null) return;
        SceneObject copy;
        try
        {
            copy = template.MakeCopy(Owner.Scene, GameHost.ComponentTypes.Add(typeof(ResourcesModel).Assembly));
        }
        catch (Exception failure) when (failure is TemplateException or BundleException)
        {
            HostLog.Error($"OpenWindow() => window \"{windowName}\" cannot be built: {failure.Message}");
            return;
        }
        copy.SetParentKeepingPosition(parent.Object);
        copy.Node.LocalScale = Vector3.One;
        if (copy.GetComponent<Placement>() is { } placement) placement.SizeDelta = Vector2.Zero;
    }

    private Bundle? OpenBuiltIn(string key)
    {
        var path = GetBuiltInFilePath(key);
        if (unopenable.Contains(path)) return null;
        try
        {
            return Bundle.Open(path);
        }
        catch (BundleException failure)
        {
            unopenable.Add(path);
            HostLog.Error(failure.Message);
            return null;
        }
    }

    private static object? Read(Bundle? bundle, string name)
    {
        if (bundle == null) return null;
        try
        {
            return bundle.Load(name);
        }
        catch (BundleException failure)
        {
            HostLog.Error(failure.Message);
            return null;
        }
    }

    private void ReleaseBuiltInArt()
    {
        AbandonBuiltInArtReading();
        spriteBundle?.Unload();
        prefabBundle?.Unload();
        spriteBundle = null;
        prefabBundle = null;
    }
}
