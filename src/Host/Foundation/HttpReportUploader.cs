using System.Text;

/// <summary>Default uploader: one POST through .NET's HTTP client, answer ignored.</summary>
public sealed class HttpReportUploader : IReportUploader
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void UploadStringAsync(string url, string method, string body, Action completed)
    {
        _ = Task.Run(async () =>
        {
            try
            {
                using var req = new HttpRequestMessage(new HttpMethod(method), url) { Content = new StringContent(body, new UTF8Encoding(false)) };
                using var resp = await s_client.SendAsync(req).ConfigureAwait(false);
            }
            catch { /* the answer does not matter; only the next report is re-enabled */ }
            finally { completed(); }
        });
    }
}
