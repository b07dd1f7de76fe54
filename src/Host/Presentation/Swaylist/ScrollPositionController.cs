/*
 * Keeps one scroll position and moves it by pointer drags, by its own inertia, spring and timed
 * scrolls, or lets an outside owner take over through SetAutoScrolling. OnDrag writes the position
 * and Update derives velocity from its change per frame, so after release the list coasts at the
 * speed it last had. Coasting ends in a snap through ScrollTo or, past an edge in Elastic mode, in
 * a spring; both run as autoScrollState in later frames. The data count and offset must be set
 * first, because the far edge is computed from them.
 */
using Engine;

namespace Swaylist;

/// <summary>
/// Turns drags on a viewport into a scroll position in item units, with inertia, elastic edges, snapping to whole
/// items and timed scrolls. Runs on unscaled time. Every new position goes to <see cref="onUpdatePosition"/>.
/// </summary>
public sealed class ScrollPositionController : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public enum ScrollDirection { Vertical = 0, Horizontal = 1 }

    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }

    [Serializable]
    public struct Snap
    {
        public bool Enable;
        /// <summary>
        /// In items per second; inertia slower than this hands over to a timed scroll to the
        /// nearest whole item.
        /// </summary>
        public float VelocityThreshold;
        public float Duration;
    }

    /// <summary>The running timed or elastic scroll.</summary>
    [Serializable]
    public sealed class AutoScrollState
    {
        public bool Enable;
        public bool Elastic;
        public float Duration;
        public float StartTime;
        public float EndScrollPosition;

        public void Reset()
        {
            Enable = false;
            Elastic = false;
            Duration = 0f;
            StartTime = 0f;
            EndScrollPosition = 0f;
        }
    }

    public RectTransform? viewport;
    public ScrollDirection directionOfRecognize = ScrollDirection.Vertical;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public float scrollSensitivity = 1f;
    public bool inertia = true;
    /// <summary>
    /// Share of the velocity left after one second: at 0.03, 10 items per second fall to 0.3.
    /// </summary>
    public float decelerationRate = 0.03f;
    public Snap snap = new() { Enable = true, VelocityThreshold = 0.5f, Duration = 0.3f };
    public float dataCount;
    /// <summary>
    /// Moves the far edge without changing the number of items: 10 items with an offset of -0.5 end
    /// at position 8.5 instead of 9.
    /// </summary>
    public float dataCountOffset;
    public float minVelocity = 0.5f;
    public float maxOffset = 1000f;
    public bool bAutoScrolling;
    public AutoScrollState autoScrollState = new();
    [NonSerialized] public Action<float>? onUpdatePosition;
    [NonSerialized] public Action<int>? onItemSelected;
    public Vector2 pointerStartLocalPosition;
    /// <summary>
    /// Also the point ScrollTo interpolates from, so a timed scroll overwrites it.
    /// </summary>
    public float dragStartScrollPosition;
    public float prevScrollPosition;
    public float currentScrollPosition;
    public bool dragging;
    /// <summary>
    /// Items per second, shared by inertia and the spring, so a fling past the edge enters the
    /// spring at its current speed.
    /// </summary>
    public float velocity;

    private float Length => dataCount + dataCountOffset;
    private float Last => Length - 1f;

    public void SetAutoScrolling(bool value)
    {
        bAutoScrolling = value;
        // An outside owner now moves the list: stop our own motion so the two never fight.
        if (value) StopMotion();
    }

    /// <summary>
    /// Holds a single listener: a new callback replaces the previous one.
    /// </summary>
    public void OnUpdatePosition(Action<float>? callback) => onUpdatePosition = callback;
    public void OnItemSelected(Action<int>? callback) => onItemSelected = callback;
    public void SetDataCount(float count) => dataCount = count;
    public void SetDataCountOffset(float offset) => dataCountOffset = offset;

    public void UpdatePosition(float position)
    {
        currentScrollPosition = position;
        onUpdatePosition?.Invoke(position);
    }

    public void ItemSelected(int index) => onItemSelected?.Invoke(index);

    /// <summary>
    /// Starts a timed scroll that Update carries out; the target is reported as selected at once,
    /// not on arrival.
    /// </summary>
    public void ScrollTo(int index, float duration)
    {
        autoScrollState.Reset();
        autoScrollState.Enable = true;
        autoScrollState.Elastic = false;
        autoScrollState.Duration = duration;
        autoScrollState.StartTime = Time.unscaledTime;
        autoScrollState.EndScrollPosition = CalculateDestinationIndex(index);
        velocity = 0f;
        dragStartScrollPosition = currentScrollPosition;
        // An unrestricted destination can lie outside the data, so it is folded back: with 10
        // items, destination 10 is reported as 0.
        ItemSelected(Mathf.RoundToInt(GetCircularPosition(autoScrollState.EndScrollPosition, Length)));
    }

    /// <summary>
    /// Cancels drag, inertia and any running scroll first, so none of them pulls the list away
    /// again in the next Update.
    /// </summary>
    public void JumpTo(int index)
    {
        autoScrollState.Reset();
        velocity = 0f;
        dragging = false;
        int i = CalculateDestinationIndex(index);
        ItemSelected(i);
        UpdatePosition(i);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || bAutoScrolling) return;
        pointerStartLocalPosition = viewport != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(viewport, eventData.position, eventData.pressEventCamera, out var local)
            ? local : Vector2.zero;
        dragStartScrollPosition = currentScrollPosition;
        dragging = true;
        // A running spring or timed scroll would otherwise keep writing the position against the
        // finger.
        autoScrollState.Reset();
    }

    /// <summary>
    /// Measures from the start of the drag, not from the previous event, so errors do not add up. A
    /// move of one viewport length equals scrollSensitivity items: 100 up on a height of 500 gives
    /// 0.2 items at sensitivity 1.
    /// </summary>
    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || bAutoScrolling || !dragging || viewport == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewport, eventData.position, eventData.pressEventCamera, out var local)) return;
        float size = GetViewportSize();
        if (!(size > 0f) || !float.IsFinite(size))
        {
            Debug.LogError("ScrollPositionController: the viewport has no size; the drag is ignored.");
            return;
        }
        var delta = local - pointerStartLocalPosition;
        float d = directionOfRecognize == ScrollDirection.Horizontal ? -delta.x : delta.y;
        float position = dragStartScrollPosition + d / size * scrollSensitivity;
        float offset = CalculateOffset(position);
        position += offset;
        // The position now sits on the edge, and Elastic lets part of the excess back out: at -0.2
        // with sensitivity 1 the offset is 0.2, RubberDelta gives about 0.099, and the list shows
        // about -0.099.
        if (movementType == MovementType.Elastic && offset != 0f)
            position -= RubberDelta(Mathf.Clamp(offset, -maxOffset, maxOffset), scrollSensitivity);
        UpdatePosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || bAutoScrolling) return;
        dragging = false;
    }

    /// <summary>
    /// The outside owner comes first, then a running scroll, then inertia or the start of a spring
    /// when nothing is being dragged.
    /// </summary>
    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        if (bAutoScrolling)
        {
            // The outside owner's scroll: hold still and keep no stale velocity for when it ends.
            StopMotion();
            prevScrollPosition = currentScrollPosition;
            return;
        }
        float offset = CalculateOffset(currentScrollPosition);
        if (autoScrollState.Enable)
        {
            float position;
            if (autoScrollState.Elastic)
            {
                // The target is the edge itself, since offset is the way back to it.
                position = Mathf.SmoothDamp(currentScrollPosition, currentScrollPosition + offset, ref velocity, elasticity, float.PositiveInfinity, dt);
                if (!float.IsFinite(velocity)) velocity = 0f;
                if (Mathf.Abs(velocity) < 0.01f)
                {
                    position = Mathf.Clamp(position, 0f, Last);
                    velocity = 0f;
                    autoScrollState.Reset();
                }
            }
            else
            {
                // The floor on the duration avoids zero divided by zero, which would give NaN in
                // the frame the scroll starts.
                float alpha = Mathf.Clamp01((Time.unscaledTime - autoScrollState.StartTime) / Mathf.Max(autoScrollState.Duration, float.Epsilon));
                position = Mathf.Lerp(dragStartScrollPosition, autoScrollState.EndScrollPosition, EaseInOutCubic(0f, 1f, alpha));
                if (Mathf.Approximately(alpha, 1f)) autoScrollState.Reset();
            }
            UpdatePosition(position);
        }
        else if (!dragging && (!Mathf.Approximately(offset, 0f) || !Mathf.Approximately(velocity, 0f)))
        {
            float position = currentScrollPosition;
            if (movementType == MovementType.Elastic && !Mathf.Approximately(offset, 0f))
            {
                // Only arms the spring: the position goes out unchanged this frame and SmoothDamp
                // starts in the next Update.
                autoScrollState.Reset();
                autoScrollState.Enable = true;
                autoScrollState.Elastic = true;
                ItemSelected(Mathf.Clamp(Mathf.RoundToInt(position), 0, (int)Last));
            }
            else if (inertia)
            {
                // Raising the rate to the power of dt makes the slowdown independent of the frame
                // rate.
                velocity *= Mathf.Pow(decelerationRate, dt);
                if (Mathf.Abs(velocity) < minVelocity) velocity = 0f;
                position += velocity * dt;
                if (snap.Enable && Mathf.Abs(velocity) < snap.VelocityThreshold)
                    ScrollTo(Mathf.RoundToInt(currentScrollPosition), snap.Duration);
            }
            else velocity = 0f;

            if (Mathf.Abs(velocity) >= minVelocity && movementType == MovementType.Clamped)
            {
                // Stops hard at an edge: a position of -0.3 gets 0.3 added, equals 0, and the
                // motion ends there.
                position += CalculateOffset(position);
                if (Mathf.Approximately(position, 0f) || Mathf.Approximately(position, Last))
                {
                    velocity = 0f;
                    ItemSelected(Mathf.RoundToInt(position));
                }
            }
            // Also on the frame the list comes to rest, so listeners see where it stopped.
            UpdatePosition(position);
        }

        // Must come before prevScrollPosition catches up below, or the difference would be zero.
        if (!autoScrollState.Enable && dragging && inertia && dt > 0f)
            velocity = (currentScrollPosition - prevScrollPosition) / dt;
        if (currentScrollPosition != prevScrollPosition) prevScrollPosition = currentScrollPosition;
    }

    /// <summary>
    /// Clearing dragging also makes OnDrag ignore the rest of the current gesture until a new drag
    /// begins.
    /// </summary>
    private void StopMotion()
    {
        velocity = 0f;
        dragging = false;
        autoScrollState.Reset();
    }

    public float GetViewportSize() =>
        viewport == null ? 0f : directionOfRecognize == ScrollDirection.Horizontal ? viewport.rect.width : viewport.rect.height;

    /// <summary>
    /// Signed way back into the range 0 to Last, zero inside it: with Last at 9, position 9.4 gives
    /// -0.4 and position -0.5 gives 0.5.
    /// </summary>
    public float CalculateOffset(float position)
    {
        if (movementType == MovementType.Unrestricted) return 0f;
        if (position < 0f) return -position;
        if (position > Last) return Last - position;
        return 0f;
    }

    /// <summary>
    /// Grows ever more slowly with the overstretch and stays below viewSize in magnitude, keeping
    /// the sign of the input.
    /// </summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (Mathf.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * Mathf.Sign(overStretching);

    /// <summary>The position folded into [0, length); an empty range gives 0 rather than a NaN.</summary>
    public static float GetCircularPosition(float position, float length) =>
        !(length > 0f) ? 0f : position < 0f ? length - 1f + (position + 1f) % length : position % length;

    /// <summary>
    /// Picks the repetition of the index nearest to the current position, across the seam if that
    /// is shorter: with length 10 at position 9, index 0 differs by -9, which becomes +1, and the
    /// result is 10.
    /// </summary>
    public int CalculateClosestIndex(int index)
    {
        float length = Length;
        float diff = GetCircularPosition(index, length) - GetCircularPosition(currentScrollPosition, length);
        if (Mathf.Abs(diff) > length * 0.5f) diff = Mathf.Sign(-diff) * (length - Mathf.Abs(diff));
        return Mathf.RoundToInt(currentScrollPosition + diff);
    }

    /// <summary>
    /// Bounded modes limit the index to the last whole item; the unrestricted mode may return a
    /// value outside the data.
    /// </summary>
    public int CalculateDestinationIndex(int index) =>
        movementType == MovementType.Unrestricted ? CalculateClosestIndex(index)
        : index < 0 ? 0 : Mathf.Min(index, (int)Last);

    /// <summary>
    /// Expects value between 0 and 1 and is slow at both ends: from 0 to 1, an input of 0.25 gives
    /// 0.0625 and 0.75 gives 0.9375.
    /// </summary>
    public static float EaseInOutCubic(float start, float end, float value)
    {
        value *= 2f;
        end -= start;
        if (value < 1f) return end * 0.5f * value * value * value + start;
        value -= 2f;
        return end * 0.5f * (value * value * value + 2f) + start;
    }
}
