using Engine;
using Engine.Platform;

/// <summary>
/// The picture bytes an image helper shows: a file in the application's folders when a path is given (as the
/// web assets allow), else its raw data asset. Other paths are refused with a logged error.
/// </summary>
internal static class LocalImageFile
{
    /// <summary>Largest picture file read; the decoder bounds the picture's sides.</summary>
    public const long MaxBytes = 32L * 1024 * 1024;

    public static byte[]? Bytes(string? localPath, TextAsset? asset, string who)
    {
        if (string.IsNullOrEmpty(localPath)) return asset?.bytes;
        // The rule is named, not the path: paths can hold a user's name.
        if (!AppFolders.Contains(localPath))
        {
            Debug.LogError("[" + who + "] image refused: path is outside the application's folders");
            return null;
        }
        try
        {
            var info = new FileInfo(localPath);
            if (info.Length > MaxBytes)
            {
                Debug.LogError("[" + who + "] image refused: the file is larger than " + MaxBytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes");
                return null;
            }
            return File.ReadAllBytes(localPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("[" + who + "] image could not be read: " + e.GetType().Name);
            return null;
        }
    }

    /// <summary>A texture of the given first size decoded from the picture; bytes that do not decode leave it as made (logged).</summary>
    public static Texture2D? Decode(string? localPath, TextAsset? asset, int width, int height, string who)
    {
        var bytes = Bytes(localPath, asset, who);
        if (bytes == null) return null;
        var texture = new Texture2D(width, height);
        if (!texture.LoadImage(bytes)) Debug.LogWarning("[" + who + "] the image is not a PNG or JPEG picture");
        return texture;
    }
}
