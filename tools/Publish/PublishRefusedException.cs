namespace Publish;

/// <summary>Input the tool will not publish from; the message is the one line the user sees.</summary>
public sealed class PublishRefusedException(string message) : Exception(message);
