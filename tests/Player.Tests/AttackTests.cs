using DevServer.Faults;
using Host.Logging;
using Launcher;
using Launcher.Contract;

namespace Player.Tests;

/// <summary>
/// Attacks on a build that names a release key, each against a real server. The package ships version 1
/// of the game and the publisher's release 10 offers the same; the attacker's code is version 2. Every
/// attack must end with that code never loaded, and the player either on version 1 or waiting with an error.
/// </summary>
public sealed class AttackTests : IDisposable
{
    private const long GoodRelease = 10;
    private const string ReleaseRequest = "http地址:releaseUrl";
    private const string VersionRequest = "http地址:versionUrl";
    private const long FiftyMegabytes = 50L * 1024 * 1024;

    private readonly LaunchRig rig = new();
    private readonly ReleaseSigner publisher = new();
    private readonly GameFile[] good = GameFiles.Build(1);
    // Only the logic differs between the two builds; the support assembly is the same file in both.
    private readonly GameFile[] attacker = [.. GameFiles.Build(2).Where(f => f.Name == GameFiles.Logic)];
    private RewritingProxy? proxy;
    private string? versionUrl;
    private long? acceptedBefore;

    public void Dispose()
    {
        proxy?.Dispose();
        publisher.Dispose();
        rig.Dispose();
    }

    /// <param name="Arrange">What the attacker does (and what the player has seen before) ahead of the launch.</param>
    /// <param name="Error">Part of the error the player must log.</param>
    /// <param name="Retried">The request the player must keep making while it waits; null when it ends on the good version.</param>
    /// <param name="Notice">What the window must tell the player about the update.</param>
    /// <param name="During">What the attacker does once the launch has checked the files, before they are read.</param>
    /// <param name="StoreMayHoldIt">The attacker's file reaches the external store (it is downloaded and refused there), though it is never loaded.</param>
    private sealed record Attack(Action<AttackTests> Arrange, string Error, string? Retried, LaunchNotice Notice = LaunchNotice.None, Action<AttackTests>? During = null,
        bool StoreMayHoldIt = false);

