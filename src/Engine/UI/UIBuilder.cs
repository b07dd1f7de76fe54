/*
 * Assembles ready-wired interface objects from a few parameters. CreateRect and CreateStretched
 * make a bare rectangle under a parent, and the image, text and button helpers add their
 * components on top. No references are kept here, so the caller holds on to what is returned, and
 * a canvas from CreateCanvas can serve as the parent for the rest.
 */
namespace Engine;

/// <summary>Builds common interface objects in code (code-built scenes, fallback screens, tests).</summary>
public static class UIBuilder
{
    /// <summary>An overlay canvas with a scaler (scale with screen size against <paramref name="referenceResolution"/>) and a raycaster.</summary>
    public static Canvas CreateCanvas(string name, Vector2 referenceResolution, float matchWidthOrHeight = 0.5f, int sortingOrder = 0)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        canvas.sortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = referenceResolution;
        scaler.matchWidthOrHeight = matchWidthOrHeight;
        // Called after the mode, resolution and match are set, so that it works from them and not
        // from the scaler's defaults.
        scaler.Handle();
        canvas.DriveRootRect();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// Makes a new object on each call without looking for an existing event system.
    /// </summary>
    public static EventSystem CreateEventSystem()
    {
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        go.AddComponent<StandaloneInputModule>();
        return es;
    }

    /// <summary>A rectangle child stretched over its parent.</summary>
    public static RectTransform CreateStretched(string name, Transform parent)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // The cast holds because the object was created with a RectTransform in place of a plain
        // Transform.
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // Anchors on the parent's corners with zero sizeDelta give the parent's own size: under a
        // 300 by 80 parent the child is 300 by 80, and it follows later resizes.
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one; rt.sizeDelta = Vector2.zero; rt.anchoredPosition = Vector2.zero;
        return rt;
    }

    /// <summary>A rectangle child centred on its parent's anchor point at <paramref name="position"/> with <paramref name="size"/>.</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        // sizeDelta equals the size only while both anchors coincide, as on a new RectTransform;
        // with stretched anchors it would be added to the parent's span.
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 position, Vector2 size, Color color, Sprite? sprite = null)
    {
        var img = CreateRect(name, parent, position, size).gameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    public static Text CreateText(string name, Transform parent, Vector2 position, Vector2 size, string text, int fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateRect(name, parent, position, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = alignment;
        return t;
    }

    public static Button CreateButton(string name, Transform parent, Vector2 position, Vector2 size, Color color, string label, int fontSize, Color labelColor)
    {
        var img = CreateImage(name, parent, position, size, color);
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        // A null or empty label gives a button without a text child.
        if (!string.IsNullOrEmpty(label))
        {
            var text = CreateStretched("Text", img.transform).gameObject.AddComponent<Text>();
            text.text = label;
            text.fontSize = fontSize;
            text.color = labelColor;
            text.alignment = TextAnchor.MiddleCenter;
            // The label covers the whole button, so it is taken out of raycasts to leave the image
            // as the hit target.
            text.raycastTarget = false;
        }
        return button;
    }
}
