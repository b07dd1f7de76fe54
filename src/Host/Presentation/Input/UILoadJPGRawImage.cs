using Engine;

/// <summary>Shows a picture stored as a raw data asset (or a file in the application's folders) as a raw image's texture.</summary>
public class UILoadJPGRawImage : MonoBehaviour
{
    public TextAsset? jpgfile;
    public RawImage? jpgRawImage;
    public Texture2D? jgpTexture;
    /// <summary>A picture file read instead of <see cref="jpgfile"/>; only inside the application's folders.</summary>
    public string? localPath;

    protected override void Start()
    {
        jgpTexture = LocalImageFile.Decode(localPath, jpgfile, 2, 2, nameof(UILoadJPGRawImage));
        if (jgpTexture != null && jpgRawImage != null) jpgRawImage.texture = jgpTexture;
    }
}
