using Engine.Scripting;

namespace Engine;

/// <summary>
/// The arithmetic every scroll view shares: the view and content boxes, the offset back into the view, the
/// rubber band, normalized positions, scrollbar sizes and the view-shrinking layout step. Kept apart from the
/// components so that scroll views with their own settings and enumerations compute exactly the same way.
/// </summary>
[ScriptHidden]
public static class ScrollViewGeometry
{
    /// <summary>Tolerance of the standard offset test; swipe lists compare exactly (0).</summary>
    public const float OffsetTolerance = 0.001f;

    public static Bounds ViewBounds(RectTransform view) => new(view.rect.center, view.rect.size);

    /// <summary>The content's world corners taken into the view's space; an empty box without content.</summary>
    public static Bounds RawContentBounds(RectTransform? content, RectTransform view, Vector3[] corners)
    {
        if (content == null) return new Bounds();
        content.GetWorldCorners(corners);
        var toView = view.worldToLocalMatrix;
        var vMin = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
        var vMax = new Vector3(float.MinValue, float.MinValue, float.MinValue);
        for (int j = 0; j < 4; j++)
        {
            var v = toView.MultiplyPoint3x4(corners[j]);
            vMin = Vector3.Min(v, vMin);
            vMax = Vector3.Max(v, vMax);
        }
        var bounds = new Bounds(vMin, Vector3.zero);
        bounds.Encapsulate(vMax);
        return bounds;
    }

    /// <summary>Both boxes, the content grown to the view on each axis where it is smaller (scrolling needs a larger content).</summary>
    public static void UpdateBounds(RectTransform view, RectTransform? content, Vector3[] corners, out Bounds viewBounds, out Bounds contentBounds)
    {
        viewBounds = ViewBounds(view);
        contentBounds = RawContentBounds(content, view, corners);
        if (content == null) return;
        var size = contentBounds.size;
        var center = contentBounds.center;
        var pivot = content.pivot;
        AdjustBounds(ref viewBounds, ref pivot, ref size, ref center);
        contentBounds.size = size;
        contentBounds.center = center;
    }

    public static void AdjustBounds(ref Bounds viewBounds, ref Vector2 contentPivot, ref Vector3 contentSize, ref Vector3 contentPos)
    {
        var excess = viewBounds.size - contentSize;
        if (excess.x > 0) { contentPos.x -= excess.x * (contentPivot.x - 0.5f); contentSize.x = viewBounds.size.x; }
        if (excess.y > 0) { contentPos.y -= excess.y * (contentPivot.y - 0.5f); contentSize.y = viewBounds.size.y; }
    }

    /// <summary>
    /// The move that brings the content, shifted by <paramref name="delta"/>, back into the view: left edge before
    /// right, top edge before bottom. Zero when <paramref name="restricted"/> is false.
    /// </summary>
    public static Vector2 Offset(in Bounds viewBounds, in Bounds contentBounds, bool horizontal, bool vertical, bool restricted, Vector2 delta, float tolerance)
    {
        var offset = Vector2.zero;
        if (!restricted) return offset;
        Vector2 min = contentBounds.min, max = contentBounds.max;
        if (horizontal)
        {
            min.x += delta.x; max.x += delta.x;
            float maxOffset = viewBounds.max.x - max.x;
            float minOffset = viewBounds.min.x - min.x;
            if (minOffset < -tolerance) offset.x = minOffset;
            else if (maxOffset > tolerance) offset.x = maxOffset;
        }
        if (vertical)
        {
            min.y += delta.y; max.y += delta.y;
            float maxOffset = viewBounds.max.y - max.y;
            float minOffset = viewBounds.min.y - min.y;
            if (maxOffset > tolerance) offset.y = maxOffset;
            else if (minOffset < -tolerance) offset.y = minOffset;
        }
        return offset;
    }

    public static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * (overStretching >= 0 ? 1f : -1f);

    /// <summary>A dragged position put back by <paramref name="offset"/>, less the rubber band on each pulled-out axis when elastic.</summary>
    public static Vector2 DragPosition(Vector2 position, Vector2 offset, bool elastic, in Bounds viewBounds)
    {
        position += offset;
        if (!elastic) return position;
        if (offset.x != 0) position.x -= RubberDelta(offset.x, viewBounds.size.x);
        if (offset.y != 0) position.y -= RubberDelta(offset.y, viewBounds.size.y);
        return position;
    }

    /// <summary>0 at the left or bottom end, 1 at the right or top end; 0 or 1 only when the content does not overhang.</summary>
    public static float NormalizedPosition(in Bounds viewBounds, in Bounds contentBounds, int axis, bool approximateFit)
    {
        float c = contentBounds.size[axis], v = viewBounds.size[axis];
        if (c <= v || (approximateFit && Mathf.Approximately(c, v)))
            return viewBounds.min[axis] > contentBounds.min[axis] ? 1 : 0;
        return (viewBounds.min[axis] - contentBounds.min[axis]) / (c - v);
    }

    public static bool ScrollingNeeded(in Bounds viewBounds, in Bounds contentBounds, int axis) =>
        contentBounds.size[axis] > viewBounds.size[axis] + 0.01f;