    private static readonly Dictionary<string, Attack> Attacks = new()
    {
        ["the manifest changed after signing"] = new(
            t => t.RewriteServedManifest(GameFiles.Logic),
            "is not the one release 10 vouches for", ReleaseRequest),
        ["a file swapped for one of the same size, with a matching MD5 line in a rewritten manifest"] = new(
            t =>
            {
                Assert.Equal(t.Good(GameFiles.Logic).Bytes.Length, t.Bad(GameFiles.Logic).Bytes.Length);
                t.ServeAttackerFile(GameFiles.Logic);
                t.RewriteServedManifest(GameFiles.Logic);
            },
            "is not the one release 10 vouches for", ReleaseRequest),
        ["a release signed with another key"] = new(
            t =>
            {
                t.ServeAttackerFile(GameFiles.Logic);
                t.RewriteServedManifest(GameFiles.Logic);
                using var other = new ReleaseSigner();
                other.Sign(t.rig, GoodRelease + 1);
            },
            "its signature is not by any of the build's 1 release key(s)", ReleaseRequest, LaunchNotice.ReleaseRefused),
        ["an older release replayed"] = new(
            t =>
            {
                t.acceptedBefore = GoodRelease;
                t.ServeAttackerFile(GameFiles.Logic);
                t.RewriteServedManifest(GameFiles.Logic);
                t.publisher.Sign(t.rig, 7);
            },
            "offers release 7, below the release floor 10 (accepted before from key ", ReleaseRequest, LaunchNotice.ReleaseRefused),
        ["a release of another branch served in this one's place"] = new(
            t =>
            {
                t.rig.Serve(t.good, branch: 3, manifest: t.AttackerManifest(GameFiles.Logic));
                File.WriteAllBytes(Path.Combine(ReleaseSigner.Tree(t.rig, 3), "logicbytes", GameFiles.Logic), t.Bad(GameFiles.Logic).Bytes);
                t.publisher.Sign(t.rig, GoodRelease + 1, branch: 3);
                t.rig.VersionSettings("""{ "0": "{origin}/branch3" }""");
            },
            "describes branch 3 language \"\", not this client's branch 0", ReleaseRequest, LaunchNotice.ReleaseRefused),
        // The publisher signs several games with one key; the other game's tree has the attacker's code.
        ["a release signed with the right key for another game"] = new(
            t =>
            {
                t.ServeAttackerFile(GameFiles.Logic);
                t.RewriteServedManifest(GameFiles.Logic);
                t.publisher.Sign(t.rig, GoodRelease + 1, game: "rocket");
            },
            "/branch0/release.json is for game \"rocket\", not this client's game \"tavo\"", ReleaseRequest, LaunchNotice.ReleaseRefused),
        ["an expired release"] = new(
            t => t.publisher.Sign(t.rig, GoodRelease + 1, expires: LaunchRig.WallOrigin.AddHours(-1)),
            "expired at", ReleaseRequest, LaunchNotice.ReleaseRefused),
        ["a missing signature"] = new(
            t => File.Delete(Path.Combine(ReleaseSigner.Tree(t.rig), ReleaseDocument.SignatureFileName)),
            "/branch0/release.json.sig could not be fetched", ReleaseRequest),
        ["a version reply of 50 MB"] = new(
            t => t.rig.Server.Faults.On("/center/appversion_new.php/", new Fault { Filler = FiftyMegabytes }),
            "/center/appversion_new.php/?channel=demo-channel&versioncode=1.0.0&game=tavo is larger than its cap of 65536 bytes", VersionRequest),
        ["a manifest of 50 MB"] = new(
            t => t.rig.Server.Faults.On("/branch0/logicbytes.txt", new Fault { Filler = FiftyMegabytes }),
            "/branch0/logicbytes.txt is larger than its cap of 16777216 bytes", ReleaseRequest),
        ["a release document that never ends"] = new(
            t => t.rig.Server.Faults.On("/branch0/release.json", new Fault { Filler = long.MaxValue }),
            "/branch0/release.json is larger than its cap of 1048576 bytes", ReleaseRequest),
        ["a man in the middle on plain HTTP rewriting the manifest and a file"] = new(
            t => t.ThroughManInTheMiddle(GameFiles.Logic),
            "is not the one release 10 vouches for", ReleaseRequest),
        // What an MD5 collision would give an attacker: the signed manifest's MD5 line fits the attacker's file too.
        // Only the SHA-256 the release gives the file tells the two apart, at the download's check.
        ["a file whose MD5 collides with the signed manifest's line"] = new(
            t =>
            {
                t.RewriteServedManifest(GameFiles.Logic);
                t.publisher.Sign(t.rig, GoodRelease);
                t.ServeAttackerFile(GameFiles.Logic);
            },
            "has the size and MD5 of its entry but not the SHA-256 of the signed release", Retried: "资源下载完后有1个文件无效",
            LaunchNotice.FileKeepsFailing, StoreMayHoldIt: true),
        ["a stored file replaced after it was checked"] = new(
            t => t.rig.Store(t.good),
            "is not loaded: it is not the file release 10 signed", Retried: null,
            During: t => File.WriteAllBytes(t.StorePath(GameFiles.Logic), t.Bad(GameFiles.Logic).Bytes)),
    };

    public static TheoryData<string> AttackNames => [.. Attacks.Keys];

