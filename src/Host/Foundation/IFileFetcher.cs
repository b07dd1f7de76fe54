/// <summary>How a fetch ended; the three failure classes match the engine web request's.</summary>
internal enum FileFetchResult
{
    InProgress,
    Success,
    ConnectionError,
    ProtocolError,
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
