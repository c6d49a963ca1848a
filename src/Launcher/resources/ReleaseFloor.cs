using System.Globalization;
using Host.Logging;

namespace Launcher;

/// <summary>
/// The lowest release number a signed build takes: the larger of the release its package was published from
/// and the highest release accepted before from any key the build names. The highest accepted is kept per
/// key, so that a key the package no longer names no longer holds the player back: a release numbered near
/// the top of the range and signed with a stolen key stops counting with the package that drops that key.
/// Read once a launch; raised only when a release is accepted, so nothing else (a fallback to older files
/// included) can lower it.
/// </summary>
public sealed class ReleaseFloor
{
    /// <summary>Where builds before the per-key floor kept one floor for every key; moved to the keys named at the first launch that finds it.</summary>
    internal const string LegacyKey = "ACCEPTED_RELEASE";

    /// <summary>The highest release accepted from one key lies under this prefix followed by the key's id.</summary>
    internal const string KeyPrefix = "ACCEPTED_RELEASE:";

    // Per key the build names: the highest release accepted from it, for the values that could be read.
    private readonly Dictionary<string, long> accepted;

    private ReleaseFloor(long packageRelease, Dictionary<string, long> accepted)
    {
        PackageRelease = Math.Max(0, packageRelease);
        this.accepted = accepted;
    }

    /// <summary>The release the package was published from; 0 for a package that says nothing.</summary>
    public long PackageRelease { get; }

    /// <summary>The floor: a release numbered below it is refused.</summary>
    public long Value => accepted.Count == 0 ? PackageRelease : Math.Max(PackageRelease, accepted.Values.Max());

    /// <summary>Where the floor comes from, for the line that refuses a release.</summary>
    public string Source
    {
        get
        {
            var value = Value;
            if (value == 0) return "nothing accepted yet";
            var key = accepted.FirstOrDefault(k => k.Value == value && k.Value > PackageRelease).Key;
            return key != null ? $"accepted before from key {ShortId(key)}" : "the release the package was published from";
        }
    }

    /// <summary>The preference key under which the highest release accepted from a key is kept.</summary>
    public static string PreferenceKeyOf(string keyId) => KeyPrefix + keyId;

    /// <summary>
    /// Reads the floor kept for the keys the build names (by id). A value that cannot be read is reported
    /// and counts for nothing, so the package's release stands for that key. The one value builds before
    /// this one kept is moved to every key named now: it cannot say which key raised it.
    /// </summary>
    public static ReleaseFloor Read(long packageRelease, IReadOnlyList<string> keyIds)
    {
        var accepted = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var id in keyIds)
            if (Stored(PreferenceKeyOf(id), packageRelease) is { } release) accepted[id] = release;
        var floor = new ReleaseFloor(packageRelease, accepted);
        if (keyIds.Count > 0 && LocalSave.HasKey(LegacyKey)) floor.Migrate(keyIds);
        return floor;
    }

    /// <summary>Keeps <paramref name="release"/>, accepted from the key <paramref name="keyId"/>, when it is above what that key had.</summary>
    public void Raise(string keyId, long release)
    {
        if (accepted.TryGetValue(keyId, out var highest) && highest >= release) return;
        accepted[keyId] = release;
        LocalSave.SetString(PreferenceKeyOf(keyId), Number(release));
    }

    private void Migrate(IReadOnlyList<string> keyIds)
    {
        var legacy = Stored(LegacyKey, PackageRelease);
        if (legacy is { } release)
        {
            foreach (var id in keyIds) Raise(id, release);
            LaunchText.Info("release floor {0} kept by an earlier build is now kept for each of the build's {1} release key(s)", release, keyIds.Count);
        }
        // Moved (or found unreadable and reported): the per-key values stand from now on.
        LocalSave.DeleteKey(LegacyKey);
    }

    private static long? Stored(string key, long packageRelease)
    {
        if (!LocalSave.HasKey(key)) return null;
        var stored = LocalSave.GetString(key);
        if (long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var release)) return release;
        // Read as 0 it would let in every release the package's own floor does not stop.
        HostLog.Error($"preference {key} holds \"{stored}\", not a release number; the package's release {Number(packageRelease)} is the floor in its place");
        return null;
    }

    /// <summary>The start of a key's id, enough to tell a build's keys apart in a line.</summary>
    internal static string ShortId(string keyId) => keyId.Length > 16 ? keyId[..16] : keyId;

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
