using System.Text;
using Engine;
using Engine.Web;

namespace AssetBundles;

/// <summary>
/// One HTTP GET whose whole body stays in memory: version files, lists, limits and other small texts.
/// The completion arrives on the HTTP client's callback thread; its results are written before the done
/// flag, which is written with release and read with acquire ordering.
/// </summary>
public class BestHttpResourceWebRequester : ResourceAsyncOperation
{
    /// <summary>Requesters created and not yet disposed (main thread only).</summary>
    public static Dictionary<BestHttpResourceWebRequester, bool> DownloadingCollection = new();

    /// <summary>Last sequence number handed out (main thread only).</summary>
    public static int sequence;

    internal static readonly DownloadRegistry<BestHttpResourceWebRequester> Registry =
        new("BestHttpResourceWebRequester", () => DownloadingCollection, r => r.fileName);

    public HttpRequest? request;
    public bool isOver;
    public float myProgress;
    public string? status;
    public bool success;

    private readonly RequesterGate _gate = new();
    private bool _startFailed;

    public int Sequence { get; protected set; }
    public bool noCache { get; protected set; }
    public string fileName { get; protected set; } = "";
    public string url { get; protected set; } = "";
    public Exception? RequestException { get; protected set; }
    public string ResponseException { get; protected set; } = "";

    public static BestHttpResourceWebRequester Create(string name, string url, bool noCache)
    {
        var existing = Registered(name, url);
        if (existing != null) return existing;
        return Get().Init(name, url, noCache);
    }

    public static BestHttpResourceWebRequester Get()
    {
        sequence++;
        return new BestHttpResourceWebRequester { Sequence = sequence };
    }

    /// <summary>The registered requester for the name when it fetches the same address.</summary>
    private static BestHttpResourceWebRequester? Registered(string name, string url) => Registry.Existing(name, r => r.url == url);

    /// <summary>Back to a fresh process: running requesters disposed, none registered, numbering from the start.</summary>
    internal static void ResetRegistry()
    {
        Registry.Reset();
        sequence = 0;
    }

    public BestHttpResourceWebRequester Init(string name, string url, bool noCache)
    {
        var existing = Registered(name, url);
        if (existing != null) return existing;
        fileName = name ?? "";
        this.url = url ?? "";
        this.noCache = noCache;
        request = null;
        Volatile.Write(ref isOver, false);
        Registry.Add(this);
        Start();
        return this;
    }

    public void Start()
    {
        myProgress = 0;
        Volatile.Write(ref isOver, false);
        HttpRequest? r = null;
        try
        {
            r = new HttpRequest(DownloadSettings.CheckedUri(url), HttpMethods.Get, OnRequestFinished)
            {
                ConnectTimeout = DownloadSettings.Seconds(DownloadSettings.ConnectionTimeout),
                Timeout = DownloadSettings.Seconds(DownloadSettings.SocketTimeout),
                DisableCache = true,
            };
            request = r;
            r.Send(DownloadSettings.Http);
        }
        catch (Exception e)
        {
            // No transfer could start (a refused address, a stopped client): end as a failed request.
            _startFailed = true;
            Finish(HttpRequestStates.Error, null, e);
        }
    }

    public override bool IsDone() => (request != null || _startFailed) && Volatile.Read(ref isOver);

    public bool Success() => IsDone() && success;

    public override float Progress() => IsDone() ? 1.0f : myProgress;

    public override void Update() { }

    private HttpResponse? Response => request?.Response;

    public string? text => Response?.DataAsText;

    public byte[]? bytes => Response?.Data;

    public int byteSize => (Response ?? throw new InvalidOperationException("byteSize of " + fileName + " read without a response")).Data?.Length ?? 0;

    public string error => status ?? "";

    public HttpRequest? Request => request;

    /// <summary>Completion callback (HTTP client thread).</summary>
    public void OnRequestFinished(HttpRequest req, HttpResponse? resp) => Finish(req.State, resp, req.Exception);

    private void Finish(HttpRequestStates state, HttpResponse? resp, Exception? error)
    {
        lock (_gate)
        {
            if (_gate.IsClosed) return;
            try
            {
                success = state == HttpRequestStates.Finished && resp != null && resp.IsSuccess;
                string? what = success ? null : state switch
                {
                    HttpRequestStates.Finished => "Request finished Successfully, but the server sent an error. ",
                    HttpRequestStates.Error => "Request Finished with Error! ",
                    HttpRequestStates.Aborted => "Request Aborted! ",
                    HttpRequestStates.ConnectionTimedOut => "Connection Timed Out! ",
                    HttpRequestStates.TimedOut => "Processing the request Timed Out! ",
                    _ => null,
                };
                if (what != null)
                {
                    Record(error, resp);
                    string detail = state switch
                    {
                        HttpRequestStates.Finished => DownloadText.ResponseSummary(resp),
                        HttpRequestStates.Error => DownloadText.ErrorDetail(error),
                        _ => DownloadText.Tail(RequestException),
                    };
                    status = HostClock.TimeOfDay + " BestHttpResourceWebRequester [" + fileName + "] " + what + detail;
                    Debug.LogError(status);
                }
            }
            catch (Exception e)
            {
                success = false;
                status ??= HostClock.TimeOfDay + " BestHttpResourceWebRequester [" + fileName + "] " + e.Message;
            }
            finally
            {
                Volatile.Write(ref isOver, true);
            }
        }
    }

    private void Record(Exception? error, HttpResponse? resp)
    {
        RequestException = error;
        ResponseException = DownloadText.ResponseSummaryOr(resp, ResponseException);
    }

    /// <summary>
    /// Unregisters, detaches the callbacks and aborts the request; nothing the client reports afterwards
    /// reaches this requester.
    /// </summary>
    public override void Dispose()
    {
        Registry.Remove(this);
        _gate.Close(ref request, () => _startFailed = false);
    }
}
