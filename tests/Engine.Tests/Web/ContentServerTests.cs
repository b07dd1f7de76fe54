/*
 * Checks ContentServer, which the other web tests rely on, with requests sent through an
 * HttpClientHost: one file from a temporary folder, one text from memory, a fault that wears off,
 * a path that climbs out of the folder, and the record of hits.
 */
using Engine.Web;
using TestSupport;

namespace Engine.Tests.Web;

public sealed class ContentServerTests
{
    [Fact]
    public async Task Serves_a_folder_and_memory_files_with_faults_limited_to_some_hits_and_counts_them()
    {
        string root = Path.Combine(Path.GetTempPath(), "slothost-tests", "cs-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(root, "res"));
        File.WriteAllText(Path.Combine(root, "res", "v.txt"), "on disk");
        // Lies in the parent of root, exactly where the escaped path below leads. Because the file
        // exists, the 404 shows that the server refused it, not that nothing was there.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt"), "secret");
        using var host = new HttpClientHost();
        try
        {
            await using var server = ContentServer.Start(root);
            server.AddText("mem.txt", "in memory").SetFault("mem.txt", ServerFault.Status(503), times: 2);

            async Task<(int, string?)> Get(string path)
            {
                var r = new HttpRequest(server.BaseUrl + path).Send(host);
                await r.Completion.WaitAsync(TimeSpan.FromSeconds(10));
                return (r.Response!.StatusCode, r.Response.DataAsText);
            }

            Assert.Equal((200, "on disk"), await Get("res/v.txt"));
            Assert.Equal(503, (await Get("mem.txt")).Item1);
            Assert.Equal(503, (await Get("mem.txt")).Item1);
            Assert.Equal((200, "in memory"), await Get("mem.txt"));
            Assert.Equal(404, (await Get("res/%2E%2E/%2E%2E/outside.txt")).Item1);
            // Two 503 answers and one 200 make three: faulted requests count as hits too.
            Assert.Equal(3, server.Hits("mem.txt"));
            Assert.Equal(1, server.Hits("/res/v.txt"));
            Assert.All(server.RequestsTo("mem.txt"), r => Assert.Equal("GET", r.Method));
        }
        finally
        {
            try { Directory.Delete(root, true); } catch { }
            try { File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "outside.txt")); } catch { }
        }
    }
}
