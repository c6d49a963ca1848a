namespace Host.Preferences;

/// <summary>One stored value with its kind; reading it as another kind gives the caller's default.</summary>
public readonly record struct PreferenceValue
{
    private PreferenceValue(PreferenceKind kind, int integer, float number, string? text)
    {
        Kind = kind;
        Int = integer;
        Float = number;
        Text = text;
    }

    public PreferenceKind Kind { get; }
    public int Int { get; }
    public float Float { get; }
    public string? Text { get; }

    public static PreferenceValue Of(int value) => new(PreferenceKind.Int, value, 0, null);
    public static PreferenceValue Of(float value) => new(PreferenceKind.Float, 0, value, null);
    public static PreferenceValue Of(string value) => new(PreferenceKind.Text, 0, 0, value);

    // Values are never logged (a preference may hold a token), so the text form says only what kind it is.
    public override string ToString() => Kind.ToString();
}
