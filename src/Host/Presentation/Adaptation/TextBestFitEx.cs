using Engine;

/// <summary>
/// Best fit for texts in a static font (the toolkit resizes only dynamic ones): steps the font size by one per
/// frame until the text's preferred width fits <see cref="limit"/> (its parent's width), growing back after a text
/// change. The content-size fitter on the object gives the width.
/// </summary>
public class TextBestFitEx : Text
{
    public float limit = 300f;
    public ContentSizeFitter? contentSizeFitter;
    public bool canUpFontSize = true;

    public override string text
    {
        get => base.text;
        set
        {
            base.text = value;
            canUpFontSize = true;
        }
    }

    protected override void Awake()
    {
        base.Awake();
        // The width comes from the fitter: add one when the template has none.
        contentSizeFitter = GetComponent<ContentSizeFitter>() ?? gameObject.AddComponent<ContentSizeFitter>();
        contentSizeFitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        if (transform.parent is RectTransform parent) limit = parent.sizeDelta.x;
    }

    protected override void LateUpdate()
    {
        if (font.dynamic || !resizeTextForBestFit) return;
        float w = rectTransform.sizeDelta.x;
        if (w > limit && fontSize > resizeTextMinSize)
        {
            fontSize--;
        }
        else if (w <= limit && fontSize < resizeTextMaxSize && canUpFontSize)
        {
            fontSize++;
            contentSizeFitter?.SetLayoutHorizontal();
            if (rectTransform.sizeDelta.x > limit)
            {
                fontSize--;
                canUpFontSize = false;
            }
        }
    }
}
