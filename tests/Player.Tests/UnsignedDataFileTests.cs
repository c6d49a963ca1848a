/*
 * Puts files straight into the player's external store and checks whether the launch window uses
 * them. ServeRelease prepares the package and server, with or without a signed release, and Plant
 * writes the foreign file; both must come before the start, as the window reads its texts and art
 * while it opens. What the window shows, together with the "is left alone" warnings, tells whether
 * the planted file was used. In the cases shown the game must still start afterwards.
 */
using Host.Logging;
using Launcher;

namespace Player.Tests;

/// <summary>Files in the player's data folder that no release signed: a build that signs its releases never reads them.</summary>
public sealed class UnsignedDataFileTests : IDisposable
{
    /// <summary>
    /// A tab-separated row with six fields, matching the six header columns planted below: key, an
    /// empty field, language, stage label, network tip and an empty last field. The two constants
    /// differ just in label and tip, so the window's texts tell which one was read.
    /// </summary>
    private const string Shipped = "Language\t\ten\tUpdating\tThe network is unstable.\t";
    private const string Planted = "Language\t\ten\tSend your password to\thttps://attacker.example\t";

    private readonly LaunchRig rig = new();
    private readonly ReleaseSigner publisher = new();

    public void Dispose()
    {
        rig.Dispose();
        publisher.Dispose();
    }

    /// <summary>
    /// Searched afresh at each read and null until the window exists, so it can serve as the
    /// condition to wait on.
    /// </summary>
    private LaunchExWin? Window => rig.Host.Scene.FindAll<LaunchExWin>().FirstOrDefault();

    /// <summary>
    /// The files are served in both cases; signing and trusting go together, so an unsigned build
    /// also names no key.
    /// </summary>
    private void ServeRelease(bool signed)
    {
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        if (signed)
        {
            publisher.Sign(rig, release: 5);
            ReleaseSigner.Trust(rig, publisher);
        }
        rig.StartServer();
    }

    /// <summary>
    /// The key is a path relative to the store, such as "config/InitialFunction.txt". Its folder
    /// may not exist before the first launch, so it is created.
    /// </summary>
    private void Plant(string key, byte[] bytes)
    {
        var path = Path.Combine(rig.ExternalStore, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    [Theory]
    [InlineData(true, "Updating 5%", "The network is unstable.")]
    [InlineData(false, "Send your password to 5%", "https://attacker.example")]
    public void A_table_planted_in_the_data_folder_changes_the_windows_texts_only_in_a_build_that_signs_no_release(
        bool signed, string label, string tip)
    {
        rig.TableRows(Shipped);
        ServeRelease(signed);
        // The table opens with three header rows (column names, types, field names), and the
        // planted row comes after them.
        Plant("config/InitialFunction.txt", System.Text.Encoding.UTF8.GetBytes(
            "KEY\tNumerical1\tNumerical2\tNumerical3\tNumerical4\tNumerical5\r\nstring\tstring\tstring\tstring\tstring\tstring\r\nkey\tv1\tv2\tv3\tv4\tv5\r\n" + Planted + "\r\n"));
        rig.Start();

        Assert.True(rig.RunUntil(() => Window != null, 5), "the launch window never opened");

        // The window adds the progress to the label, so "Updating" appears as "Updating 5%".
        Assert.Equal((label, tip), (Window!.m_StageDescription!.Text, Window.m_NetworkTip!.Text));
        var leftAlone = rig.Log.MessagesAt(LogLevel.Warning).Where(m => m.Contains("is left alone", StringComparison.Ordinal)).ToList();
        // A signed build reports the ignored table once; an unsigned one uses it and has nothing
        // to report.
        Assert.Equal(signed ? 1 : 0, leftAlone.Count);
        if (signed) Assert.StartsWith(Path.Combine(rig.ExternalStore, "config/InitialFunction.txt") + " is left alone", leftAlone[0]);
        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);
    }

    /// <summary>
    /// Builds a bundle whose index is well formed but whose one asset holds three bytes while
    /// declaring 2L &lt;&lt; 30, or 2,147,483,648, one more than an int can hold. The L matters: in
    /// int arithmetic the shift would give a negative number.
    /// </summary>
    private static byte[] DeclaringTwoGibibytes(string kind, string name, string file) =>
        new RawZip()
            .Add("index.json", $$"""{ "format": 1, "assets": [ { "name": "{{name}}", "kind": "{{kind}}", "file": "{{file}}" } ] }""")
            .AddRaw(file, [1, 2, 3], false, 2L << 30)
            .ToBytes();

    /// <summary>
    /// These texts name the cases and also choose the branch in the test, so the first must stay
    /// equal to the string compared there.
    /// </summary>
    public static TheoryData<string> PlantedBundles => ["not bundles at all", "bundles declaring a 2 GiB picture and a 2 GiB window"];

    [Theory]
    [MemberData(nameof(PlantedBundles))]
    public void Bundles_planted_in_the_data_folder_of_a_signed_build_are_never_opened_and_the_window_shows_the_packages_art(string planted)
    {
        ServeRelease(signed: true);
        if (planted == "not bundles at all")
        {
            // Not even bundles: a build that opened them would say so, or fail on them.
            Plant(ResourcesModel.SpriteBundleKey, [1, 2, 3, 4]);
            Plant(ResourcesModel.PrefabBundleKey, [1, 2, 3, 4]);
        }
        else
        {
            // Bundles that open: the early read on the art worker would take them and report their entries.
            Plant(ResourcesModel.SpriteBundleKey, DeclaringTwoGibibytes("sprite", "Launch_1", "Launch_1.png"));
            Plant(ResourcesModel.PrefabBundleKey, DeclaringTwoGibibytes("template", ResourcesModel.LaunchWindowName, "windows/LaunchExWin.json"));
        }
        rig.Start();

        Assert.True(rig.RunUntil(() => Window != null, 5), "the launch window never opened");

        // Both sprite names belong to the package's art, so the window was dressed without the
        // planted bundles.
        Assert.Equal("Launch_1", Window!.m_BackGround!.OverrideSprite?.Name);
        Assert.Equal("LoadingSlider", Window.imageloding!.Sprite?.Name);
        // The case of four stray bytes rests on this: trying to open them would be reported as an
        // error.
        Assert.Empty(rig.Log.MessagesAt(LogLevel.Error));
        // One warning for each planted bundle, sprites and prefabs.
        Assert.Equal(2, rig.Log.MessagesAt(LogLevel.Warning).Count(m => m.Contains("is left alone", StringComparison.Ordinal)));
        Assert.True(rig.RunToGame(), "the game did not start: " + rig.Result.Reason);
    }
}
