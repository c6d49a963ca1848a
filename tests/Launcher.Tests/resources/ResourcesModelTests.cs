/*
 * Checks how ResourcesModel fixes its directories, picks a debug branch, logs launch steps, stores
 * the language id, locates files and lets go of its state. Each test builds its own ModelRig,
 * whose folders, preferences and log stand in for the player's, and disposes it at the end. Where
 * Init is under test, preferences and the debug file must be written before the call, because Init
 * is what reads them. The launch step, the language id and LogicEngine are reached through static
 * members, so they are not bound to one model instance.
 */
using Host.Logging;
using Host.Platform;

namespace Launcher.Tests.resources;

public sealed class ResourcesModelTests
{
    /// <summary>
    /// Preference key of the debug branch. The stored text carries one leading character that is
    /// not part of the number, as in "x12" for branch 12.
    /// </summary>
    private const string BranchKey = "#@#BrancH";
    private const string LanguageKey = "LANGUAGE_ID1";

    /// <summary>
    /// Only the Windows player puts the external store beside the package; the editor and the other
    /// players use the save folder. The shipped path ends in "/android/" on all five platforms.
    /// Paths are compared as plain text, so the ".." in assetBundlesPath must stay unresolved, and
    /// so must the trailing slashes, since callers append keys directly.
    /// </summary>
    [Theory]
    [InlineData(PlatformProfile.Windows, true)]
    [InlineData(PlatformProfile.Editor, false)]
    [InlineData(PlatformProfile.Android, false)]
    [InlineData(PlatformProfile.Ios, false)]
    [InlineData(PlatformProfile.Desktop, false)]
    public void Directories_are_fixed_on_creation_and_only_the_windows_player_keeps_its_store_beside_the_package(PlatformProfile platform, bool besidePackage)
    {
        using var rig = new ModelRig(platform);

        var model = rig.Model;

        var data = rig.Folders.AppDataFolder;
        Assert.Equal(rig.Folders.ShippedFolder + "/android/", model.StreamingAssetPath);
        Assert.Equal(besidePackage ? rig.Folders.PackageFolder + "/ExternalAssets/" : rig.Folders.SaveFolder + "/", model.ExternalStorePath);
        Assert.Equal(data + "/../AssetBundles/Android/", model.assetBundlesPath);
        Assert.Equal(data + "/ResourcesOut/", model.ResourcesOutPath);
        Assert.Equal(data + "/ResourcesOut/refdata/Config", model.CONFIG_FODLER);
        Assert.Equal(["ResourcesModel 路径初始化"], rig.Log.MessagesAt(LogLevel.Info));
    }

