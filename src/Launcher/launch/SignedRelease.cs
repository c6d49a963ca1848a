namespace Launcher;

/// <summary>A release document's bytes exactly as signed, and its signature: what a player needs to check the release again on its own.</summary>
public sealed record SignedRelease(byte[] Document, byte[] Signature);
