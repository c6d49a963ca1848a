namespace Host.Platform;

/// <summary>A command line the host cannot use; the message is one line for the user.</summary>
public sealed class HostOptionsException(string message) : Exception(message);
