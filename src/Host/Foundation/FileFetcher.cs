/*
 * Copies a web address or a local file into a target file on a worker task while the caller polls.
 * Get starts a Fetch and returns at once; its RunAsync calls TransferAsync, which picks the local
 * or HTTP source, and CopyAsync streams that source into the target. Both hand back a result with
 * an error text, and only RunAsync publishes them, setting the done flag last. A caller must
 * therefore see IsDone true before it relies on Result and Error. Dispose requests cancellation
 * and does not wait for the worker.
 */
using System.Net;

/// <summary>How a fetch ended; the three failure classes match the engine web request's.</summary>
internal enum FileFetchResult
{
    InProgress,
    Success,
    /// <summary>
    /// Besides network trouble, the fetcher below uses this for an unusable address, an unreadable
    /// local source and a cancelled transfer.
    /// </summary>
    ConnectionError,
    ProtocolError,
    /// <summary>
    /// Used below when the target file cannot be opened, written or flushed.
    /// </summary>
    DataProcessingError,
}

/// <summary>A running GET into a file, polled once per frame. Dispose stops it.</summary>
internal interface IFileFetch : IDisposable
{
    /// <summary>Turns true last, after <see cref="Result"/> and <see cref="Error"/> are set.</summary>
    bool IsDone { get; }

    FileFetchResult Result { get; }
    string? Error { get; }
}

/// <summary>GET of an http(s) address, file URL or absolute path straight into a file.</summary>
internal interface IFileFetcher
{
    /// <summary>Starts the transfer into <paramref name="path"/>; a failed transfer removes what it wrote.</summary>
    IFileFetch Get(string url, string path);
}

/// <summary>
/// Stand-in until <c>DownloadFile</c> runs on the engine's polled web request: .NET's HTTP client for
/// http and https, a plain stream copy for file URLs and absolute paths, on a worker task.
/// </summary>
internal sealed class DefaultFileFetcher : IFileFetcher
{
    /// <summary>
    /// Size of the copy buffer and of both file streams' buffers; a body of 200,000 bytes needs at
    /// least three reads.
    /// </summary>
    private const int BufferSize = 81920;

