using System.Collections;
using Engine;

namespace Tavro;

/// <summary>
/// Shows a short formatted value one character per text slot; on a change only the changed characters roll,
/// the old one sliding out while its replacement slides in, one slot after another. A lower slot index holds a
/// later character. Main thread only.
/// </summary>
public class JumpingNumberTextComponent : MonoBehaviour
{
    public enum AlignMode
    {
        Center = 0,
        Left = 1,
        Right = 2,
    }

    private const string Shown = "0123456789KBMTQ$.,";

    public List<Text> _numbers = new();
    public List<Text> _unactiveNumbers = new();
    public Dictionary<char, string> charString = BuildCharString();
    public List<UIEffect> _numbersUIEffects = new();
    public List<UIEffect> _unactiveNumbersUIEffects = new();
    public float _rollingDuration = 0.05f;
    public float _rollingDurationSecondText = 0.1f;
    public int _speed = 1;
    public float _delay = 0.008f;
    public Vector2 _numberSize;
    public Dictionary<int, Tween> _tweenerfadeout = new();
    public Dictionary<int, Tween> _tweenerfadein = new();
    public AlignMode alignMode = AlignMode.Left;
    public Coroutine? currentCoroutine;

    public float rollingDuration { get => _rollingDuration; set => _rollingDuration = value; }

    private static Dictionary<char, string> BuildCharString()
    {
        var d = new Dictionary<char, string>();
        foreach (char c in Shown) d[c] = c.ToString();
        return d;
    }

    protected override void Awake()
    {
        if (_numbers.Count == 0 || _unactiveNumbers.Count == 0) return;
        if (transform is RectTransform rt) _numberSize = rt.sizeDelta;
        foreach (var t in _numbers) if (t != null && t.GetComponent<UIEffect>() is { } e) _numbersUIEffects.Add(e);
        foreach (var t in _unactiveNumbers) if (t != null && t.GetComponent<UIEffect>() is { } e) _unactiveNumbersUIEffects.Add(e);
    }

    protected override void OnDestroy()
    {
        foreach (var t in _tweenerfadeout.Values) t.Kill(true);
        foreach (var t in _tweenerfadein.Values) t.Kill(true);
        _tweenerfadeout.Clear();
        _tweenerfadein.Clear();
    }

    public void SetNumber(string v, bool isTween)
    {
        switch (alignMode)
        {
            case AlignMode.Right: SetNumberRightAlign(v, isTween); break;
            case AlignMode.Center: SetNumberCenterAlign(v, isTween); break;
            default: SetNumberLeftAlign(v, isTween); break;
        }
    }

    public void SetNumberCenterAlign(string v, bool isTween) => Set(v, isTween, AlignMode.Center);
    public void SetNumberLeftAlign(string v, bool isTween) => Set(v, isTween, AlignMode.Left);
    public void SetNumberRightAlign(string v, bool isTween) => Set(v, isTween, AlignMode.Right);

    public void SetGrey(bool grey)
    {
        float f = grey ? 0f : 1f;
        foreach (var e in _numbersUIEffects) { e.effectFactor = f; e.colorFactor = f; }
        foreach (var e in _unactiveNumbersUIEffects) { e.effectFactor = f; e.colorFactor = f; }
    }

    private void Set(string v, bool isTween, AlignMode mode)
    {
        v ??= "";
        var target = isTween ? _unactiveNumbers : _numbers;
        int n = target.Count, len = v.Length;
        for (int i = 0; i < n; i++)
        {
            int at = mode == AlignMode.Right ? (i < len ? len - 1 - i : -1) : (i < n - len ? -1 : n - 1 - i);
            target[i].text = at < 0 ? "" : CharText(v[at]);
        }
        // Stopping the pending layout and starting this call's: one routine per component stays parked at the
        // end of the frame and takes the latest call, so rolling every frame starts no new routine.
        currentCoroutine = null;
        _pending = false;
        if (!isActiveAndEnabled) return;
        if (_routine == null || _routine.Finished) _routine = StartCoroutine(Layout());
        _pendingMode = mode;
        _pendingTween = isTween;
        _pending = true;
        currentCoroutine = _routine;
    }

    private string CharText(char c) =>
        charString.TryGetValue(c, out var s) ? s : throw new KeyNotFoundException("the rolling number cannot show the character '" + c + "'");

    // Frames the parked routine waits with nothing to do before it ends (a later call starts it again).
    private const int IdleFrames = 60;

    private Coroutine? _routine;
    private bool _pending, _pendingTween;
    private AlignMode _pendingMode;