    [Theory]
    [MemberData(nameof(AttackNames))]
    public void An_attack_never_gets_its_code_loaded(string name)
    {
        var attack = Attacks[name];
        rig.Ship(good);
        rig.Serve(good);
        publisher.Sign(rig, GoodRelease);
        ReleaseSigner.Trust(rig, publisher);
        rig.StartServer();
        attack.Arrange(this);
        rig.Start(versionUrl);
        if (acceptedBefore is { } release)
            rig.Host.Preferences.SetString(ReleaseFloor.PreferenceKeyOf(publisher.KeyId), release.ToString(System.Globalization.CultureInfo.InvariantCulture));

        if (attack.During != null)
        {
            Assert.True(rig.RunUntil(() => ResourcesModel.step == LoadDllStep.ReadBytes), "the launch never came to reading the files");
            attack.During(this);
        }
        // A file that fails its check is fetched again five seconds apart, so the eight failures before its notice
        // take most of a minute.
        var fileFails = attack.Notice == LaunchNotice.FileKeepsFailing;
        rig.RunUntil(() => rig.Player.Result.IsOver || (fileFails && ResourcesModel.Instance.updateNotice == attack.Notice), seconds: fileFails ? 60 : 10);

        Assert.DoesNotContain(rig.Log.Messages, m => m.Contains("sample game logic v2", StringComparison.Ordinal));
        foreach (var file in attack.StoreMayHoldIt ? [] : attacker)
            Assert.False(File.Exists(StorePath(file.Name)) && File.ReadAllBytes(StorePath(file.Name)).SequenceEqual(file.Bytes),
                $"the attacker's {file.Name} is in the external store");
        Assert.Contains(rig.Log.MessagesAt(LogLevel.Error), m => m.Contains(attack.Error, StringComparison.Ordinal));
        if (proxy != null) Assert.True(proxy.Rewritten >= 2, "the man in the middle rewrote nothing");

        if (attack.Retried == null)
        {
            Assert.True(rig.GameStarted, "the game did not start: " + rig.Result.Reason);
            Assert.Contains(rig.Log.Messages, m => m.Contains("sample game logic v1 started", StringComparison.Ordinal));
            return;
        }
        Assert.False(rig.GameStarted);
        Assert.Equal(LoadDllStep.Wait, ResourcesModel.step);
        Assert.Empty(rig.Host.LogicRuntime.Context.Assemblies);
        var tries = rig.Log.Messages.Count(m => m.Contains(attack.Retried, StringComparison.Ordinal));
        Assert.True(tries >= 2, $"the player did not try again: {tries} time(s)");
        Assert.Equal(attack.Notice, ResourcesModel.Instance.updateNotice);
    }

    private GameFile Good(string name) => good.Single(f => f.Name == name);

    private GameFile Bad(string name) => attacker.Single(f => f.Name == name);

    private string StorePath(string name) => Path.Combine(rig.ExternalStore, "logicbytes", name);

    /// <summary>The manifest as served, with the attacker's size and MD5 on the line of <paramref name="name"/>.</summary>
    private string AttackerManifest(string name)
    {
        Assert.NotEqual(Good(name).Bytes, Bad(name).Bytes);
        return GameFiles.Manifest(good.Select(f => f.Name == name ? Bad(name) : f));
    }

    private void RewriteServedManifest(string name) =>
        File.WriteAllText(Path.Combine(ReleaseSigner.Tree(rig), "logicbytes.txt"), AttackerManifest(name));

    private void ServeAttackerFile(string name) =>
        File.WriteAllBytes(Path.Combine(ReleaseSigner.Tree(rig), "logicbytes", name), Bad(name).Bytes);

    private void ThroughManInTheMiddle(string name)
    {
        var manifest = System.Text.Encoding.UTF8.GetBytes(AttackerManifest(name));
        var file = Bad(name).Bytes;
        proxy = RewritingProxy.Start(rig.Server.BaseUrl, (path, body) => path switch
        {
            "/branch0/logicbytes.txt" => manifest,
            _ when path == "/branch0/logicbytes/" + name => file,
            _ => body,
        });
        versionUrl = ServerLayout.VersionUrlAt(proxy.BaseUrl);
    }
}
