using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Launcher.Contract;

namespace Publish;

/// <summary>
/// The build configuration the player reads from its "VersionConfigEx" text resource. Members are checked
/// against the table of the player's members (<see cref="BuildConfigurationMembers"/>) and written in its
/// order; the signing fields never leave the settings (they are secrets, and the player has no use for them).
/// </summary>
public sealed class BuildConfiguration
{
    // Fields the player's reader never fills from the resource: writing them would only mislead.
    private static readonly Dictionary<string, string> UnreadFields = new()
    {
        ["m_ClientPackageFlag"] = "the player never reads it from the build configuration",
        ["m_GameId"] = "the player never reads it from the build configuration; set \"game\" instead",
    };

    // Fields the tool writes itself, from its options, so that what the build names and what ships agree.
    private static readonly Dictionary<string, string> ToolFields = new()
    {
        ["m_ServerCertificateAuthority"] = "--ca-certificate, which also ships the file",
        ["m_PackageRelease"] = "--sign-with (and --release): it is the release the package is published from",
    };

    private readonly Dictionary<string, JsonElement> values;

    private BuildConfiguration(Dictionary<string, JsonElement> values) => this.values = values;

    public string AppId => values["m_AppId"].GetString()!;
    public string Version => values["m_Version"].GetString()!;
    public int Branch => values.TryGetValue("m_Branch", out var branch) ? branch.GetInt32() : 0;
    public int AssetAccess => values.TryGetValue("m_AssetAccess", out var access) ? access.GetInt32() : 0;

    /// <summary>The public keys (PEM) the build names for its releases, settings' and options' together.</summary>
    public IReadOnlyList<string> ReleaseKeys =>
        values.TryGetValue("m_ReleaseKeys", out var keys) ? [.. keys.EnumerateArray().Select(k => k.GetString()!)] : [];

    /// <summary>The release the package is published from, below which its player takes none; 0 when it names none.</summary>
    public long PackageRelease => values.TryGetValue("m_PackageRelease", out var release) ? release.GetInt64() : 0;

    /// <summary>The same configuration, naming <paramref name="release"/> as the one the package is published from.</summary>
    public BuildConfiguration WithPackageRelease(long release) =>
        new(new Dictionary<string, JsonElement>(values) { ["m_PackageRelease"] = JsonSerializer.SerializeToElement(release) });

    /// <summary>
    /// Checks the settings' members; signing and unread members are dropped with a notice naming the member
    /// only. <paramref name="trust"/> adds what the tool's options say about release keys and HTTPS.
    /// </summary>
    public static BuildConfiguration From(IReadOnlyList<KeyValuePair<string, JsonElement>> members, bool packageUpToDate, Action<string> notice,
        PackageTrust? trust = null)
    {
        var values = new Dictionary<string, JsonElement>();
        foreach (var (name, value) in members)
        {
            if (IsSigningField(name))
            {
                notice($"build.{name} dropped: signing fields are secrets and never ship in the package");
                continue;
            }
            if (UnreadFields.TryGetValue(name, out var why))
            {
                notice($"build.{name} dropped: {why}");
                continue;
            }
            if (ToolFields.TryGetValue(name, out var option))
                throw new PublishRefusedException($"settings: build.{name} is written by the tool; give {option}");
            var member = BuildConfigurationMembers.Named(name)
                ?? throw new PublishRefusedException($"settings: build.{name} is not a field of the build configuration");
            Check(name, member.Kind, value);
            values[name] = value;
        }
        foreach (var required in new[] { "m_AppId", "m_Version" })
            if (!values.ContainsKey(required)) throw new PublishRefusedException($"settings: build.{required} is missing; the version check sends it");
        if (values.TryGetValue("m_Track", out var track) && !ReleaseTracks.IsName(track.GetString() ?? ""))
            throw new PublishRefusedException($"settings: build.m_Track \"{PublishPlan.Printable(track.GetString() ?? "")}\" must be 1 to 32 lower-case letters, digits, '-' or '_' (it becomes a URL segment)");
        if (values.TryGetValue("m_Branch", out var branch) && branch.GetInt32() < 0)
            throw new PublishRefusedException($"settings: build.m_Branch must not be negative");
        if (packageUpToDate) values["m_AssetAccess"] = JsonSerializer.SerializeToElement((int)BuildAssetAccess.IgnoreDownloads);
        if (trust != null) trust.ApplyTo(values);
        return new BuildConfiguration(values);
    }

