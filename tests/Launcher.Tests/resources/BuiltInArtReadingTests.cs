/*
 * Covers reading the sprite and window bundles on a worker before the window needs them. Most
 * tests start the reading with BeginReadingBuiltInArt, wait until BuiltInArtPending is null, and
 * then load through the model's usual methods or open the window, checking that bundles are picked
 * and failures reported as they are without the worker. The last test drives BuiltInArtReading
 * itself through Start, Abandon and Take, to see that art nobody collected is released.
 */
using System.Text;
using Host.Assets;
using Host.Logging;
using Host.Widgets;

namespace Launcher.Tests.resources;

/// <summary>The built-in art read on a worker before the window opens, and handed to the resource model.</summary>
public sealed class BuiltInArtReadingTests
{
    /// <summary>
    /// Bounds each wait, so that a stuck worker fails the test and does not hang the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    /// <summary>
    /// The first check proves that a reading was begun. Without it, a model that never started one
    /// would also show null and pass the wait at once.
    /// </summary>
    private static void AwaitReading(ResourcesModel model)
    {
        Assert.NotNull(model.BuiltInArtPending);
        Assert.True(SpinWait.SpinUntil(() => model.BuiltInArtPending == null, Limit), "the worker did not finish reading the built-in art");
    }

    [Fact]
    public void The_window_finds_its_template_and_fonts_read_by_the_worker_in_the_bundles_the_lazy_open_would_take()
    {
        using var rig = new ModelRig();
        rig.ShipBuiltInArt();
        // Only the sprites get an external copy, so the two bundles must come from different
        // places: the sprites from the external store, the window from the package.
        var external = rig.External("builtin/sprites", ModelRig.BuiltInArt.Sprites);
        var model = rig.Model;

        model.BeginReadingBuiltInArt();
        // As in a launch: the trust settings are read while the worker runs; this build names no release key.
        rig.ShipUnsignedBuildConfiguration();
        model.ApplyTrustSettings();
        AwaitReading(model);
        var template = model.LoadBuiltInPrefab("LaunchExWin");

        Assert.NotNull(template);
        // Read on the worker: the fonts were in before the main thread asked for anything but the template.
        Assert.True(model.prefabBundle!.LoadedFontCount > 0, "the window's fonts should have been read on the worker");
        Assert.Equal(model.StreamingAssetPath + "builtin/prefabs", model.prefabBundle.Path);
        Assert.NotNull(model.LoadSprite("Launch_1"));
        Assert.Equal(external, model.spriteBundle!.Path);
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Error));
    }

    [Fact]
    public void A_bundle_the_worker_cannot_open_is_reported_on_the_main_thread_as_before_and_the_other_is_used()
    {
        using var rig = new ModelRig();
        rig.Shipped("builtin/prefabs", ModelRig.BuiltInArt.Prefabs);
        // Three bytes that form no bundle: opening this file fails, while the window bundle beside
        // it opens normally.
        rig.Shipped("builtin/sprites", [1, 2, 3]);
        var model = rig.Model;
        rig.Log.Clear();

        model.BeginReadingBuiltInArt();
        AwaitReading(model);
        // The worker has already met the bad file by now but has logged no error. The report
        // appears once the main thread asks for a sprite.
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Error));

        Assert.NotNull(model.LoadBuiltInPrefab("LaunchExWin"));
        Assert.Null(model.LoadSprite("Launch_1"));
        Assert.Null(model.LoadSprite("LoadingBottom"));

        var errors = rig.Log.MessagesAt(LogLevel.Error);
        // Two sprites were requested from the broken bundle, yet the bundle's own error must
        // appear just once.
        Assert.Single(errors, e => e.Contains("builtin/sprites", StringComparison.Ordinal) && e.Contains("is not a bundle", StringComparison.Ordinal));
        Assert.Contains("LoadSprite() => 加载不到资源: Launch_1.", errors);
    }

    [Fact]
    public void The_worker_looks_at_the_window_without_reading_its_sprites_or_making_objects_so_the_copy_reports_a_damaged_sprite_as_before()
    {
        // The rig ships no art of its own here, leaving both bundle paths free for the ones
        // written below.
        using var window = new ui.WindowRig(shipArt: false);
        var rig = window.Model;
        const string template = """
            { "name": "LaunchExWin", "components": [ { "type": "Placement" } ],
              "children": [ { "name": "Art", "components": [ { "type": "Placement" }, { "type": "Picture", "Sprite": "Broken" } ] } ] }
            """;
        rig.Shipped("builtin/sprites", ModelRig.BuiltInArt.Sprites);
        // The bundle lists Broken properly but its bytes are no image, so the bundle opens and
        // only reading that sprite fails.
        rig.Shipped("builtin/prefabs", BundleWriter.Write(
            [new BundleEntry("LaunchExWin", AssetKind.Template, "LaunchExWin.json"), new BundleEntry("Broken", AssetKind.Sprite, "broken.png")],
            new Dictionary<string, byte[]> { ["LaunchExWin.json"] = Encoding.UTF8.GetBytes(template), ["broken.png"] = [1, 2, 3] }));
        var model = rig.Model;
        rig.Log.Clear();

        model.BeginReadingBuiltInArt();
        AwaitReading(model);
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Error));
        // The template asks for two Placement components, so finding one in the scene would mean
        // that the worker had built objects from it.
        Assert.Empty(rig.Host.Scene.FindAll<Placement>());

        window.Open();

        // Had the worker read the sprite, the bundle would now call it missing, and the cause would be lost.
        var error = Assert.Single(rig.Log.MessagesAt(LogLevel.Error));
        Assert.Contains("window \"LaunchExWin\" cannot be built", error, StringComparison.Ordinal);
        Assert.Contains("asset \"Broken\" cannot be read", error, StringComparison.Ordinal);
    }

    [Fact]
    public void Art_read_and_never_taken_is_unloaded_when_the_model_is_torn_down()
    {
        using var rig = new ModelRig();
        rig.ShipBuiltInArt();
        var prefabs = rig.Model.StreamingAssetPath + "builtin/prefabs";
        // Started directly and not through the model, so the test holds the reading and can
        // abandon it before anyone takes the bundles.
        var reading = BuiltInArtReading.Start(rig.Model.StreamingAssetPath + "builtin/sprites", prefabs, "LaunchFont");
        Assert.True(SpinWait.SpinUntil(() => reading.IsDone, Limit), "the worker did not finish reading the built-in art");
        // On other systems the test ends here, having shown only that the reading finishes.
        if (!OperatingSystem.IsLinux()) return; // the process's open files are read from /proc
        Assert.True(OpenCount(prefabs) > 0, "the worker's bundle should hold its file until it is unloaded");

        reading.Abandon();

        // After Abandon, Take hands out no bundles, and the file handle counted above must be
        // closed too.
        var (sprites, windows, _) = reading.Take();
        Assert.Null(sprites);
        Assert.Null(windows);
        Assert.Equal(0, OpenCount(prefabs));
    }

    /// <summary>
    /// Counts this process's open descriptors that link to the path. The listing is a snapshot, so
    /// a descriptor can vanish before its link is read; that counts as no match.
    /// </summary>
    private static int OpenCount(string path) =>
        Directory.GetFiles("/proc/self/fd").Count(fd =>
        {
            try
            {
                return new FileInfo(fd).LinkTarget == path;
            }
            catch (IOException)
            {
                return false; // closed while it was being read
            }
        });
}
