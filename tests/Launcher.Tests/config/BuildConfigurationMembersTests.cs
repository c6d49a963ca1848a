using System.Numerics;
using System.Reflection;
using System.Text.Json.Nodes;
using DirerAdaVEZ;
using Launcher.Contract;

namespace Launcher.Tests.config;

/// <summary>
/// The publish tool writes a build's configuration by the member table; the player reads it into its own
/// record. A member the table and the record disagree on is written and silently never read, or refused.
/// </summary>
public sealed class BuildConfigurationMembersTests : IDisposable
{
    private readonly HostRig host = HostRig.WithTexts();

    public void Dispose() => host.Dispose();

    private static readonly FieldInfo[] RecordFields = typeof(VersionConfigEx).GetFields(BindingFlags.Public | BindingFlags.Instance);

    [Fact]
    public void The_record_reads_every_member_of_the_table_with_a_value_of_its_kind_and_has_no_other()
    {
        var json = new JsonObject();
        foreach (var member in BuildConfigurationMembers.All) json[member.Name] = Case(member.Kind).Sample;
        host.Texts["VersionConfigEx"] = json.ToJsonString();

        var config = Assert.IsType<VersionConfigEx>(VersionConfigEx.Get());

        Assert.Equal(BuildConfigurationMembers.All.Select(m => m.Name).Order(), RecordFields.Select(f => f.Name).Order());
        Assert.All(BuildConfigurationMembers.All, member =>
            Assert.Equal(Case(member.Kind).Read, Normalised(typeof(VersionConfigEx).GetField(member.Name)!.GetValue(config))));
    }

    [Fact]
    public void The_caps_the_table_writes_when_a_build_says_nothing_are_the_record_s_own_defaults()
    {
        var fresh = new VersionConfigEx();

        var caps = BuildConfigurationMembers.All.Where(m => m.Kind == BuildMemberKind.Cap).ToArray();

        Assert.Equal(3, caps.Length);
        Assert.All(caps, cap => Assert.Equal(cap.DefaultCap, (int)typeof(VersionConfigEx).GetField(cap.Name)!.GetValue(fresh)!));
        Assert.All(BuildConfigurationMembers.All.Where(m => m.Kind is not (BuildMemberKind.Cap or BuildMemberKind.Rate or BuildMemberKind.Seconds)),
            m => Assert.Null(m.DefaultCap));
    }

    [Fact]
    public void The_asset_access_values_are_the_record_s()
    {
        Assert.Equal(Enum.GetValues<BuildAssetAccess>().Select(v => (int)v), Enum.GetValues<VersionConfigEx.InstalledAsset>().Select(v => (int)v));
        Assert.Equal(3, (int)VersionConfigEx.InstalledAsset.IngoreDownLoad);
    }

    /// <summary>A value of the kind as the settings give it, and as the record reads it (see <see cref="Normalised"/>).</summary>
    private static (JsonNode Sample, object Read) Case(BuildMemberKind kind) => kind switch
    {
        BuildMemberKind.Text or BuildMemberKind.Secret => ("text", "text"),
        BuildMemberKind.WholeNumber => (7, 7),
        BuildMemberKind.Flag => (true, true),
        BuildMemberKind.Authority => (1, 1),
        BuildMemberKind.AssetAccess => (3, 3),
        BuildMemberKind.Vector => (new JsonObject { ["x"] = 2, ["y"] = 5 }, "(2, 5)"),
        BuildMemberKind.Cap or BuildMemberKind.Rate or BuildMemberKind.Seconds => (4096, 4096),
        BuildMemberKind.PublicKeys => (new JsonArray("key"), "key"),
        // Above what 32 bits hold: release numbers are Unix times and beyond.
        BuildMemberKind.Release => (9_000_000_000, 9_000_000_000L),
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };

    // Enumerations as their numbers, a vector and a list of keys as texts, so one comparison serves every kind.
    private static object? Normalised(object? value) => value switch
    {
        Enum member => Convert.ToInt32(member, System.Globalization.CultureInfo.InvariantCulture),
        Vector2 vector => FormattableString.Invariant($"({vector.X}, {vector.Y})"),
        string[] keys => string.Join(",", keys),
        _ => value,
    };
}
