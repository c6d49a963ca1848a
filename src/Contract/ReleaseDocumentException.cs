namespace Launcher.Contract;

/// <summary>A release document that cannot be read; the message names the member at fault.</summary>
public sealed class ReleaseDocumentException(string message) : FormatException(message);
