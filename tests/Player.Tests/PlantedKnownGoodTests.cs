using System.Security.Cryptography;
using System.Text.Json;
using Host.Preferences;
using Launcher;
using Launcher.Contract;

namespace Player.Tests;

/// <summary>
/// A signed build whose data folder an attacker can write: a set planted in the known-good store with its record,
/// and a preference that makes the release on offer fall back to it. The player must never start the planted
/// code; the worst the records can do is send it to the files shipped with the game.
/// </summary>
public sealed class PlantedKnownGoodTests : IDisposable
{
    private const long Offered = 2000;

    private readonly LaunchRig rig = new(Host.Platform.PlatformProfile.Desktop);
    private readonly ReleaseSigner publisher = new();
    private readonly GameFile[] good = GameFiles.Build(1);
    private readonly GameFile[] planted = GameFiles.Build(2);

    public void Dispose()
    {
        publisher.Dispose();
        rig.Dispose();
    }

    public static TheoryData<string, string, string> Plants => new()
    {
        { "set aside", "no document", "no signed release document is kept with it" },
        { "failed probation", "no document", "no signed release document is kept with it" },
        { "set aside", "the offered release's own document", "is not the file release 2000 signed" },
        { "failed probation", "the offered release's own document", "is not the file release 2000 signed" },
    };

    [Theory]
    [MemberData(nameof(Plants))]
    public void A_planted_set_with_a_record_that_forces_a_fallback_leads_to_the_shipped_files_at_worst(string record, string document, string refusal)
    {
        ReleaseSigner.Trust(rig, publisher);
        rig.Ship(good);
        rig.Serve(good);
        publisher.Sign(rig, Offered);
        rig.StartServer();
        PlantSet(release: document == "no document" ? Offered - 1 : Offered, withServedDocument: document != "no document");
        var offered = LogicRelease.Of(good.Select(f => new AssetVersion(new ManifestLine(f.RelativePath, ".bytes", f.Bytes.Length, GameFile.Md5(f.Bytes)))), Offered);
        var preferences = PreferenceStore.InFolder(rig.Folders.SaveFolder);
        if (record == "set aside")
            preferences.SetString(ProbationPreferences.SetAsideKey, JsonSerializer.Serialize(new SetAsideRecord(offered.Number, offered.Manifest, "planted"), KnownGoodJson.Default.SetAsideRecord));
        else
            preferences.SetString(ProbationPreferences.ProbationKey, JsonSerializer.Serialize(new ProbationRecord(offered.Number, offered.Manifest, 1, Running: true, null), KnownGoodJson.Default.ProbationRecord));

        rig.Start();

        Assert.True(rig.RunToGame(), "no logic started: " + rig.Result.Reason);
        Assert.True(rig.Controller.PlayedInstead != null, "the release on offer was played, so the fallback this test covers never happened");
        Assert.DoesNotContain("sample game logic v2 started (dusk scene)", rig.Log.Messages);
        Assert.Contains("sample game logic v1 started (dawn scene)", rig.Log.Messages);
        Assert.Equal("the files shipped with the game", rig.Controller.PlayedInstead);
        Assert.Contains(rig.Log.Messages, m => m.StartsWith("the known-good set release ", StringComparison.Ordinal)
            && m.Contains(" is not played: ", StringComparison.Ordinal) && m.Contains(refusal, StringComparison.Ordinal));
    }

    /// <summary>
    /// Writes the attacker's build into the store as a set that ran well, under a manifest of its own; with
    /// <paramref name="withServedDocument"/>, the genuine signed document of the release on offer is kept beside it.
    /// </summary>
    private void PlantSet(long release, bool withServedDocument)
    {
        var folder = Path.Combine(rig.Folders.SaveFolder, KnownGoodStore.FolderName);
        Directory.CreateDirectory(folder);
        var files = new List<KnownGoodFile>();
        foreach (var file in planted)
        {
            var sha256 = Convert.ToHexStringLower(SHA256.HashData(file.Bytes));
            File.WriteAllBytes(Path.Combine(folder, sha256 + ".bytes"), file.Bytes);
            files.Add(new KnownGoodFile(file.RelativePath, ".bytes", file.Bytes.Length, GameFile.Md5(file.Bytes), sha256));
        }
        string? document = null;
        if (withServedDocument)
        {
            var tree = ReleaseSigner.Tree(rig);
            var bytes = File.ReadAllBytes(Path.Combine(tree, ReleaseDocument.FileName));
            document = Convert.ToHexStringLower(SHA256.HashData(bytes));
            File.WriteAllBytes(Path.Combine(folder, document + "." + ReleaseDocument.FileName), bytes);
            File.Copy(Path.Combine(tree, ReleaseDocument.SignatureFileName), Path.Combine(folder, document + "." + ReleaseDocument.SignatureFileName));
        }
        var set = new KnownGoodSet(release, new string('a', 64), files, document);
        File.WriteAllBytes(Path.Combine(folder, KnownGoodStore.ListFile), JsonSerializer.SerializeToUtf8Bytes(new List<KnownGoodSet> { set }, KnownGoodJson.Default.ListKnownGoodSet));
    }
}
