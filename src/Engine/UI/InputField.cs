/*
 * Edits a string at a caret and shows it through a Text component. A click or submit calls
 * ActivateInputField, which takes focus; while focused, OnUpdateSelected reads the keyboard and
 * passes characters to Append and Insert, which check them before changing _text. Changed then
 * refreshes label, placeholder and caret before raising onValueChanged. DeactivateInputField ends
 * the edit on deselect, disable, Escape or a submitting line break, and raises onEndEdit. Code
 * that changes _text must keep _caretPos between 0 and its length.
 */
using System.Text;

namespace Engine;

/// <summary>
/// A one- or multi-line text entry: focus by click, typed text from the keyboard, a caret, backspace and delete,
/// caret keys, copy and paste, validation by content type, value-changed, end-edit and submit events.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler, ISubmitHandler, ICanvasElement
{
    public enum ContentType { Standard = 0, Autocorrected = 1, IntegerNumber = 2, DecimalNumber = 3, Alphanumeric = 4, Name = 5, EmailAddress = 6, Password = 7, Pin = 8, Custom = 9 }
    public enum InputType { Standard = 0, AutoCorrect = 1, Password = 2 }
    public enum CharacterValidation { None = 0, Integer = 1, Decimal = 2, Alphanumeric = 3, Name = 4, EmailAddress = 5 }
    public enum LineType { SingleLine = 0, MultiLineSubmit = 1, MultiLineNewline = 2 }
    /// <summary>
    /// Replaces Validate for characters that go through Insert; text assigned from code still uses
    /// Validate. The returned character is inserted in place of the typed one, and '\0' rejects it.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);
    [Serializable] public class SubmitEvent : UnityEvent<string> { }
    [Serializable] public class EndEditEvent : UnityEvent<string> { }
    [Serializable] public class OnChangeEvent : UnityEvent<string> { }

    private string _text = "";
    /// <summary>
    /// The text as it was when focus was gained, put back when Escape cancels the edit.
    /// </summary>
    private string _originalText = "";
    private ContentType _contentType;
    private Text? _textComponent;
    /// <summary>
    /// Stays null until the field is first focused; UpdateCaret then creates it under the text
    /// component.
    /// </summary>
    private Image? _caret;
    private int _caretPos;
    private bool _focused, _wasCanceled;
    private float _blinkStart;

    public Text? textComponent { get => _textComponent; set { _textComponent = value; UpdateLabel(); } }
    public Graphic? placeholder { get; set; }
    public int characterLimit { get; set; }
    public LineType lineType { get; set; } = LineType.SingleLine;
    public InputType inputType { get; set; }
    public CharacterValidation characterValidation { get; set; }
    public OnValidateInput? onValidateInput { get; set; }
    public OnChangeEvent onValueChanged { get; set; } = new();
    public EndEditEvent onEndEdit { get; set; } = new();
    public SubmitEvent onSubmit { get; set; } = new();
    public float caretBlinkRate { get; set; } = 0.85f;
    public int caretWidth { get; set; } = 1;
    public bool customCaretColor { get; set; }
    public Color caretColor { get; set; } = new(50f / 255f, 50f / 255f, 50f / 255f, 1f);
    public Color selectionColor { get; set; } = new(168f / 255f, 206f / 255f, 1f, 192f / 255f);
    public bool readOnly { get; set; }
    public bool shouldHideMobileInput { get; set; }
    public char asteriskChar { get; set; } = '*';
    public bool restoreOriginalTextOnEscape { get; set; } = true;
    public bool isFocused => _focused;
    public bool multiLine => lineType != LineType.SingleLine;
    /// <summary>
    /// The setter clamps, so the arrow keys can pass -1 or a value past the end without checks.
    /// </summary>
    public int caretPosition { get => _caretPos; set { _caretPos = Math.Clamp(value, 0, _text.Length); UpdateCaret(); } }
    /// <summary>
    /// Both selection ends are the caret itself, so a selection has no length, and setting either
    /// one moves the caret.
    /// </summary>
    public int selectionAnchorPosition { get => _caretPos; set => caretPosition = value; }
    public int selectionFocusPosition { get => _caretPos; set => caretPosition = value; }

    public ContentType contentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            // Assigning a content type overwrites the validation, except that Custom keeps the
            // current one. Individual overrides must therefore come after it.
            characterValidation = value switch
            {
                ContentType.IntegerNumber or ContentType.Pin => CharacterValidation.Integer,
                ContentType.DecimalNumber => CharacterValidation.Decimal,
                ContentType.Alphanumeric => CharacterValidation.Alphanumeric,
                ContentType.Name => CharacterValidation.Name,
                ContentType.EmailAddress => CharacterValidation.EmailAddress,
                ContentType.Custom => characterValidation,
                _ => CharacterValidation.None,
            };
            inputType = value == ContentType.Password || value == ContentType.Pin ? InputType.Password : InputType.Standard;
            // Only Standard, Autocorrected and Custom keep the line type; the others force a
            // single line.
            lineType = value is ContentType.Standard or ContentType.Autocorrected or ContentType.Custom ? lineType : LineType.SingleLine;
            UpdateLabel();
        }
    }

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string input) => SetText(input, false);

    /// <summary>
    /// Null is treated as empty text, and assigning the current text returns without an event.
    /// </summary>
    private void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (_text == value) return;
        var sb = new StringBuilder();
        foreach (char c in value)
        {
            // Each character is checked against what was accepted so far, so position rules hold:
            // under Integer validation "1-2" becomes "12", while "-12" stays.
            char v = Validate(sb.ToString(), sb.Length, c);
            if (v != 0) sb.Append(v);
        }
        // A limit of zero or less means no limit. The cut comes after validation, so rejected
        // characters don't use it up.
        if (characterLimit > 0 && sb.Length > characterLimit) sb.Length = characterLimit;
        _text = sb.ToString();
        _caretPos = Math.Min(_caretPos, _text.Length);
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable() { base.OnEnable(); UpdateLabel(); }
    /// <summary>
    /// Disabling a focused field ends its edit, including onEndEdit, before the base class is
    /// disabled.
    /// </summary>
    protected internal override void OnDisable() { DeactivateInputField(); base.OnDisable(); }

    /// <summary>
    /// The canvas rebuild steps have nothing to do, because UpdateLabel writes changes straight to
    /// the text component.
    /// </summary>
    public virtual void Rebuild(CanvasUpdate update) { }
    public virtual void LayoutComplete() { }
    public virtual void GraphicUpdateComplete() { }

    public void ActivateInputField()
    {
        if (_textComponent == null || !IsActive() || !IsInteractable()) return;
        // A click on a field that already has focus keeps the first saved text, so Escape still
        // returns to the start of the edit.
        if (!_focused) { _originalText = _text; _wasCanceled = false; }
        _focused = true;
        _caretPos = _text.Length;
        _blinkStart = Time.unscaledTime;
        // Selecting this object is what ties focus to OnDeselect. The checks avoid selecting it
        // twice or asking while a selection change is running.
        if (EventSystem.current is EventSystem es && !ReferenceEquals(es.currentSelectedGameObject, gameObject) && !es.alreadySelecting)
            es.SetSelectedGameObject(gameObject);
        UpdateCaret();
    }

    public void DeactivateInputField()
    {
        // Escape ends the edit and a deselect may follow; this guard keeps onEndEdit to one call
        // per edit.
        if (!_focused) return;
        _focused = false;
        // Restoring goes through the text setter, so onValueChanged fires before onEndEdit if the
        // text differs, and onEndEdit receives the restored text.
        if (_wasCanceled && restoreOriginalTextOnEscape) text = _originalText;
        UpdateCaret();
        onEndEdit.Invoke(_text);
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl) || Input.GetKey(KeyCode.LeftCommand);
        // The cancel flag must be set before deactivating, which reads it. Returning here ignores
        // other keys of the same frame.
        if (Input.GetKeyDown(KeyCode.Escape)) { _wasCanceled = true; DeactivateInputField(); eventData.Use(); return; }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caretPosition = _caretPos - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow)) caretPosition = _caretPos + 1;
        if (Input.GetKeyDown(KeyCode.Home)) caretPosition = 0;
        if (Input.GetKeyDown(KeyCode.End)) caretPosition = _text.Length;
        // Removes the character after the caret, so the caret index stays valid unchanged.
        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly && _caretPos < _text.Length) { _text = _text.Remove(_caretPos, 1); Changed(); }
        if (ctrl && Input.GetKeyDown(KeyCode.C) && inputType != InputType.Password) GUIUtility.systemCopyBuffer = _text;
        // Cut takes the whole text, as there is no partial selection, and the caret has to go back
        // to 0 with it. Password fields neither copy nor cut.
        if (ctrl && Input.GetKeyDown(KeyCode.X) && inputType != InputType.Password && !readOnly) { GUIUtility.systemCopyBuffer = _text; _text = ""; _caretPos = 0; Changed(); }
        if (ctrl && Input.GetKeyDown(KeyCode.V) && !readOnly) Append(GUIUtility.systemCopyBuffer);
        string typed = Input.inputString;
        // Skipping typed text while a modifier is held stops a shortcut such as paste from also
        // inserting its letter.
        if (typed.Length > 0 && !ctrl) Append(typed);
        eventData.Use();
    }

    /// <summary>Inserts typed text at the caret: '\b' deletes back, '\n' or '\r' submits a single line.</summary>
    public void Append(string input)
    {
        if (readOnly || string.IsNullOrEmpty(input)) return;
        foreach (char c in input)
        {
            if (c == '\b')
            {
                if (_caretPos > 0) { _text = _text.Remove(_caretPos - 1, 1); _caretPos--; Changed(); }
                continue;
            }
            if (c == '\n' || c == '\r')
            {
                // Only MultiLineNewline keeps the break; SingleLine and MultiLineSubmit both
                // submit. This holds for pasted text too: "abc\ndef" inserts abc, submits and
                // drops def.
                if (lineType == LineType.MultiLineNewline) { Insert('\n'); continue; }
                // onSubmit comes first, while the field is still focused; onEndEdit follows from
                // the deactivation.
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
            // Drops control characters other than tab, since keyboard input and pasted text can
            // contain them.
            if (c < ' ' && c != '\t') continue;
            Insert(c);
        }
    }

    private void Insert(char c)
    {
        if (characterLimit > 0 && _text.Length >= characterLimit) return;
        char v = onValidateInput != null ? onValidateInput(_text, _caretPos, c) : Validate(_text, _caretPos, c);
        if (v == 0) return;
        // Text and caret are both updated before Changed, so listeners see a matching pair.
        _text = _text.Insert(_caretPos, v.ToString());
        _caretPos++;
        Changed();
    }

    private void Changed()
    {
        UpdateLabel();
        onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Returns the character to insert, which may differ from ch, or '\0' to refuse it. The text is
    /// the state before insertion, and pos must not exceed its length, because the Name rules read
    /// text[pos - 1].
    /// </summary>
    protected char Validate(string text, int pos, char ch)
    {
        switch (characterValidation)
        {
            case CharacterValidation.Integer:
                if (ch is >= '0' and <= '9') return ch;
                return ch == '-' && pos == 0 && !text.Contains('-') ? ch : '\0';
            case CharacterValidation.Decimal:
                if (ch is >= '0' and <= '9') return ch;
                if (ch == '-' && pos == 0 && !text.Contains('-')) return ch;
                // A comma is stored as a dot and a second separator is refused: "1,5,2" becomes
                // "1.52".
                return (ch == '.' || ch == ',') && !text.Contains('.') ? '.' : '\0';
            case CharacterValidation.Alphanumeric:
                return char.IsAsciiLetterOrDigit(ch) ? ch : '\0';
            case CharacterValidation.Name:
                // Letters are capitalised at the start and after a space, and lowered elsewhere:
                // "john SMITH" becomes "John Smith". The next line refuses leading and doubled
                // spaces but lets apostrophes through.
                if (char.IsLetter(ch)) return pos == 0 || text[pos - 1] == ' ' ? char.ToUpperInvariant(ch) : char.ToLowerInvariant(ch);
                return ch == ' ' && pos > 0 && text[pos - 1] != ' ' ? ch : ch == '\'' ? ch : '\0';
            case CharacterValidation.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@' && !text.Contains('@')) return ch;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    public void ForceLabelUpdate() => UpdateLabel();

    /// <summary>
    /// The mask has one character per text character, so _caretPos fits either string.
    /// </summary>
    private string DisplayText => inputType == InputType.Password ? new string(asteriskChar, _text.Length) : _text;

    private void UpdateLabel()
    {
        if (_textComponent != null) _textComponent.text = DisplayText;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
        UpdateCaret();
    }

    protected internal override void LateUpdate()
    {
        if (_caret == null) return;
        // The caret shows for the first half of each cycle, counted from the moment of focus. A
        // rate of 0.85 gives a cycle of about 1.18 seconds, visible for 0.59; a rate of zero or
        // less keeps it on.
        bool on = _focused && (caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate * 2f % 2f) < 1f);
        if (_caret.enabled != on) _caret.enabled = on;
    }

    private void UpdateCaret()
    {
        if (_textComponent == null || !isActiveAndEnabled) return;
        if (_caret == null)
        {
            if (!_focused) return;
            var go = new GameObject("Caret", typeof(RectTransform));
            go.transform.SetParent(_textComponent.transform, false);
            _caret = go.AddComponent<Image>();
            // Clicks on the caret must not be caught by it instead of the field.
            _caret.raycastTarget = false;
        }
        var label = _textComponent;
        var shown = DisplayText;
        var settings = label.GetGenerationSettings(label.rectTransform.rect.size);
        var gen = label.cachedTextGeneratorForLayout;
        // The width of the displayed text before the caret gives its distance from the start of
        // the line.
        float x = gen.GetPreferredWidth(shown[..Math.Min(_caretPos, shown.Length)], settings);
        float total = gen.GetPreferredWidth(shown, settings);
        float width = label.rectTransform.rect.width;
        // Alignment values run in rows of three, so the remainder is 0 for left, 1 for centre and
        // 2 for right. A text 80 wide centred in 200 starts at 60; a caret 40 into it lands at
        // 100.
        int h = (int)label.alignment % 3;
        float start = h == 0 ? 0 : h == 1 ? (width - total) * 0.5f : width - total;
        var rt = _caret.rectTransform;
        // Anchoring to the left edge at mid-height lets start + x be used directly as the
        // position, with the caret vertically centred on the label.
        rt.anchorMin = new Vector2(0, 0.5f); rt.anchorMax = new Vector2(0, 0.5f); rt.pivot = new Vector2(0, 0.5f);
        rt.sizeDelta = new Vector2(caretWidth, label.fontSize * 1.2f);
        rt.anchoredPosition = new Vector2(start + x, 0);
        _caret.color = customCaretColor ? caretColor : label.color;
        _caret.enabled = _focused;
    }
}
