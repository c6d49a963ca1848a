namespace Host.Preferences;

/// <summary>
/// The update track a game moves its player to, an opt-in beta say: kept in the preferences, so the launcher of
/// the next launch reads it and offers that track's releases; the launch that runs now goes on as it began. A game
/// calls <c>UpdateTrack.Choose(GameHost.Require().Preferences, "beta")</c>, and <c>Choose(..., null)</c> to go back
/// to the track the build names.
/// </summary>
public static class UpdateTrack
{
    /// <summary>The preference the choice is kept under.</summary>
    public const string PreferenceKey = "launcher.track";

    /// <exception cref="ArgumentException"><paramref name="track"/> is not 1 to 32 lower-case letters, digits, '-' or '_': it becomes a URL segment.</exception>
    public static void Choose(PreferenceStore preferences, string? track)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        if (track is null)
        {
            preferences.DeleteKey(PreferenceKey);
            return;
        }
        if (!IsName(track)) throw new ArgumentException($"\"{track}\" is not a track name: 1 to 32 lower-case letters, digits, '-' or '_'", nameof(track));
        preferences.SetString(PreferenceKey, track);
    }

    /// <summary>The track the game chose, or null when it chose none (or the preference holds no track name).</summary>
    public static string? Chosen(PreferenceStore preferences) =>
        preferences.Find(PreferenceKey) is { Kind: PreferenceKind.Text } && preferences.GetString(PreferenceKey) is var track && IsName(track) ? track : null;

    // The contract's rule for track names; the host references no launcher project, so it is spelt here too.
    private static bool IsName(string name) =>
        name.Length is > 0 and <= 32 && name.All(c => c is >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_');
}
