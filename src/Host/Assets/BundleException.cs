namespace Host.Assets;

/// <summary>A bundle that cannot be opened, or an asset in it that cannot be read; the message names the file and the asset.</summary>
public sealed class BundleException(string message, Exception? inner = null) : Exception(message, inner);
