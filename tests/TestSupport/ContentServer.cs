/*
 * Runs an in-process Kestrel server on loopback that answers from memory or a folder and can be
 * told to misbehave per path. A test sets up files, faults and handlers from its own thread while
 * HandleAsync serves requests in parallel, so the shared state sits in concurrent collections
 * keyed by the path that Norm returns. A request is counted, has its body read and is logged; then
 * a custom handler, a fault and the content lookup get their turn in that order. Disposal cancels
 * a token that stalled and slow answers wait on, so they don't hold up the shutdown.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections.Features;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace TestSupport;

/// <summary>How one path misbehaves. Make them with the static factories.</summary>
public sealed record ServerFault
{
    /// <summary>
    /// Status, StallBeforeHeaders and Delay act before the content is looked up, so they also work
    /// on a path that has none. The other kinds shape existing content; without it the request gets
    /// the usual answer for a missing path, yet still uses up one of the fault's counted times.
    /// </summary>
    internal enum Kind { Status, Stall, StallBeforeHeaders, Slow, Cut, Reset, WrongBytes, Empty, Delay }

    internal Kind What { get; init; }
    internal int Code { get; init; }
    internal string? Body { get; init; }
    /// <summary>
    /// Piece size for Slow; for Cut and Reset, the number of body bytes sent before the connection
    /// ends.
    /// </summary>
    internal long Bytes { get; init; }
    internal TimeSpan Interval { get; init; }

    /// <summary>Answers with this status (and body, when given) instead of the content.</summary>
    public static ServerFault Status(int code, string? body = null) => new() { What = Kind.Status, Code = code, Body = body };

    /// <summary>Sends the headers (and the full Content-Length) and then nothing, until the client goes away.</summary>
    public static ServerFault Stall() => new() { What = Kind.Stall };

    /// <summary>Accepts the request and never answers.</summary>
    public static ServerFault StallBeforeHeaders() => new() { What = Kind.StallBeforeHeaders };

    /// <summary>Sends the content in pieces of <paramref name="bytesPerPiece"/> with a pause between them; it keeps coming.</summary>
    public static ServerFault Slow(int bytesPerPiece, TimeSpan pause) => new() { What = Kind.Slow, Bytes = bytesPerPiece, Interval = pause };

    /// <summary>Announces the full length, sends <paramref name="afterBytes"/> bytes, then closes the connection.</summary>
    public static ServerFault Cut(long afterBytes) => new() { What = Kind.Cut, Bytes = afterBytes };

    /// <summary>Announces the full length, sends <paramref name="afterBytes"/> bytes, then resets the connection (RST).</summary>
    public static ServerFault Reset(long afterBytes) => new() { What = Kind.Reset, Bytes = afterBytes };

    /// <summary>Same length, one byte in the middle flipped.</summary>
    public static ServerFault WrongBytes() => new() { What = Kind.WrongBytes };

    /// <summary>200 with an empty body.</summary>
    public static ServerFault Empty() => new() { What = Kind.Empty };

    /// <summary>Waits before answering normally.</summary>
    public static ServerFault Delay(TimeSpan wait) => new() { What = Kind.Delay, Interval = wait };
}

/// <summary>One request the server saw.</summary>
public sealed record ServerRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// Ignores case because HandleAsync builds the dictionary with a case-insensitive comparer. A
    /// header sent with several values comes back as one comma-joined string.
    /// </summary>
    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;
}

/// <summary>
/// A content server on 127.0.0.1 and a free port (Kestrel). Serves in-memory files and, optionally, a folder;
/// per-path faults, hit counts per path, a log of requests with headers and bodies (POST bodies included).
/// Paths are compared without the leading slash: "res/1/a.bytes".
/// </summary>
public sealed class ContentServer : IDisposable, IAsyncDisposable
{
    /// <summary>
    /// Holds the caller's arrays themselves, not copies, so a test that changes an array after
    /// AddFile changes what is served.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    /// <summary>
    /// The number is how many more requests get the fault; -1 means until cleared.
    /// </summary>
    private readonly ConcurrentDictionary<string, (ServerFault fault, int left)> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, RequestDelegate> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _hits = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServerRequest> _log = new();
    /// <summary>
    /// Cancelled once, by DisposeAsync, which also reads it as the sign that disposal has already
    /// begun.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private readonly WebApplication _app;

    private ContentServer(string? root)
    {
        Root = root == null ? null : Path.GetFullPath(root);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));
        builder.WebHost.ConfigureKestrel(k =>
        {
            // Port 0 lets the system pick a free port. The real number exists only once the server
            // listens, which is why the address is read after StartAsync.
            k.Listen(IPAddress.Loopback, 0);
            // Kestrel's minimum data rates would end connections that move too slowly; with both
            // off, pace is left to the faults and the client.
            k.Limits.MinResponseDataRate = null;
            k.Limits.MinRequestBodyDataRate = null;
            k.Limits.MaxRequestBodySize = 64L * 1024 * 1024;
            k.AddServerHeader = false;
        });
        _app = builder.Build();
        _app.Run(HandleAsync);
        // Blocks until the server listens, so a caller of Start can send requests at once.
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        BaseUrl = "http://127.0.0.1:" + Port.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
    }

    /// <summary>Starts a server; with <paramref name="root"/> it also serves that folder.</summary>
    public static ContentServer Start(string? root = null) => new(root);

    public string? Root { get; }
    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/"</summary>
    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + Norm(path);

    public ContentServer AddFile(string path, byte[] bytes) { _files[Norm(path)] = bytes; return this; }
    public ContentServer AddText(string path, string text) => AddFile(path, new UTF8Encoding(false).GetBytes(text));
    /// <summary>
    /// False when no in-memory file had that path. A file at the same place below Root becomes
    /// visible again, since Lookup tries memory first.
    /// </summary>
    public bool RemoveFile(string path) => _files.TryRemove(Norm(path), out _);

    /// <summary>Makes the path misbehave for the next <paramref name="times"/> requests (0: until cleared).</summary>
    public ContentServer SetFault(string path, ServerFault fault, int times = 0)
    {
        // Replaces an earlier fault together with its remaining count. For example, times 3 is
        // stored as 3, while 0 is stored as -1.
        _faults[Norm(path)] = (fault, times <= 0 ? -1 : times);
        return this;
    }

    public void ClearFault(string path) => _faults.TryRemove(Norm(path), out _);

    /// <summary>Answers the path with custom code.</summary>
    public ContentServer Handle(string path, RequestDelegate handler) { _handlers[Norm(path)] = handler; return this; }

    /// <summary>
    /// Includes requests that were faulted, answered 404 or broken off, because counting comes
    /// before everything else.
    /// </summary>
    public int Hits(string path) => _hits.TryGetValue(Norm(path), out var n) ? n : 0;
    public int TotalHits => _hits.Values.Sum();
    public IReadOnlyList<ServerRequest> Requests => _log.ToArray();
    /// <summary>
    /// Evaluated lazily: enumerating a stored result again reads the log anew and can yield more
    /// requests.
    /// </summary>
    public IEnumerable<ServerRequest> RequestsTo(string path) => _log.Where(r => r.Path == Norm(path));

    /// <summary>Forgets hits and the request log (files and faults stay).</summary>
    public void ResetCounts()
    {
        // The two clears are separate steps, so counts and log are sure to agree afterwards only
        // if no request is running.
        _hits.Clear();
        _log.Clear();
    }

    private static string Norm(string path) => path.TrimStart('/');

    private async Task HandleAsync(HttpContext ctx)
    {
        // Kestrel leaves %2F encoded in the path; unescaping it gives "res%2Fa" and "res/a" the
        // same key.
        string path = Norm(Uri.UnescapeDataString(ctx.Request.Path.Value ?? ""));
        _hits.AddOrUpdate(path, 1, (_, n) => n + 1);
        byte[] body = Array.Empty<byte>();
        // Reads the body to its end for the log, so a custom handler finds the request stream
        // already consumed.
        if (ctx.Request.ContentLength > 0 || ctx.Request.Headers.TransferEncoding.Count > 0)
        {
            using var ms = new MemoryStream();
            await ctx.Request.Body.CopyToAsync(ms, ctx.RequestAborted);
            body = ms.ToArray();
        }
        var headers = ctx.Request.Headers.ToDictionary(h => h.Key, h => h.Value.ToString(), StringComparer.OrdinalIgnoreCase);
        // Logged before any answer is sent, so a test that has received a response finds its
        // request here.
        _log.Enqueue(new ServerRequest(ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "", headers, body));

        // A wait ends when the client leaves or the server is disposed. Without the second source,
        // a stalled answer would keep StopAsync waiting until the shutdown timeout.
        using var both = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        var ct = both.Token;
        try
        {
            // A handler wins over fault and content, and leaves the fault's count untouched.
            if (_handlers.TryGetValue(path, out var custom)) { await custom(ctx); return; }
            var fault = TakeFault(path);
            if (fault is { What: ServerFault.Kind.Status })
            {
                ctx.Response.StatusCode = fault.Code;
                if (fault.Body != null) await ctx.Response.WriteAsync(fault.Body, ct);
                return;
            }
            if (fault is { What: ServerFault.Kind.StallBeforeHeaders }) { await Task.Delay(Timeout.Infinite, ct); return; }
            if (fault is { What: ServerFault.Kind.Delay }) await Task.Delay(fault.Interval, ct);

            byte[]? content = Lookup(path);
            if (content == null)
            {
                // Uploads to an unregistered path succeed, so a test can inspect them in the log
                // without adding a file first.
                if (HttpMethods.IsPost(ctx.Request.Method) || HttpMethods.IsPut(ctx.Request.Method)) { ctx.Response.StatusCode = 200; return; }
                ctx.Response.StatusCode = 404;
                await ctx.Response.WriteAsync("Not Found: " + path, ct);
                return;
            }
            ctx.Response.ContentType = "application/octet-stream";
            switch (fault?.What)
            {
                case ServerFault.Kind.Empty:
                    ctx.Response.ContentLength = 0;
                    return;
                case ServerFault.Kind.WrongBytes:
                    // Lookup may have returned the array stored in _files; flipping a byte in
                    // place would spoil later answers too.
                    content = (byte[])content.Clone();
                    if (content.Length > 0) content[content.Length / 2] ^= 0xFF;
                    break;
                case ServerFault.Kind.Stall:
                    ctx.Response.ContentLength = content.Length;
                    // Pushes the headers out now, so the client sees a 200 with the full length
                    // and then waits for a body.
                    await ctx.Response.StartAsync(ct);
                    await ctx.Response.Body.FlushAsync(ct);
                    await Task.Delay(Timeout.Infinite, ct);
                    return;
                case ServerFault.Kind.Slow:
                    ctx.Response.ContentLength = content.Length;
                    // Ten bytes in pieces of 4 go out as 4, 4 and 2, with a pause after the first
                    // two. The piece size must be positive, as the offset advances by it.
                    for (long at = 0; at < content.Length; at += fault.Bytes)
                    {
                        int n = (int)Math.Min(fault.Bytes, content.Length - at);
                        await ctx.Response.Body.WriteAsync(content.AsMemory((int)at, n), ct);
                        await ctx.Response.Body.FlushAsync(ct);
                        if (at + n < content.Length) await Task.Delay(fault.Interval, ct);
                    }
                    return;
                case ServerFault.Kind.Cut:
                case ServerFault.Kind.Reset:
                    ctx.Response.ContentLength = content.Length;
                    await ctx.Response.Body.WriteAsync(content.AsMemory(0, (int)Math.Min(fault.Bytes, content.Length)), ct);
                    await ctx.Response.Body.FlushAsync(ct);
                    // Gives the flushed bytes time to reach the client, because a reset can
                    // discard data that is still buffered.
                    await Task.Delay(50, ct);
                    if (fault.What == ServerFault.Kind.Reset)
                    {
                        var socket = ctx.Features.Get<IConnectionSocketFeature>()?.Socket;
                        if (socket != null)
                        {
                            // Lingering for zero seconds makes Close send an RST instead of an
                            // orderly FIN.
                            socket.LingerState = new LingerOption(true, 0);
                            socket.Close();
                        }
                    }
                    ctx.Abort();
                    return;
            }
            // HEAD gets the same length as GET but no body.
            ctx.Response.ContentLength = content.Length;
            if (!HttpMethods.IsHead(ctx.Request.Method)) await ctx.Response.Body.WriteAsync(content, ct);
        }
        catch (OperationCanceledException) { ctx.Abort(); }
        catch (IOException) { ctx.Abort(); }
    }

    private ServerFault? TakeFault(string path)
    {
        // Parallel requests may compete for the last counts. Removal and update succeed only if
        // the entry still equals the one just read; otherwise the loop reads again. With times 2,
        // the entry goes from 2 to 1 to gone, and exactly two requests get the fault.
        while (_faults.TryGetValue(path, out var f))
        {
            if (f.left < 0) return f.fault;
            if (f.left == 1 ? _faults.TryRemove(new KeyValuePair<string, (ServerFault, int)>(path, f)) : _faults.TryUpdate(path, (f.fault, f.left - 1), f))
                return f.fault;
        }
        return null;
    }

    private byte[]? Lookup(string path)
    {
        if (_files.TryGetValue(path, out var b)) return b;
        if (Root == null || path.Length == 0 || path.Contains("..", StringComparison.Ordinal) || path.Contains('\\')) return null;
        var full = Path.GetFullPath(Path.Combine(Root, path));
        // The added separator keeps a sibling out: with root "/srv/data", the path "/srv/data2/x"
        // doesn't match.
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full)) return null;
        return File.ReadAllBytes(full);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (_stopping.IsCancellationRequested) return;
        // Must come before StopAsync, which waits for running requests, including those stalled on
        // this token.
        _stopping.Cancel();
        try { await _app.StopAsync(); } catch { }
        await _app.DisposeAsync();
    }
}
