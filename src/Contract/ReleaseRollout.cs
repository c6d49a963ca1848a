using System.Globalization;

namespace Launcher.Contract;

/// <summary>
/// A staged release: which share of installs takes it (in basis points, hundredths of a percent), the salt that
/// draws them, the full release everyone else stays on, and the release that began the rollout. Raising the share
/// keeps the salt, so every install in at a lower share stays in; a halt stops offering it to installs that do
/// not hold it yet.
/// </summary>
public sealed record ReleaseRollout
{
    /// <summary>The share of installs, 1 to 10,000 basis points.</summary>
    public required int BasisPoints { get; init; }

    /// <summary>The rollout's salt: 32 lower-case hexadecimal digits, made once per staged release.</summary>
    public required string Salt { get; init; }

    /// <summary>The full release served at the plain URLs meanwhile, which installs outside the rollout stay on or update to.</summary>
    public required long Previous { get; init; }

    /// <summary>
    /// The release the rollout began with. Raising and halting write new, higher releases of the same files; an
    /// install that accepted this one or any later holds the staged files.
    /// </summary>
    public required long Started { get; init; }

    /// <summary>No install that does not hold the staged release takes it any more.</summary>
    public bool Halted { get; init; }

    /// <summary>The share as a percentage, for messages: "10", "12.5".</summary>
    public string Percent => (BasisPoints / 100m).ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Basis points of a percentage as a user gives it; null when it is not above 0, above 100, or finer than 0.01.</summary>
    public static int? BasisPointsOf(decimal percent)
    {
        var points = percent * 100m;
        return points is > 0 and <= Cohort.Scale && decimal.Truncate(points) == points ? (int)points : null;
    }

    /// <summary>Whether an install with this cohort value, whose highest accepted release is <paramref name="floor"/>, takes the staged release.</summary>
    public bool Takes(int cohortValue, long floor) => floor >= Started || (!Halted && Cohort.IsIn(cohortValue, BasisPoints));

    public static bool IsSaltText(string text) => text.Length == 32 && text.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    /// <summary>A new salt for a new staged release: another release draws another set of early installs.</summary>
    public static string NewSalt() => Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
}
