namespace Host.Web;

/// <summary>A request was refused before it went out because of where it would go: its address, or where a redirect led.</summary>
public sealed class WebAddressException(string message) : HttpRequestException(message);
