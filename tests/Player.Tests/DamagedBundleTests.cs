/*
 * Plants a zip bundle with false or excessive sizes in the external store, under the key of a
 * built-in bundle, and launches the player twice with it in place. Both launches must reach the
 * game, log the fault and stay within a memory limit, which shows that a declared size is checked
 * before space is set aside for it.
 */
using Host.Logging;
using Launcher;

namespace Player.Tests;

/// <summary>Built-in bundles that lie about what they hold, found in the data folder, where an unsigned build looks first.</summary>
public sealed class DamagedBundleTests : IDisposable
{
    private readonly LaunchRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>
    /// Builds a bundle whose index lists one asset. The asset's entry holds three bytes but
    /// declares the given size, for example 2L &lt;&lt; 30, which is 2147483648.
    /// </summary>
    private static byte[] OneAsset(string kind, string name, string file, long declared) =>
        new RawZip()
            .Add("index.json", $$"""{ "format": 1, "assets": [ { "name": "{{name}}", "kind": "{{kind}}", "file": "{{file}}" } ] }""")
            .AddRaw(file, [1, 2, 3], false, declared)
            .ToBytes();

    /// <summary>
    /// Key is where the bundle is planted and Cause a part of the expected error. WindowOpens is
    /// false only for the window bundle: without sprites the window still opens, without its
    /// template it cannot.
    /// </summary>
    private static readonly Dictionary<string, (string Key, Func<byte[]> Bundle, string Cause, bool WindowOpens)> faults = new()
    {
        ["a sprite bundle of some 300 bytes declaring a 2 GiB picture"] = (ResourcesModel.SpriteBundleKey,
            () => OneAsset("sprite", "Launch_1", "Launch_1.png", 2L << 30), "Launch_1.png declares 2147483648 bytes, more than the 67108864 it may hold", true),
        ["a sprite bundle whose index of 1.5 MB inflates a thousandfold"] = (ResourcesModel.SpriteBundleKey,
            () =>
            {
                var (data, inflated) = RawZip.Blank(1_500_000);
                return new RawZip().AddRaw("index.json", data, true, inflated).ToBytes();
            }, "is not a bundle: index.json declares", true),
        ["a window bundle of some 300 bytes declaring a 2 GiB window"] = (ResourcesModel.PrefabBundleKey,
            () => OneAsset("template", "LaunchExWin", "windows/LaunchExWin.json", 2L << 30), "LaunchExWin.json declares 2147483648 bytes", false),
    };

    public static TheoryData<string> Faults => [.. faults.Keys];

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bundle_that_lies_about_its_size_is_reported_once_and_every_launch_reaches_the_game_without_its_art(string fault)
    {
        var (key, bundle, cause, windowOpens) = faults[fault];
        var files = GameFiles.Build(1);
        rig.Ship(files);
        rig.Serve(files);
        var planted = Path.Combine(rig.ExternalStore, key);
        Directory.CreateDirectory(Path.GetDirectoryName(planted)!);
        File.WriteAllBytes(planted, bundle());
        rig.StartServer();

        // The planted file stays in place, so the second launch meets the same fault again.
        for (var launch = 1; launch <= 2; launch++)
        {
            if (launch == 1) rig.Start();
            else rig.Relaunch();
            // This counter only grows and includes memory already freed, so even a short-lived
            // buffer of the declared size would break the 256 MiB limit below.
            var allocated = GC.GetTotalAllocatedBytes();
            var windowOpened = false;

            Assert.True(rig.RunUntil(() =>
            {
                // Remembers a window seen at any poll, since it may be gone when the launch ends.
                windowOpened |= rig.Host.Scene.FindAll<LaunchExWin>().Count != 0;
                return rig.Result.IsOver;
            }) && rig.GameStarted, $"launch {launch} did not start the game: {rig.Result.Reason}");

            var taken = GC.GetTotalAllocatedBytes() - allocated;
            Assert.True(taken < 256L << 20, $"launch {launch} took {taken >> 20} MiB");
            Assert.Single(rig.Log.MessagesAt(LogLevel.Error), m => m.Contains(planted, StringComparison.Ordinal) && m.Contains(cause, StringComparison.Ordinal));
            Assert.Equal(windowOpens, windowOpened);
            Assert.Contains(rig.Log.Messages, m => m.StartsWith("http地址:versionUrl", StringComparison.Ordinal));
        }
    }
}
