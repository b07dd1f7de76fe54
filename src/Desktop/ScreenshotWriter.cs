using Engine;
using StbImageWriteSharp;

namespace Desktop;

/// <summary>Encodes RGBA pixels (top row first) as PNG or JPEG by the file's extension and replaces the file atomically.</summary>
public static class ScreenshotWriter
{
    /// <summary>Null when written; otherwise the cause.</summary>
    public static string? Write(string path, byte[] rgba, int width, int height)
    {
        try
        {
            using var ms = new MemoryStream();
            var writer = new ImageWriter();
            if (PlayerOptions.ScreenshotFormat(path) == "jpeg") writer.WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms, 90);
            else writer.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, ms);
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            AtomicFile.WriteAllBytes(full, ms.GetBuffer().AsSpan(0, (int)ms.Length));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e is UnauthorizedAccessException ? "permission denied" : e.Message;
        }
    }
}
