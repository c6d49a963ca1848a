/*
 * Tests loading built-in sprites, window templates and fonts through the model, without the
 * worker. The sprite bundle and the window bundle are opened separately, when a load first needs
 * them, and stay in spriteBundle and prefabBundle until Destroy unloads them. The tests place
 * bundles in the package or the external store, or leave them out, then check which file was
 * opened, what the load returned and which errors were logged.
 */
using Host.Assets;
using Host.Logging;

namespace Launcher.Tests.resources;

public sealed class BuiltInArtTests
{
    [Fact]
    public void The_first_load_opens_the_sprite_bundle_and_later_loads_use_it()
    {
        using var rig = new ModelRig();
        rig.ShipBuiltInArt();
        var model = rig.Model;
        Assert.Null(model.spriteBundle);

        var first = model.LoadSprite("Launch_1");
        var opened = model.spriteBundle;
        var second = model.LoadSprite("LoadingBottom");

        Assert.NotNull(first);
        Assert.NotNull(second);
        Assert.NotNull(opened);
        Assert.Same(opened, model.spriteBundle);
        Assert.Equal(model.StreamingAssetPath + "builtin/sprites", opened.Path);
        // Loading sprites alone must leave the window bundle unopened.
        Assert.Null(model.prefabBundle);
    }

    [Fact]
    public void A_bundle_in_the_external_store_is_used_in_place_of_the_shipped_one()
    {
        using var rig = new ModelRig();
        rig.ShipBuiltInArt();
        // Holds a single sprite, Launch_1, as a one-by-one picture, so both the picture's size and
        // the absent LoadingBottom reveal which bundle was used.
        var external = rig.External("builtin/sprites", BundleWriter.Write(
            [new BundleEntry("Launch_1", AssetKind.Sprite, "new.png")],
            new Dictionary<string, byte[]> { ["new.png"] = Tests.ui.Png.Square }));
        // A build that names no release key, as the trust settings read before the window opens say.
        rig.ShipUnsignedBuildConfiguration();
        // Has to run after the configuration is written and before the first LoadSprite, since
        // that load opens the bundle.
        rig.Model.ApplyTrustSettings();

        var sprite = rig.Model.LoadSprite("Launch_1");

        Assert.Equal(external, rig.Model.spriteBundle!.Path);
        Assert.Equal((1, 1), (sprite!.Texture.Width, sprite.Texture.Height));
        // The external bundle replaces the shipped one as a whole: LoadingBottom is in the shipped
        // bundle, but there is no fallback to it sprite by sprite.
        Assert.Null(rig.Model.LoadSprite("LoadingBottom"));
    }

    [Fact]
    public void A_missing_sprite_gives_nothing_and_one_error_line_per_call()
    {
        using var rig = new ModelRig();
        rig.ShipBuiltInArt();
        rig.Log.Clear();

        Assert.Null(rig.Model.LoadSprite("Nowhere"));
        // Repeated on purpose: the second miss has to log its own line and not be swallowed
        // because the first was reported.
        Assert.Null(rig.Model.LoadSprite("Nowhere"));

        Assert.Equal(["LoadSprite() => 加载不到资源: Nowhere.", "LoadSprite() => 加载不到资源: Nowhere."], rig.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void An_asset_that_is_no_window_template_is_treated_as_missing()
    {
        using var rig = new ModelRig();
        rig.ShipBuiltInArt();
        rig.Log.Clear();

        // The window bundle holds the sprites its windows name, and the fonts: none of them is a template.
        Assert.Null(rig.Model.LoadBuiltInPrefab("Spark_0"));
        Assert.Null(rig.Model.LoadBuiltInPrefab("LaunchFont"));
        Assert.NotNull(rig.Model.LoadBuiltInPrefab("LaunchExWin"));

        Assert.Equal(["LoadBuiltInPrefab() => 加载不到资源: Spark_0.", "LoadBuiltInPrefab() => 加载不到资源: LaunchFont."], rig.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_bundle_that_cannot_be_opened_is_reported_once_and_every_missing_sprite_by_name()
    {
        // Nothing is shipped, so there is no sprite bundle file to open.
        using var rig = new ModelRig();
        rig.Log.Clear();

        Assert.Null(rig.Model.LoadSprite("Launch_1"));
        Assert.Null(rig.Model.LoadSprite("LoadingBottom"));

        var errors = rig.Log.MessagesAt(LogLevel.Error);
        // Both loads needed the bundle, but the failure to open it is logged once; the lines
        // naming the sprites come once per request.
        Assert.Single(errors, e => e.StartsWith($"bundle {rig.Model.StreamingAssetPath}builtin/sprites cannot be opened", StringComparison.Ordinal));
        Assert.Contains("LoadSprite() => 加载不到资源: Launch_1.", errors);
        Assert.Contains("LoadSprite() => 加载不到资源: LoadingBottom.", errors);
    }

    [Fact]
    public void Destroy_unloads_both_bundles_with_every_texture_and_font_loaded_from_them()
    {
        using var rig = new ModelRig();
        rig.ShipBuiltInArt();
        var model = rig.Model;
        var background = model.LoadSprite("Launch_1")!;
        // The font lives in the window bundle, so this load is what opens prefabBundle for the
        // lines below.
        var font = model.LoadBuiltInFont()!;
        // Both bundles are held here because Destroy clears the model's references, and their
        // state is inspected afterwards.
        var sprites = model.spriteBundle!;
        var prefabs = model.prefabBundle!;
        Assert.Equal(1, sprites.LoadedTextureCount);

        model.Destroy();

        Assert.Null(model.spriteBundle);
        Assert.Null(model.prefabBundle);
        Assert.True(sprites.IsUnloaded && prefabs.IsUnloaded);
        Assert.Equal(0, sprites.LoadedTextureCount);
        Assert.Equal(0, prefabs.LoadedFontCount);
        Assert.True(background.IsReleased);
        // The font brings a fallback font with it, which must be released as well.
        Assert.True(font.IsReleased && font.Fallback!.IsReleased);
    }
}
