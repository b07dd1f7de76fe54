namespace Clients.Social;

/// <summary>The HTTP method of a graph request.</summary>
public enum HttpMethod { GET = 0, POST = 1, DELETE = 2 }
