namespace Clients;

/// <summary>Raised by a stand-in when a test told it to fail.</summary>
public sealed class ClientFailureException(string message) : Exception(message);
