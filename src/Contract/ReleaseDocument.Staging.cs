using System.Globalization;
using System.Text.Json;

namespace Launcher.Contract;

// The track a release is offered on and, for a staged release, its rollout. Both are written only when they say
// something, so a full release on the stable track reads as it always did.
public sealed partial class ReleaseDocument
{
    /// <summary>The track the release is offered on; a player on another track refuses it.</summary>
    public string Track { get; init; } = ReleaseTracks.Stable;

    /// <summary>The rollout of a staged release; null for a full release.</summary>
    public ReleaseRollout? Rollout { get; init; }

    /// <summary>The same release offered on <paramref name="track"/>, staged by <paramref name="rollout"/> or full (null).</summary>
    public ReleaseDocument Staged(string track, ReleaseRollout? rollout)
    {
        if (!ReleaseTracks.IsName(track)) throw new ArgumentException($"\"{track}\" is not a track name", nameof(track));
        return new ReleaseDocument
        {
            Release = Release,
            Expires = Expires,
            Game = Game,
            Branch = Branch,
            Language = Language,
            Manifest = Manifest,
            Files = Files,
            Forms = Forms,
            Mirrors = Mirrors,
            RequiredFrom = RequiredFrom,
            Track = track,
            Rollout = rollout,
        };
    }

    private void WriteStaging(Utf8JsonWriter writer)
    {
        if (Track != ReleaseTracks.Stable) writer.WriteString("track", Track);
        if (Rollout is not { } rollout) return;
        writer.WriteStartObject("rollout");
        writer.WriteNumber("percent", rollout.BasisPoints / 100m);
        writer.WriteString("salt", rollout.Salt);
        writer.WriteNumber("previous", rollout.Previous);
        writer.WriteNumber("started", rollout.Started);
        writer.WriteBoolean("halted", rollout.Halted);
        writer.WriteEndObject();
    }

    private static (string Track, ReleaseRollout? Rollout) StagingOf(Dictionary<string, JsonElement> members)
    {
        var track = ReleaseTracks.Stable;
        if (members.TryGetValue("track", out var trackValue))
        {
            track = Text(trackValue, "track");
            if (!ReleaseTracks.IsName(track)) throw new ReleaseDocumentException("track must be 1 to 32 lower-case letters, digits, '-' or '_'");
        }
        if (!members.TryGetValue("rollout", out var value)) return (track, null);
        if (value.ValueKind != JsonValueKind.Object) throw new ReleaseDocumentException("rollout must be an object");
        var rollout = Members(value, "rollout");
        var percent = Required(rollout, "percent", JsonValueKind.Number);
        if (!percent.TryGetDecimal(out var given) || ReleaseRollout.BasisPointsOf(given) is not { } points)
            throw new ReleaseDocumentException("rollout.percent must be above 0 and at most 100, in steps of 0.01");
        var salt = Text(rollout.TryGetValue("salt", out var saltValue) ? saltValue : throw new ReleaseDocumentException("rollout.salt is missing"), "rollout.salt");
        if (!ReleaseRollout.IsSaltText(salt)) throw new ReleaseDocumentException("rollout.salt must be 32 lower-case hexadecimal digits");
        var previous = Integer(rollout, "previous");
        var started = Integer(rollout, "started");
        if (previous < 1 || started <= previous)
            throw new ReleaseDocumentException(string.Create(CultureInfo.InvariantCulture, $"rollout.previous ({previous}) must be 1 or more and below rollout.started ({started})"));
        var halted = rollout.TryGetValue("halted", out var haltedValue) && haltedValue.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new ReleaseDocumentException("rollout.halted must be true or false"),
        };
        return (track, new ReleaseRollout { BasisPoints = points, Salt = salt, Previous = previous, Started = started, Halted = halted });
    }
}
