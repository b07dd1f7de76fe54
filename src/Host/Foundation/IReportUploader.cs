/// <summary>Posts the error report body; a seam so tests and the engine's HTTP layer can stand behind it.</summary>
public interface IReportUploader
{
    /// <summary>Starts an asynchronous upload; <paramref name="completed"/> runs once when it ends, successfully or not.</summary>
    void UploadStringAsync(string url, string method, string body, Action completed);
}
