using Engine;

/// <summary>
/// Shows a picture stored as a raw data asset (or a file in the application's folders, <see cref="localPath"/>)
/// on a sprite image: the whole picture, pivot in the middle, 100 pixels per unit.
/// </summary>
public class UILoadJPGImage : MonoBehaviour
{
    public const float PixelsPerUnit = 100f;

    public TextAsset? jpgfile;
    public Image? jpgImage;
    public Texture2D? jgpTexture;
    /// <summary>A picture file read instead of <see cref="jpgfile"/>; only inside the application's folders.</summary>
    public string? localPath;

    protected override void Awake()
    {
        jgpTexture = LocalImageFile.Decode(localPath, jpgfile, 1560, 960, nameof(UILoadJPGImage));
        if (jgpTexture == null) return;
        var sprite = Sprite.Create(jgpTexture, new Rect(0, 0, jgpTexture.width, jgpTexture.height), new Vector2(0.5f, 0.5f), PixelsPerUnit);
        if (jpgImage != null) jpgImage.sprite = sprite;
    }
}
