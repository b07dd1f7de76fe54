namespace Engine.Web;

/// <summary>Where a request stands. The last five are final; the completion callback sees one of them.</summary>
public enum HttpRequestStates
{
    Initial,
    Queued,
    Processing,
    Finished,
    Error,
    Aborted,
    ConnectionTimedOut,
    TimedOut,
}

public enum HttpMethods
{
    Get,
    Head,
    Post,
    Put,
    Delete,
}

public delegate void HttpFinishedCallback(HttpRequest request, HttpResponse? response);
public delegate void HttpHeadersCallback(HttpRequest request, HttpResponse response);

/// <summary>
/// One fragment of a streamed body. Return true when the buffer is consumed and may be reused; false keeps it
/// with the receiver (it is then never handed out again).
/// </summary>
public delegate bool HttpFragmentCallback(HttpRequest request, HttpResponse response, byte[] buffer, int length);

/// <summary>Bytes received so far and the body length (-1 while unknown).</summary>
public delegate void HttpProgressCallback(HttpRequest request, long downloaded, long length);

/// <summary>The connection could not be made within the request's connect time-out.</summary>
public sealed class HttpConnectTimeoutException(string message) : IOException(message);

/// <summary>The request ran past its overall time-out or received nothing for its inactivity time-out.</summary>
public sealed class HttpRequestTimeoutException(string message) : TimeoutException(message);
