/// <summary>GET through the engine's polled web request (http, https, file URLs and bare paths) into a file.</summary>
internal sealed class DefaultFileFetcher : IFileFetcher
{
    public IFileFetch Get(string url, string path)
    {
        // A null address becomes an empty one. The download handler writes the body to the path,
        // and the last argument stays null because a GET uploads nothing.
        var request = new Engine.Web.UnityWebRequest(url ?? "", Engine.Web.UnityWebRequest.kHttpVerbGET, new Engine.Web.DownloadHandlerFile(path), null);
        // Only starts the request and returns; the caller then polls IsDone.
        request.SendWebRequest();
        return new Fetch(request);
    }

    private sealed class Fetch(Engine.Web.UnityWebRequest request) : IFileFetch
    {
        public bool IsDone => request.isDone;

        /// <summary>
        /// Read anew from the request at each call. A value not named here counts as a connection
        /// error.
        /// </summary>
        public FileFetchResult Result => request.result switch
        {
            Engine.Web.UnityWebRequest.Result.InProgress => FileFetchResult.InProgress,
            Engine.Web.UnityWebRequest.Result.Success => FileFetchResult.Success,
            Engine.Web.UnityWebRequest.Result.ProtocolError => FileFetchResult.ProtocolError,
            Engine.Web.UnityWebRequest.Result.DataProcessingError => FileFetchResult.DataProcessingError,
            _ => FileFetchResult.ConnectionError,
        };

        public string? Error => request.error;

        public void Dispose() => request.Dispose();
    }
}
