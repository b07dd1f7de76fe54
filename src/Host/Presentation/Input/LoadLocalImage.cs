using Engine;

/// <summary>
/// Shows a picture stored as a raw data asset (or a file in the application's folders) on an image element. The
/// desktop toolkit has one element tree, so the element is a raw image.
/// </summary>
public class LoadLocalImage : MonoBehaviour
{
    public TextAsset? jpgfile;
    public RawImage? jpgImage;
    public Texture2D? jgpTexture;
    /// <summary>A picture file read instead of <see cref="jpgfile"/>; only inside the application's folders.</summary>
    public string? localPath;

    protected override void Start()
    {
        jgpTexture = LocalImageFile.Decode(localPath, jpgfile, 2, 2, nameof(LoadLocalImage));
        if (jgpTexture != null && jpgImage != null) jpgImage.texture = jgpTexture;
    }
}