    /// <summary>The resource text: one JSON object, members in the record's order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            writer.WriteStartObject();
            foreach (var (name, kind, defaultCap) in BuildConfigurationMembers.All)
            {
                if (values.TryGetValue(name, out var value))
                {
                    writer.WritePropertyName(name);
                    value.WriteTo(writer);
                }
                else if (defaultCap is { } limit)
                {
                    // The limit the player applies when its build says nothing, written out so the resource says what holds.
                    writer.WriteNumber(name, limit);
                }
                else if (kind is not (BuildMemberKind.Text or BuildMemberKind.PublicKeys or BuildMemberKind.Secret))
                {
                    // Say every non-text field's value, so the resource reads the same whatever the reader's defaults.
                    writer.WritePropertyName(name);
                    if (kind == BuildMemberKind.Flag) writer.WriteBooleanValue(false);
                    else if (kind == BuildMemberKind.Vector) { writer.WriteStartObject(); writer.WriteNumber("x", 0); writer.WriteNumber("y", 0); writer.WriteEndObject(); }
                    else writer.WriteNumberValue(0);
                }
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Matched loosely (case, the m_ prefix) so that no spelling of a secret slips through as an unknown member.
    internal static bool IsSigningField(string name)
    {
        var bare = name.StartsWith("m_", StringComparison.OrdinalIgnoreCase) ? name[2..] : name;
        return BuildConfigurationMembers.All.Any(m => m.Kind == BuildMemberKind.Secret && string.Equals(m.Name[2..], bare, StringComparison.OrdinalIgnoreCase));
    }

    private static void Check(string name, BuildMemberKind kind, JsonElement value)
    {
        var fits = kind switch
        {
            BuildMemberKind.Text => value.ValueKind is JsonValueKind.String,
            BuildMemberKind.WholeNumber => value.ValueKind is JsonValueKind.Number && value.TryGetInt32(out _),
            BuildMemberKind.Flag => value.ValueKind is JsonValueKind.True or JsonValueKind.False,
            BuildMemberKind.Authority => value.ValueKind is JsonValueKind.Number && value.TryGetInt32(out var a) && a is 0 or 1,
            BuildMemberKind.AssetAccess => value.ValueKind is JsonValueKind.Number && value.TryGetInt32(out var s) && Enum.IsDefined((BuildAssetAccess)s),
            BuildMemberKind.Cap or BuildMemberKind.Rate or BuildMemberKind.Seconds => value.ValueKind is JsonValueKind.Number && value.TryGetInt32(out var c) && c > 0,
            BuildMemberKind.SecondsOrNone => value.ValueKind is JsonValueKind.Number && value.TryGetInt32(out var w) && w >= 0,
            BuildMemberKind.PublicKeys => value.ValueKind is JsonValueKind.Array && value.EnumerateArray().All(k => k.ValueKind is JsonValueKind.String),
            BuildMemberKind.Vector => value.ValueKind is JsonValueKind.Object
                && value.TryGetProperty("x", out var x) && x.ValueKind is JsonValueKind.Number
                && value.TryGetProperty("y", out var y) && y.ValueKind is JsonValueKind.Number,
            _ => false,
        };
        if (!fits)
        {
            var expected = kind switch
            {
                BuildMemberKind.Text => "a string",
                BuildMemberKind.WholeNumber => "a whole number",
                BuildMemberKind.Flag => "true or false",
                BuildMemberKind.Authority => "0 (inter test) or 1 (release)",
                BuildMemberKind.AssetAccess => "0, 1, 2 or 3 (3 skips downloads)",
                BuildMemberKind.Cap => "a whole number of bytes above 0",
                BuildMemberKind.Rate => "a whole number of bytes a second above 0",
                BuildMemberKind.Seconds => "a whole number of seconds above 0",
                BuildMemberKind.SecondsOrNone => "a whole number of seconds, 0 or more",
                BuildMemberKind.PublicKeys => "a list of public keys in PEM form",
                BuildMemberKind.Vector => "an object with numbers x and y",
                _ => "a value the player can read",
            };
            throw new PublishRefusedException($"settings: build.{name} must be {expected}");
        }
        if (kind == BuildMemberKind.PublicKeys)
            foreach (var key in value.EnumerateArray())
                PackageTrust.CheckPublicKey(key.GetString()!, $"settings: build.{name}");
    }
}