    /// <summary>
    /// The first character is dropped whatever it is, so "12" gives 2 and not 12. The rest is read
    /// as an int that may have a sign and surrounding spaces; thousands separators, letters and
    /// values beyond the int range give no number. No refusal is logged.
    /// </summary>
    [Theory]
    [InlineData(null, 0)]
    [InlineData("", 0)]
    [InlineData("x12", 12)]
    [InlineData("12", 2)]
    [InlineData("x", 0)]
    [InlineData("x0", 0)]
    [InlineData("x-3", -3)]
    [InlineData("x+4", 4)]
    [InlineData("x 5 ", 5)]
    [InlineData("xabc", 0)]
    [InlineData("x1,000", 0)]
    [InlineData("x99999999999", 0)]
    public void The_branch_preference_loses_its_first_character_and_a_value_of_0_or_no_number_is_ignored(string? stored, int branch)
    {
        using var rig = new ModelRig();
        if (stored != null) rig.Preferences.SetString(BranchKey, stored);

        rig.Model.Init();

        Assert.Equal(branch, rig.Model.debugBranch);
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Warning));
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Error));
    }

    /// <summary>
    /// Starting from 9 tells "ignored" apart from "set to 0", which the rows expecting 0 on a new
    /// model cannot do.
    /// </summary>
    [Theory]
    [InlineData("x0")]
    [InlineData("x")]
    [InlineData("xabc")]
    public void A_preference_that_gives_no_branch_leaves_the_one_already_set(string stored)
    {
        using var rig = new ModelRig();
        rig.Model.debugBranch = 9;
        rig.Preferences.SetString(BranchKey, stored);

        rig.Model.Init();

        Assert.Equal(9, rig.Model.debugBranch);
    }

    [Fact]
    public void The_launcher_only_reads_the_branch_preference()
    {
        using var rig = new ModelRig();
        rig.Preferences.SetString(BranchKey, "x12");

        rig.Model.Init();

        Assert.Equal("x12", rig.Preferences.GetString(BranchKey));
        // A single key also shows that Init writes no other preference.
        Assert.Single(rig.Preferences.Keys);
    }

    /// <summary>
    /// The preference alone would give 3, so each result here comes from the file. An object
    /// without the exact, case-sensitive key "branch" still counts as an answer: it sets -1 and
    /// does not fall back to the preference.
    /// </summary>
    [Theory]
    [InlineData("""{"branch": 7}""", 7)]
    [InlineData("""{ "branch": 7, "other": "ignored" }""", 7)]
    [InlineData("""{"branch": -2}""", -2)]
    [InlineData("{}", -1)]
    [InlineData("""{"Branch": 7}""", -1)]
    public void The_debug_file_overrides_the_preference_and_a_missing_key_gives_minus_1(string text, int branch)
    {
        using var rig = new ModelRig();
        rig.Preferences.SetString(BranchKey, "x3");
        ModelRig.Write(rig.DebugFile, System.Text.Encoding.UTF8.GetBytes(text));

        rig.Model.Init();

        Assert.Equal(branch, rig.Model.debugBranch);
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Warning));
    }

    /// <summary>
    /// A file of zero bytes is treated like no file, so the preference's 3 stands. The text only
    /// decides whether the file is created; its content is always empty.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_or_empty_debug_file_is_ignored_silently(string? text)
    {
        using var rig = new ModelRig();
        rig.Preferences.SetString(BranchKey, "x3");
        if (text != null) ModelRig.Write(rig.DebugFile, []);

        rig.Model.Init();

        Assert.Equal(3, rig.Model.debugBranch);
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Warning));
    }

    /// <summary>
    /// Content that is not a JSON object, or whose branch is not an int, costs one warning and
    /// nothing else. Three spaces fall here, unlike zero bytes, because the file is not empty;
    /// 3000000000 is refused because it exceeds the int maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("[7]")]
    [InlineData("7")]
    [InlineData("null")]
    [InlineData("branch=7")]
    [InlineData("   ")]
    [InlineData("""{"branch": 7""")]
    [InlineData("""{"branch": "7"}""")]
    [InlineData("""{"branch": 7.5}""")]
    [InlineData("""{"branch": 3000000000}""")]
    [InlineData("""{"branch": null}""")]
    public void A_debug_file_that_is_no_usable_object_is_reported_and_leaves_the_branch_and_the_rest_of_init(string text)
    {
        using var rig = new ModelRig();
        rig.Preferences.SetString(BranchKey, "x3");
        ModelRig.Write(rig.DebugFile, System.Text.Encoding.UTF8.GetBytes(text));

        rig.Model.Init();

        Assert.Equal(3, rig.Model.debugBranch);
        var warning = Assert.Single(rig.Log.MessagesAt(LogLevel.Warning));
        Assert.StartsWith($"Debug file {rig.DebugFile} ignored: ", warning);
        // The closing log line and the live LogicEngine show that Init ran on to its end after the
        // bad file.
        Assert.Contains("ResourcesModel.Init", rig.Log.MessagesAt(LogLevel.Info));
        Assert.True(LogicEngine.IsValid());
    }

    [Fact]
    public void A_debug_file_that_cannot_be_read_is_reported_and_leaves_the_branch()
    {
        using var rig = new ModelRig();
        rig.Preferences.SetString(BranchKey, "x3");
        ModelRig.Write(rig.DebugFile, System.Text.Encoding.UTF8.GetBytes("""{"branch": 7}"""));
        // Opening with FileShare.None makes the model's own read fail. The handle is declared
        // after the rig and so is released before it, which frees the file before the rig is
        // disposed.
        using var held = new FileStream(rig.DebugFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None);

        rig.Model.Init();

        Assert.Equal(3, rig.Model.debugBranch);
        Assert.Contains(" could not be read: ", Assert.Single(rig.Log.MessagesAt(LogLevel.Warning)));
    }

    [Fact]
    public void Init_starts_the_alarm_clock_tick_and_logs_last()
    {
        using var rig = new ModelRig();
        // Without this check, the count of 1 below could come from an engine that was already
        // running.
        Assert.False(LogicEngine.IsValid());

        rig.Model.Init();

        Assert.Equal(1, LogicEngine.Instance.Count);
        Assert.Equal("ResourcesModel.Init", rig.Log.Messages[^1]);
    }

    [Fact]
    public void Every_step_write_is_logged_also_when_the_value_does_not_change()
    {
        using var rig = new ModelRig();
        // The step is static, so the finally block puts None back even when an assert fails. The
        // log holds just the three step lines because this test never touches rig.Model, whose
        // creation logs a line of its own.
        try
        {
            ResourcesModel.step = LoadDllStep.RequestVersion;
            ResourcesModel.step = LoadDllStep.RequestVersion;
            ResourcesModel.step = LoadDllStep.ReadBytes;

            Assert.Equal(LoadDllStep.ReadBytes, ResourcesModel.step);
            Assert.Equal(["LoadDllStep:RequestVersion", "LoadDllStep:RequestVersion", "LoadDllStep:ReadBytes"], rig.Log.Messages);
        }
        finally
        {
            ResourcesModel.step = LoadDllStep.None;
        }
    }

    /// <summary>
    /// The stored id counts only when the table's language row has an offer. It is not checked
    /// against that offer: "fr" is returned although only zh and en are listed. The path segment is
    /// "/" plus the id, or empty with it, so it can be appended without a test.
    /// </summary>
    [Theory]
    [InlineData(null, "zh", "", "")]
    [InlineData("", "zh", "", "")]
    [InlineData("""{"zh":1,"en":1}""", "zh", "zh", "/zh")]
    [InlineData("""{"zh":1,"en":1}""", "fr", "fr", "/fr")]
    [InlineData("""{"zh":1,"en":1}""", null, "", "")]
    public void The_language_id_and_its_path_segment_are_empty_unless_the_table_offers_languages(string? offer, string? stored, string id, string fixPath)
    {
        using var rig = new ModelRig();
        // Without an offer the table gets three heading lines and a CheckTime row, so the language
        // row is absent and not merely empty.
        if (offer != null) ModelRig.LanguageRow(offer);
        else InitialFunctionConfig.Init("h1\nh2\nh3\nCheckTime\t1\t\t\t\t\n");
        if (stored != null) rig.Preferences.SetString(LanguageKey, stored);

        Assert.Equal(id, ResourcesModel.Id);
        Assert.Equal(fixPath, ResourcesModel.fixPath);
    }

    [Fact]
    public void Writing_the_language_id_stores_it_under_its_key()
    {
        using var rig = new ModelRig();
        ModelRig.LanguageRow("""{"zh":1}""");

        ResourcesModel.Id = "zh";

        Assert.Equal("zh", rig.Preferences.GetString(LanguageKey));
        Assert.Equal("/zh", ResourcesModel.fixPath);
    }

    /// <summary>
    /// Only the external store is probed. When it has no copy, the shipped path is returned even if
    /// nothing lies there, so a caller must be ready for a missing file.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void A_local_file_is_the_external_copy_when_one_exists_else_the_shipped_path_untested(bool inExternal, bool inShipped, bool external)
    {
        using var rig = new ModelRig();
        const string key = "config/InitialFunction.txt";
        if (inExternal) rig.External(key, [1]);
        if (inShipped) rig.Shipped(key, [2, 2]);

        var path = rig.Model.GetAssetFilePath(key);

        Assert.Equal((external ? rig.Model.ExternalStorePath : rig.Model.StreamingAssetPath) + key, path);
    }

    /// <summary>
    /// The existence test must be one for files: a folder of the same name would otherwise hide the
    /// shipped path.
    /// </summary>
    [Fact]
    public void A_folder_in_the_external_store_is_no_copy_of_the_file()
    {
        using var rig = new ModelRig();
        Directory.CreateDirectory(rig.Model.ExternalStorePath + "builtin/sprites");

        Assert.Equal(rig.Model.StreamingAssetPath + "builtin/sprites", rig.Model.GetAssetFilePath("builtin/sprites"));
    }

    [Fact]
    public void Destroy_drops_both_manifests_and_a_later_instance_starts_afresh_with_the_same_directories()
    {
        using var rig = new ModelRig();
        var model = rig.Model;
        model.Init();
        // Feeds in a manifest row first, so that the empty manifests of the later instance mean
        // something.
        model.UpdateAssetVersions("logicbytes/a.bytes\t.bytes\t1\t" + new string('0', 32));
        var store = model.ExternalStorePath;
        rig.Log.Clear();

        model.Destroy();

        // Destroy leaves the manifests null, not empty; code that runs after it must not enumerate
        // them.
        Assert.Null(model.assetVersions);
        Assert.Null(model.localAssetVersions);
        Assert.Equal(["提前ResourcesModel.Destroy资源"], rig.Log.Messages);

        // The component has to leave the scene as well before the rig hands out a new instance.
        rig.Host.Scene.Destroy(model);
        var fresh = rig.Model;
        Assert.NotSame(model, fresh);
        Assert.Equal(store, fresh.ExternalStorePath);
        Assert.Empty(fresh.assetVersions);
        Assert.Empty(fresh.localAssetVersions);
        Assert.Equal(0, fresh.debugBranch);
    }
}