    private IEnumerator Layout()
    {
        for (int idle = 0; idle < IdleFrames; idle++)
        {
            yield return s_endOfFrame;
            if (!_pending || currentCoroutine != _routine) continue;
            idle = -1;
            _pending = false;
            currentCoroutine = null;
            if (_pendingTween) Roll(_pendingMode); else Place(_pendingMode);
        }
        _routine = null;
    }

    private static readonly WaitForEndOfFrame s_endOfFrame = new();

    private void Place(AlignMode mode)
    {
        int n = _numbers.Count;
        Measure(_numbers);
        if (mode == AlignMode.Right)
        {
            for (int s = 0; s < n && _numbers[s].text.Length > 0; s++)
                if (s > 0) PlaceBeforeLower(_numbers, s);
            return;
        }
        for (int s = n - 1; s >= 0 && _numbers[s].text.Length > 0; s--)
        {
            if (s < n - 1) PlaceAfterUpper(_numbers, s);
            else if (mode == AlignMode.Center) Centre(_numbers);
        }
    }

    private void Roll(AlignMode mode)
    {
        int n = _numbers.Count;
        float d = _speed >= 1 ? -_numberSize.y : _numberSize.y;
        bool right = mode == AlignMode.Right;
        Measure(_unactiveNumbers);
        for (int i = 0; i < n; i++)
        {
            int s = right ? i : n - 1 - i;
            var shown = _numbers[s];
            var next = _unactiveNumbers[s];
            if (next.text != shown.text)
            {
                if (_tweenerfadeout.Remove(s, out var outgoing)) outgoing.Kill(true);
                if (_tweenerfadein.Remove(s, out var incoming)) incoming.Kill(true);
            }
            if (next.text.Length > 0)
            {
                if (right) { if (s > 0) PlaceBeforeLower(_unactiveNumbers, s); }
                else if (s < n - 1) PlaceAfterUpper(_unactiveNumbers, s);
                else if (mode == AlignMode.Center) Centre(_unactiveNumbers);
            }
            var nextRect = next.rectTransform;
            float x = nextRect.anchoredPosition.x;
            MoveTo(nextRect, x, d);
            MoveTo(shown.rectTransform, x, 0f);
        }

        bool upward = mode != AlignMode.Center;
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            int s = upward ? i : n - 1 - i;
            var shown = _numbers[s];
            var next = _unactiveNumbers[s];
            if (next.text == shown.text) continue;
            float duration = k == 0 ? _rollingDuration : _rollingDurationSecondText;
            float delay = _delay * k;
            var outgoing = SlotAt(_numbers, s);
            var incoming = SlotAt(_unactiveNumbers, s);
            _tweenerfadeout[s] = Slide(outgoing, -d, duration, delay);
            _tweenerfadein[s] = Slide(incoming, 0f, duration, delay);
            _numbers[s] = next;
            _unactiveNumbers[s] = shown;
            // The remembered slots change places with their texts.
            (_shownHints[s], _replacementHints[s]) = (incoming, outgoing);
            k++;
        }
    }

    // What the component keeps per text component: its slide (re-armed for every roll, with the delegates it runs
    // on) and its last measured width with what that width depended on.
    private sealed class Slot
    {
        public readonly Text Text;
        public readonly RectTransform Rect;
        public readonly Func<Vector3> Get;
        public readonly Action<Vector3> Set;
        public Tween? Tween;
        public string? MeasuredText;
        public Font? MeasuredFont;
        public int MeasuredSize;
        public bool MeasuredRich;
        public float Width;
        // Widths of the texts this slot showed before, under the font, size and flag above.
        public readonly Dictionary<string, float> Widths = new(StringComparer.Ordinal);

        public Slot(Text text, RectTransform rt)
        {
            Text = text;
            Rect = rt;
            Get = () => rt.anchoredPosition;
            Set = v => rt.anchoredPosition = v;
        }
    }

    private readonly Dictionary<Text, Slot> _slots = new(ReferenceEqualityComparer.Instance);

    // Remembered widths per slot: the character table's texts and then some (a script may add to the table).
    private const int MaxWidths = 64;

    private Slot SlotOf(Text t)
    {
        if (!_slots.TryGetValue(t, out var slot)) _slots[t] = slot = new Slot(t, t.rectTransform);
        return slot;
    }

    // The slot last found at each position of the two lists, so a layout pass looks few of them up; checked
    // against the text at that position, since a roll swaps texts and the lists are open to scripts.
    private Slot?[] _shownHints = Array.Empty<Slot?>(), _replacementHints = Array.Empty<Slot?>();

    private Slot SlotAt(List<Text> slots, int i)
    {
        ref var hints = ref ReferenceEquals(slots, _numbers) ? ref _shownHints : ref _replacementHints;
        if (hints.Length != slots.Count) hints = new Slot?[slots.Count];
        var t = slots[i];
        var hint = hints[i];
        if (hint == null || !ReferenceEquals(hint.Text, t)) hints[i] = hint = SlotOf(t);
        return hint;
    }

    private static Tween Slide(Slot slot, float y, float duration, float delay)
    {
        var rt = slot.Rect;
        var end = new Vector3(rt.anchoredPosition.x, y, 0f);
        return slot.Tween = Tweens.To(slot.Get, slot.Set, end, duration, slot.Tween)
            .SetEase(Ease.Linear).SetDelay(delay).SetTarget(rt);
    }

    // Preferred widths of one list, taken once per layout pass (each slot is used by itself and its neighbour).
    private float[] _widths = Array.Empty<float>();

    private void Measure(List<Text> slots)
    {
        if (_widths.Length != slots.Count) _widths = new float[slots.Count];
        for (int i = 0; i < slots.Count; i++) _widths[i] = slots[i].text.Length > 0 ? WidthOf(slots, i) : 0f;
    }

    // A plain text's preferred width follows from its string, font, size and rich-text flag alone; a slot keeps
    // showing the same few one-character strings, so it is measured again only when one of those changed.
    private float WidthOf(List<Text> slots, int i)
    {
        var t = slots[i];
        if (t.GetType() != typeof(Text)) return t.preferredWidth;
        string text = t.text;
        var font = t.font;
        if (text.Length == 1 && text[0] < CharWidthCount) return CharWidth(t, text, font);
        var slot = SlotAt(slots, i);
        if (ReferenceEquals(slot.MeasuredText, text) && ReferenceEquals(slot.MeasuredFont, font)
            && slot.MeasuredSize == t.fontSize && slot.MeasuredRich == t.supportRichText)
            return slot.Width;
        if (!ReferenceEquals(slot.MeasuredFont, font) || slot.MeasuredSize != t.fontSize || slot.MeasuredRich != t.supportRichText
            || slot.Widths.Count >= MaxWidths)
            slot.Widths.Clear();
        if (!slot.Widths.TryGetValue(text, out float width)) slot.Widths[text] = width = t.preferredWidth;
        slot.Width = width;
        (slot.MeasuredText, slot.MeasuredFont, slot.MeasuredSize, slot.MeasuredRich) = (text, font, t.fontSize, t.supportRichText);
        return width;
    }

    // Widths of one-character texts by character under one font, size and rich-text flag: nearly every slot shows
    // one character of the table, and a component's slots share their font and size, so this is looked up by index.
    private const int CharWidthCount = 128;
    private float[]? _charWidths;
    private Font? _charWidthFont;
    private int _charWidthSize;
    private bool _charWidthRich;

    private float CharWidth(Text t, string text, Font font)
    {
        int size = t.fontSize;
        bool rich = t.supportRichText;
        if (_charWidths == null || !ReferenceEquals(_charWidthFont, font) || _charWidthSize != size || _charWidthRich != rich)
        {
            _charWidths ??= new float[CharWidthCount];
            Array.Fill(_charWidths, float.NaN);
            (_charWidthFont, _charWidthSize, _charWidthRich) = (font, size, rich);
        }
        ref float w = ref _charWidths[text[0]];
        if (float.IsNaN(w)) w = t.preferredWidth;
        return w;
    }

    // Writes a position only when it differs: every write tells the rectangle's listeners it changed.
    private static void MoveTo(RectTransform rt, float x, float y)
    {
        var p = rt.anchoredPosition;
        if (p.x != x || p.y != y) rt.anchoredPosition = new Vector2(x, y);
    }

    // Later characters follow to the right of the earlier ones.
    private void PlaceAfterUpper(List<Text> slots, int s)
    {
        var upper = slots[s + 1].rectTransform;
        var rt = slots[s].rectTransform;
        MoveTo(rt, upper.anchoredPosition.x + (_widths[s] + _widths[s + 1]) / 2f, rt.anchoredPosition.y);
    }

    // Right alignment keeps the last character fixed and lays earlier ones out leftward, so the value reads in order.
    private void PlaceBeforeLower(List<Text> slots, int s)
    {
        var lower = slots[s - 1].rectTransform;
        var rt = slots[s].rectTransform;
        MoveTo(rt, lower.anchoredPosition.x - (_widths[s] + _widths[s - 1]) / 2f, rt.anchoredPosition.y);
    }

    private void Centre(List<Text> slots)
    {
        int n = slots.Count;
        float total = 0f;
        for (int s = n - 1; s >= 0 && slots[s].text.Length > 0; s--) total += _widths[s];
        var top = slots[n - 1].rectTransform;
        var p = top.localPosition;
        float x = _widths[n - 1] / 2f - total / 2f;
        if (p.x != x) top.localPosition = new Vector3(x, p.y, p.z);
    }
}
