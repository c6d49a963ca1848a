using Launcher;

namespace DirerAdaVEZ;

/// <summary>What the build asks of a file transfer's pace before it gives up on it and tries again later.</summary>
public sealed partial class VersionConfigEx
{
    /// <summary>Fewer bytes a second than this on average, over <see cref="m_MinTransferRateSeconds"/>, and a transfer is cut.</summary>
    public int m_MinTransferBytesPerSecond = TransferFloor.Default.BytesPerSecond;

    public int m_MinTransferRateSeconds = TransferFloor.Default.Seconds;

    /// <summary>
    /// The floor a transfer is held to. A value of 0 or less can only be a slip (a rate of 0 lets a trickle
    /// hold a download for hours, a span of 0 would cut every transfer at its first frame), so its default stands.
    /// </summary>
    public TransferFloor transferFloor => new(
        m_MinTransferBytesPerSecond > 0 ? m_MinTransferBytesPerSecond : TransferFloor.Default.BytesPerSecond,
        m_MinTransferRateSeconds > 0 ? m_MinTransferRateSeconds : TransferFloor.Default.Seconds);
}