    /// <summary>The wheel's delta with up positive, turned onto the one axis that may move.</summary>
    public static Vector2 WheelDelta(Vector2 scrollDelta, bool horizontal, bool vertical)
    {
        var delta = scrollDelta;
        delta.y *= -1;
        if (vertical && !horizontal)
        {
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        return delta;
    }

    /// <summary>Moves the content's local position so the axis reads <paramref name="value"/>; false when the change is 0.01 or less.</summary>
    public static bool MoveToNormalized(RectTransform content, in Bounds viewBounds, in Bounds contentBounds, float value, int axis)
    {
        float hiddenLength = contentBounds.size[axis] - viewBounds.size[axis];
        float wantedMin = viewBounds.min[axis] - value * hiddenLength;
        var local = content.localPosition;
        float newLocal = local[axis] + wantedMin - contentBounds.min[axis];
        if (MathF.Abs(local[axis] - newLocal) <= 0.01f) return false;
        local[axis] = newLocal;
        content.localPosition = local;
        return true;
    }

    /// <summary>Handle size: the visible share of the content, less what is pulled out of the view.</summary>
    public static float ScrollbarSize(in Bounds viewBounds, in Bounds contentBounds, float offset, int axis) =>
        contentBounds.size[axis] > 0 ? Mathf.Clamp01((viewBounds.size[axis] - MathF.Abs(offset)) / contentBounds.size[axis]) : 1;

    public static void SetScrollbarShown(Scrollbar? scrollbar, bool shown)
    {
        if (scrollbar == null) return;
        if (scrollbar.gameObject.activeSelf != shown) scrollbar.gameObject.SetActive(shown);
    }

    /// <summary>Whether each scrollbar takes room from the view: all three are this object's children and the mode says so.</summary>
    public static void ExpandFlags(Transform owner, RectTransform view, RectTransform? hBar, RectTransform? vBar, bool hExpandMode, bool vExpandMode,
        out bool hExpand, out bool vExpand, out float hHeight, out float vWidth)
    {
        bool allChildren = ReferenceEquals(view.parent, owner)
            && (hBar == null || ReferenceEquals(hBar.parent, owner))
            && (vBar == null || ReferenceEquals(vBar.parent, owner));
        hExpand = allChildren && hBar != null && hExpandMode;
        vExpand = allChildren && vBar != null && vExpandMode;
        hHeight = hBar == null ? 0 : hBar.rect.height;
        vWidth = vBar == null ? 0 : vBar.rect.width;
    }

    /// <summary>The horizontal layout pass: the view fills its parent, then gives way to the scrollbars that are needed.</summary>
    public static void LayoutView(RectTransform view, RectTransform? content, Vector3[] corners, bool hExpand, bool vExpand,
        float hRoom, float vRoom, ref Bounds viewBounds, ref Bounds contentBounds)
    {
        if (hExpand || vExpand)
        {
            view.anchorMin = Vector2.zero;
            view.anchorMax = Vector2.one;
            view.sizeDelta = Vector2.zero;
            view.anchoredPosition = Vector2.zero;
            if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            viewBounds = ViewBounds(view);
            contentBounds = RawContentBounds(content, view, corners);
        }
        if (vExpand && ScrollingNeeded(viewBounds, contentBounds, 1))
        {
            view.sizeDelta = new Vector2(-vRoom, view.sizeDelta.y);
            if (content != null) LayoutRebuilder.ForceRebuildLayoutImmediate(content);
            viewBounds = ViewBounds(view);
            contentBounds = RawContentBounds(content, view, corners);
        }
        if (hExpand && ScrollingNeeded(viewBounds, contentBounds, 0))
        {
            view.sizeDelta = new Vector2(view.sizeDelta.x, -hRoom);
            viewBounds = ViewBounds(view);
            contentBounds = RawContentBounds(content, view, corners);
        }
        // The vertical bar may have become necessary once the horizontal one took its room.
        if (vExpand && ScrollingNeeded(viewBounds, contentBounds, 1) && view.sizeDelta.x == 0 && view.sizeDelta.y < 0)
            view.sizeDelta = new Vector2(-vRoom, view.sizeDelta.y);
    }

    /// <summary>The vertical layout pass: each scrollbar spans its side, short of the other one when that is needed.</summary>
    public static void LayoutScrollbars(RectTransform? hBar, RectTransform? vBar, bool hExpand, bool vExpand, float hRoom, float vRoom, bool hNeeded, bool vNeeded)
    {
        if (vExpand && hBar != null)
        {
            hBar.anchorMin = new Vector2(0, hBar.anchorMin.y);
            hBar.anchorMax = new Vector2(1, hBar.anchorMax.y);
            hBar.anchoredPosition = new Vector2(0, hBar.anchoredPosition.y);
            hBar.sizeDelta = new Vector2(vNeeded ? -vRoom : 0, hBar.sizeDelta.y);
        }
        if (hExpand && vBar != null)
        {
            vBar.anchorMin = new Vector2(vBar.anchorMin.x, 0);
            vBar.anchorMax = new Vector2(vBar.anchorMax.x, 1);
            vBar.anchoredPosition = new Vector2(vBar.anchoredPosition.x, 0);
            vBar.sizeDelta = new Vector2(vBar.sizeDelta.x, hNeeded ? -hRoom : 0);
        }
    }

    /// <summary>Velocity while dragging: follows the measured one at <paramref name="rate"/> per second; a frame without time measures nothing.</summary>
    public static Vector2 FollowVelocity(Vector2 velocity, Vector2 moved, float deltaTime, float factor, float rate)
    {
        if (deltaTime <= 0f) return velocity;
        var measured = moved / deltaTime * factor;
        return velocity + (measured - velocity) * Mathf.Clamp01(deltaTime * rate);
    }
}
