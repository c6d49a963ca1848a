using System.Security.Cryptography;
using Launcher.Contract;

namespace RolloutFleet;

/// <summary>The cohort function over a million random install ids: the share it draws at each percentage, and that no id in at a lower one is out at a higher one.</summary>
internal sealed record CohortSample(int Ids, IReadOnlyList<(int BasisPoints, double Measured)> Shares, int LeftOnRaise)
{
    public static CohortSample Draw(int ids, IReadOnlyList<int> basisPoints)
    {
        var salt = RandomNumberGenerator.GetBytes(16);
        var inside = new long[basisPoints.Count];
        var left = 0;
        Span<byte> id = stackalloc byte[Cohort.InstallIdBytes];
        for (var i = 0; i < ids; i++)
        {
            RandomNumberGenerator.Fill(id);
            var value = Cohort.ValueOf(id, salt);
            var wasIn = false;
            for (var k = 0; k < basisPoints.Count; k++)
            {
                var isIn = Cohort.IsIn(value, basisPoints[k]);
                if (isIn) inside[k]++;
                if (wasIn && !isIn) left++;
                wasIn = isIn;
            }
        }
        return new CohortSample(ids, [.. basisPoints.Select((p, k) => (p, 100.0 * inside[k] / ids))], left);
    }
}