    /// <summary>
    /// One client serves all fetches so that connections are pooled and reused. With decompression
    /// off, the file receives the body bytes as the server sent them.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(20),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
    })
    {
        // Turns off the client's default limit of 100 seconds; connecting stays bounded by
        // ConnectTimeout, and a caller ends a long transfer through Dispose.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    public IFileFetch Get(string url, string path)
    {
        // A bad address does not throw here but shows up in Result: null becomes "", which ends as
        // "Malformed URL".
        var fetch = new Fetch();
        fetch.Start(url ?? "", path);
        return fetch;
    }

    private sealed class Fetch : IFileFetch
    {
        private readonly CancellationTokenSource _cancel = new();
        /// <summary>
        /// Volatile, so a thread that reads true also sees the Result and Error written before it.
        /// </summary>
        private volatile bool _done;

        public bool IsDone => _done;
        public FileFetchResult Result { get; private set; } = FileFetchResult.InProgress;
        public string? Error { get; private set; }

        /// <summary>
        /// The task can be dropped because RunAsync turns transfer exceptions into a result.
        /// </summary>
        public void Start(string url, string path) => _ = Task.Run(() => RunAsync(url, path, _cancel.Token));

        public void Dispose()
        {
            // The worker notices the cancellation at its next asynchronous call, removes the
            // partial file and still sets the done flag. A transfer that has already finished
            // keeps its result.
            try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
        }

        private async Task RunAsync(string url, string path, CancellationToken ct)
        {
            var (result, error) = (FileFetchResult.ConnectionError, (string?)"unknown error");
            try
            {
                (result, error) = await TransferAsync(url.Trim(), path, ct).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested)
            {
                (result, error) = (FileFetchResult.ConnectionError, "Request aborted");
            }
            catch (Exception e)
            {
                (result, error) = (FileFetchResult.ConnectionError, e.Message);
            }
            // Deletes whatever stands at the path, even when the transfer failed before opening
            // it, so callers must pass a file they can lose, as DownloadFile does with its
            // temporary sibling.
            if (result != FileFetchResult.Success)
            {
                try { File.Delete(path); } catch { }
            }
            // The order matters: with the flag set first, a poller could read InProgress from a
            // finished fetch.
            Result = result;
            Error = error;
            _done = true;
        }

        private static async Task<(FileFetchResult, string?)> TransferAsync(string url, string path, CancellationToken ct)
        {
            if (TryLocalPath(url, out string source))
            {
                FileStream input;
                // A missing or locked source is the local counterpart of an unreachable server,
                // hence the connection error.
                try { input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous | FileOptions.SequentialScan); }
                catch (Exception e) { return (FileFetchResult.ConnectionError, "Cannot read " + source + ": " + e.Message); }
                await using (input.ConfigureAwait(false))
                    return await CopyAsync(input, path, ct).ConfigureAwait(false);
            }
            if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                return (FileFetchResult.ConnectionError, url.Contains("://", StringComparison.Ordinal) ? "Unsupported protocol" : "Malformed URL");

            // Returns once the headers are in, so the body is streamed to disk and not held in
            // memory first. An address that Uri rejects throws, and RunAsync reports it as a
            // connection error.
            using var response = await s_client.GetAsync(new Uri(url, UriKind.Absolute), HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            // Anything outside 200 to 299 ends here with a text such as "HTTP/1.1 404 Not Found",
            // and the error page is not written to the target.
            if (!response.IsSuccessStatusCode)
            {
                return (FileFetchResult.ProtocolError, "HTTP/" + response.Version.ToString(2) + " " +
                    ((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + response.ReasonPhrase);
            }
            var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            await using (body.ConfigureAwait(false))
                return await CopyAsync(body, path, ct).ConfigureAwait(false);
        }

        /// <summary>Read failures are connection errors, write failures data-processing errors.</summary>
        private static async Task<(FileFetchResult, string?)> CopyAsync(Stream input, string path, CancellationToken ct)
        {
            FileStream output;
            // Create truncates an existing file; the target is opened only once the source is
            // available.
            try { output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, BufferSize, FileOptions.Asynchronous); }
            catch (Exception e) { return (FileFetchResult.DataProcessingError, e.Message); }
            await using (output.ConfigureAwait(false))
            {
                var buffer = new byte[BufferSize];
                while (true)
                {
                    int n;
                    // Cancellation is rethrown ahead of the general handler, so that RunAsync
                    // reports "Request aborted" and not a read error.
                    try { n = await input.ReadAsync(buffer, ct).ConfigureAwait(false); }
                    catch (OperationCanceledException) { throw; }
                    catch (Exception e) { return (FileFetchResult.ConnectionError, e.Message); }
                    // Zero bytes read means the end of the source.
                    if (n == 0) break;
                    try { await output.WriteAsync(buffer.AsMemory(0, n), ct).ConfigureAwait(false); }
                    catch (OperationCanceledException) { throw; }
                    catch (Exception e) { return (FileFetchResult.DataProcessingError, e.Message); }
                }
                // Pushes the data to the disk before success is reported, since the caller may
                // then rename the file over an older one.
                try { output.Flush(true); }
                catch (Exception e) { return (FileFetchResult.DataProcessingError, e.Message); }
            }
            return (FileFetchResult.Success, null);
        }

        /// <summary>file:// URLs and bare absolute paths.</summary>
        private static bool TryLocalPath(string url, out string path)
        {
            path = "";
            if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
            {
                string rest = url[7..];
                if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest[9..];
                rest = Uri.UnescapeDataString(rest);
                if (rest.Length >= 3 && rest[0] == '/' && char.IsAsciiLetter(rest[1]) && rest[2] == ':') rest = rest[1..];
                path = rest;
                return true;
            }
            // A bare path is taken literally, so a "%20" in it stays. A relative path is refused
            // and ends as a malformed URL.
            if (url.Contains("://", StringComparison.Ordinal) || !Path.IsPathFullyQualified(url)) return false;
            path = url;
            return true;
        }
    }
}
