using System.Text;

namespace Engine.Web;

/// <summary>What the server answered: status line, headers and (unless the body was streamed) the body.</summary>
public sealed class HttpResponse
{
    private static long s_ids;
    private readonly Dictionary<string, List<string>> _headers;

    internal HttpResponse(int statusCode, string message, Version version, Dictionary<string, List<string>> headers, long contentLength)
    {
        Id = Interlocked.Increment(ref s_ids);
        StatusCode = statusCode;
        Message = message;
        Version = version;
        _headers = headers;
        ContentLength = contentLength;
    }

    /// <summary>Serial number of this response, unique in the process.</summary>
    public long Id { get; }
    public int StatusCode { get; }
    public string Message { get; }
    public Version Version { get; }

    /// <summary>Length announced by the server, -1 when it sent none.</summary>
    public long ContentLength { get; }

    /// <summary>2xx, or 304 (the cached copy is still good).</summary>
    public bool IsSuccess => StatusCode is >= 200 and <= 299 or 304;

    /// <summary>
    /// The body. For a streamed request it is null on success; an error status keeps the first
    /// <see cref="HttpClientHost.MaxErrorBodyBytes"/> bytes so error texts can quote the server.
    /// </summary>
    public byte[]? Data { get; internal set; }

    public string? DataAsText => Data == null ? null : Encoding.UTF8.GetString(Data);

    public IReadOnlyDictionary<string, List<string>> Headers => _headers;

    public string? GetFirstHeaderValue(string name) =>
        _headers.TryGetValue(name, out var v) && v.Count > 0 ? v[0] : null;

    public List<string>? GetHeaderValues(string name) => _headers.TryGetValue(name, out var v) ? v : null;
}
