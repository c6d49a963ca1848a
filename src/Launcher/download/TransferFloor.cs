using Launcher.Contract;

namespace Launcher;

/// <summary>
/// The slowest a transfer may go: fewer than <see cref="BytesPerSecond"/> on average over any
/// <see cref="Seconds"/> of it, and it is cut and left to a later attempt, which resumes after what arrived.
/// </summary>
public readonly record struct TransferFloor(int BytesPerSecond, int Seconds)
{
    public static readonly TransferFloor Default =
        new(BuildConfigurationMembers.DefaultMinTransferBytesPerSecond, BuildConfigurationMembers.DefaultMinTransferRateSeconds);

    public override string ToString() => $"{BytesPerSecond} bytes/s over {Seconds} s";
}
