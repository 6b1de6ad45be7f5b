/*
 * Implements an editable text field and the graphic that draws its caret and selection. Focus
 * starts in ActivateInputField and ends in Deactivate; in between, OnUpdateSelected turns the
 * frame's input events into edits and caret moves, and pointer handlers place the caret. The full
 * text, the caret and the anchor are the shared state, while the text component receives just the
 * visible part, offset by _drawStart. Edits change the text first, then UpdateLabel refreshes the
 * display, and listeners are told last. MarkCaret asks InputCaret to redraw, which calls back into
 * FillCaret.
 */
using System.Numerics;
using System.Text;

namespace Vale.Engine.UI;

/// <summary>
/// A text entry field: typing (any Unicode text the backend delivers), caret and selection by keys and pointer,
/// clipboard cut/copy/paste, validation by content type, a character limit, password masking, and end-edit /
/// submit events. Shows its text in <see cref="TextComponent"/> and a caret or selection drawn over it.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard, Autocorrected, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin, Custom }
    public enum InputType { Standard, AutoCorrect, Password }
    public enum CharacterValidation { None, Integer, Decimal, Alphanumeric, Name, EmailAddress }
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
    /// <summary>
    /// Insert calls this for each character that fits in one char, with the text so far and the
    /// caret position. The returned char is inserted in its place, '\0' drops it, and the built-in
    /// Validation is not consulted for that character.
    /// </summary>
    public delegate char OnValidateInput(string text, int charIndex, char addedChar);
    public sealed class SubmitEvent : UIEvent<string> { }
    public sealed class OnChangeEvent : UIEvent<string> { }

    /// <summary>
    /// _originalText is the text as it was when focus began; Escape restores it.
    /// </summary>
    string _text = "", _originalText = "";
    Text? _textComponent;
    Graphic? _placeholder;
    ContentType _contentType;
    LineType _lineType;
    /// <summary>
    /// Both are indices into _text in UTF-16 units, from 0 to its length. The caret is the end that
    /// moves, the anchor the end that stays, and equal values mean no selection.
    /// </summary>
    int _caretPos, _anchorPos;
    bool _focused, _dragging;
    /// <summary>
    /// Unscaled time at which the blink cycle last restarted. Typing and moving reset it so that
    /// the caret shows at once.
    /// </summary>
    float _blinkStart;
    InputCaret? _caret;

    /// <summary>
    /// Forgetting the caret makes EnsureCaret build a new one under the new text component, because
    /// the old one is a child of the previous component.
    /// </summary>
    public Text? TextComponent { get => _textComponent; set { _textComponent = value; _caret = null; UpdateLabel(); } }
    public Graphic? Placeholder { get => _placeholder; set { _placeholder = value; UpdateLabel(); } }
    public int CharacterLimit { get; set; }
    public InputType InputTypeMode { get; set; }
    public CharacterValidation Validation { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    public float CaretBlinkRate { get; set; } = 0.85f;
    public int CaretWidth { get; set; } = 1;
    public Color CaretColor { get; set; } = new(50f / 255, 50f / 255, 50f / 255, 1);
    public Color SelectionColor { get; set; } = new(168f / 255, 206f / 255, 1, 192f / 255);
    public SubmitEvent OnEndEdit { get; } = new();
    public SubmitEvent OnSubmitEvent { get; } = new();
    public OnChangeEvent OnValueChanged { get; } = new();
    public OnValidateInput? ValidateInput { get; set; }
    public bool IsFocused => _focused;
    public bool MultiLine => _lineType != LineType.SingleLine;

    public ContentType Content
    {
        get => _contentType;
        set
        {
            // The preset writes _lineType directly, since going through LineMode could change
            // _contentType again. Custom matches no case and so leaves the line type, input type
            // and validation as they are.
            _contentType = value;
            switch (value)
            {
                case ContentType.Standard: InputTypeMode = InputType.Standard; Validation = CharacterValidation.None; break;
                case ContentType.Autocorrected: InputTypeMode = InputType.AutoCorrect; Validation = CharacterValidation.None; break;
                case ContentType.IntegerNumber: _lineType = LineType.SingleLine; InputTypeMode = InputType.Standard; Validation = CharacterValidation.Integer; break;
                case ContentType.DecimalNumber: _lineType = LineType.SingleLine; InputTypeMode = InputType.Standard; Validation = CharacterValidation.Decimal; break;
                case ContentType.Alphanumeric: _lineType = LineType.SingleLine; InputTypeMode = InputType.Standard; Validation = CharacterValidation.Alphanumeric; break;
                case ContentType.Name: _lineType = LineType.SingleLine; InputTypeMode = InputType.Standard; Validation = CharacterValidation.Name; break;
                case ContentType.EmailAddress: _lineType = LineType.SingleLine; InputTypeMode = InputType.Standard; Validation = CharacterValidation.EmailAddress; break;
                case ContentType.Password: _lineType = LineType.SingleLine; InputTypeMode = InputType.Password; Validation = CharacterValidation.None; break;
                case ContentType.Pin: _lineType = LineType.SingleLine; InputTypeMode = InputType.Password; Validation = CharacterValidation.Integer; break;
            }
            UpdateLabel();
        }
    }

    /// <summary>
    /// The presets for numbers, names, addresses and passwords are single-line, so choosing a
    /// multi-line mode turns such a content type into Standard.
    /// </summary>
    public LineType LineMode { get => _lineType; set { _lineType = value; if (value != LineType.SingleLine && _contentType is not (ContentType.Standard or ContentType.Autocorrected or ContentType.Custom)) _contentType = ContentType.Standard; } }

    /// <summary>The field's text. Setting it applies the limit and validation and notifies value listeners.</summary>
    public string Text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>
    /// Moves both ends together, which clears a selection; the two properties below move one end
    /// each and so can create or change one.
    /// </summary>
    public int CaretPosition { get => _caretPos; set { _caretPos = _anchorPos = ClampPos(value); MarkCaret(); } }
    public int SelectionAnchorPosition { get => _anchorPos; set { _anchorPos = ClampPos(value); MarkCaret(); } }
    public int SelectionFocusPosition { get => _caretPos; set { _caretPos = ClampPos(value); MarkCaret(); } }
    public bool HasSelectionRange => _caretPos != _anchorPos;

    int ClampPos(int p) => SnapOutOfPair(Math.Clamp(p, 0, _text.Length));
    /// <summary>
    /// A position between the two halves of a surrogate pair moves behind the pair: in "a", a pair
    /// and "b", position 2 becomes 3. Splitting a pair would leave invalid text after an edit.
    /// </summary>
    int SnapOutOfPair(int p) => p > 0 && p < _text.Length && char.IsLowSurrogate(_text[p]) && char.IsHighSurrogate(_text[p - 1]) ? p + 1 : p;

    void SetText(string? value, bool notify)
    {
        value ??= "";
        // Assigning the current text returns before any listener is called, so a listener that
        // writes the same value back does not loop.
        if (_text == value) return;
        var sb = new StringBuilder();
        // Without rules the value is taken whole; otherwise it is rebuilt character by character,
        // and refused characters are left out rather than failing the assignment.
        if (Validation == CharacterValidation.None && ValidateInput == null) sb.Append(value);
        else foreach (var r in value.EnumerateRunes()) AppendValidated(sb, r);
        var v = ApplyLimit(sb.ToString());
        _text = v;
        // Both ends are pulled inside the new length before the label refresh and the event, so
        // that listeners and SelectedText don't meet an index past the end.
        _caretPos = Math.Min(_caretPos, _text.Length);
        _anchorPos = Math.Min(_anchorPos, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    string ApplyLimit(string s)
    {
        // A limit of zero or less means no limit. Length counts UTF-16 units, so a surrogate pair
        // uses two.
        if (CharacterLimit <= 0 || s.Length <= CharacterLimit) return s;
        int n = CharacterLimit;
        // With limit 3 and "ab" followed by a pair, index 2 holds the first half, so n drops to 2
        // and the result is "ab".
        if (char.IsHighSurrogate(s[n - 1])) n--; // never keep half a pair
        return s[..n];
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Ending the edit here makes a field that is disabled while focused still raise OnEndEdit.
        if (_focused) Deactivate(false);
        base.OnDisable();
    }

    public void ActivateInputField()
    {
        if (_textComponent == null || !IsActive() || !IsInteractable()) return;
        // Selecting the object can come back here through OnSelect and finish the activation, so
        // _focused is tested after this call and not just before it.
        if (EventSystem.Current.CurrentSelectedObject != SceneObject) EventSystem.Current.SetSelectedObject(SceneObject);
        if (_focused) return;
        _focused = true;
        _originalText = _text;
        // Focusing selects the whole text, so the first typed character replaces it.
        _anchorPos = 0;
        _caretPos = _text.Length;
        _blinkStart = Time.UnscaledTime;
        MarkCaret();
    }

    public void DeactivateInputField() => Deactivate(false);

    void Deactivate(bool canceled)
    {
        if (!_focused) return;
        // Cleared before any event is raised, so a listener that deactivates the field again
        // returns at the guard above and OnEndEdit is not raised twice.
        _focused = false;
        // The restored text goes through SetText with notification, so value listeners see the
        // cancellation. OnEndEdit follows in either case.
        if (canceled && _text != _originalText) SetText(_originalText, true);
        _anchorPos = _caretPos;
        MarkCaret();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData) { base.OnSelect(eventData); ActivateInputField(); }
    public override void OnDeselect(BaseEventData eventData) { Deactivate(false); base.OnDeselect(eventData); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerEventData.InputButton.Left) return;
        ActivateInputField();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Read before the base call, which may select the object and thereby focus the field. A
        // press that gives focus keeps the whole text selected; later presses place the caret.
        bool wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (!wasFocused || eventData.Button != PointerEventData.InputButton.Left) return;
        int p = PositionFromScreen(eventData.Position, eventData.PressEventCamera);
        // With Shift the anchor stays, so the press extends the selection from it to the pressed
        // position.
        if (Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift)) _caretPos = p; else _caretPos = _anchorPos = p;
        _blinkStart = Time.UnscaledTime;
        MarkCaret();
        eventData.Use();
    }

    public virtual void OnBeginDrag(PointerEventData eventData) { if (_focused && eventData.Button == PointerEventData.InputButton.Left) _dragging = true; }
    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        // The anchor stays where the press put it, and the selection spans from there to the
        // pointer.
        _caretPos = PositionFromScreen(eventData.Position, eventData.PressEventCamera);
        MarkCaret();
    }
    public virtual void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        // This event only brings focus; OnSubmitEvent is raised by the Return key in
        // OnUpdateSelected.
        if (!_focused) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        bool ctrlHeld = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shiftHeld = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        // Text typed while Control is down is a shortcut's, not the field's; a Control released this frame is up.
        bool ctrlStaysDown = ctrlHeld && !Input.GetKeyUp(KeyCode.LeftControl) && !Input.GetKeyUp(KeyCode.RightControl);
        // Gathers whether an edit in this frame changed the text, so that listeners get one
        // notification after the loop. The |= operator evaluates its right side even when changed
        // is already true, so later edits still run.
        bool changed = false;
        // Keys and text in the order they came: "ab", Backspace, "c" within one frame gives "ac".
        foreach (var e in Input.Events)
        {
            if (e.Kind == InputEventKind.Text)
            {
                if (ctrlStaysDown) continue;
                var sb = new StringBuilder();
                foreach (var r in e.Text.EnumerateRunes())
                {
                    if (Rune.IsControl(r)) continue; // line feeds and tabs come as keys
                    sb.Append(r.ToString());
                }
                if (sb.Length > 0) changed |= Insert(sb.ToString());
                continue;
            }
            if (e.Kind != InputEventKind.KeyDown) continue;
            // A modifier tapped with the key may be up again by the time the frame reads it.
            bool ctrl = ctrlHeld || (e.Modifiers & KeyModifiers.Control) != 0;
            bool shift = shiftHeld || (e.Modifiers & KeyModifiers.Shift) != 0;
            switch (e.Key)
            {
                case KeyCode.Backspace: changed |= Backspace(); break;
                case KeyCode.Delete: changed |= ForwardDelete(); break;
                case KeyCode.Left: Move(PrevPos(_caretPos), shift); break;
                case KeyCode.Right: Move(NextPos(_caretPos), shift); break;
                case KeyCode.Up: Move(MultiLine ? LineMove(-1) : 0, shift); break;
                case KeyCode.Down: Move(MultiLine ? LineMove(1) : _text.Length, shift); break;
                case KeyCode.Home: Move(0, shift); break;
                case KeyCode.End: Move(_text.Length, shift); break;
                case KeyCode.Return or KeyCode.KeypadEnter:
                    // Newline mode inserts a line break. The other two modes, MultiLineSubmit
                    // included, go on to submit.
                    if (_lineType == LineType.MultiLineNewline) { changed |= Insert("\n"); break; }
                    // Edits made earlier in the frame are reported first, then OnEndEdit, then the
                    // submit event. The return leaves the frame's remaining events unprocessed, as
                    // the field no longer has focus.
                    if (changed) { UpdateLabel(); OnValueChanged.Invoke(_text); }
                    Deactivate(false);
                    OnSubmitEvent.Invoke(_text);
                    eventData.Use();
                    return;
                case KeyCode.Escape:
                    // Pending edits are announced before the cancellation, so listeners see the
                    // typed value and then the restored one.
                    if (changed) { UpdateLabel(); OnValueChanged.Invoke(_text); }
                    Deactivate(true);
                    eventData.Use();
                    return;
                case KeyCode.A when ctrl: _anchorPos = 0; _caretPos = _text.Length; MarkCaret(); break;
                // A masked field puts nothing on the clipboard, neither by copying nor by cutting,
                // though pasting into it works.
                case KeyCode.C when ctrl: if (HasSelectionRange && InputTypeMode != InputType.Password) Input.SetClipboard(SelectedText()); break;
                case KeyCode.X when ctrl:
                    if (HasSelectionRange && InputTypeMode != InputType.Password) { Input.SetClipboard(SelectedText()); changed |= DeleteSelection(); }
                    break;
                case KeyCode.V when ctrl: changed |= Insert(Input.GetClipboard() ?? ""); break;
            }
        }
        if (changed) { UpdateLabel(); OnValueChanged.Invoke(_text); }
        eventData.Use();
    }

    /// <summary>The caret position on the line above (-1) or below (+1) nearest the caret's x; the text's start or end past the first or last line.</summary>
    int LineMove(int dir)
    {
        if (_textComponent == null) return _caretPos;
        // The character positions read below come from the text component's last layout, so
        // pending canvas updates are carried out first.
        Canvas.ForceUpdateCanvases();
        var gen = _textComponent.CachedTextGenerator;
        var lines = gen.Lines; var chars = gen.Characters;
        if (lines.Count == 0 || chars.Count == 0) return _caretPos;
        // Layout indices count from the first drawn character, hence the subtraction of _drawStart
        // here and its addition on return.
        int local = Math.Clamp(_caretPos - _drawStart, 0, chars.Count - 1);
        int line = 0;
        // Lines are in ascending order, so the last one starting at or before the caret is the
        // caret's line.
        for (int l = 0; l < lines.Count; l++) if (lines[l].StartCharIdx <= local) line = l;
        int target = line + dir;
        if (target < 0) return 0;
        if (target >= lines.Count) return _text.Length;
        float x = chars[local].CursorPos.X;
        // The last caret slot of a line is just before the next line's start; the final line ends
        // at the last layout entry, the slot after its last character.
        int start = lines[target].StartCharIdx, end = target + 1 < lines.Count ? lines[target + 1].StartCharIdx - 1 : chars.Count - 1;
        // The comparison below is strict, so of two equally near slots the left one wins.
        int best = start;
        for (int i = start; i <= end && i < chars.Count; i++)
            if (MathF.Abs(chars[i].CursorPos.X - x) < MathF.Abs(chars[best].CursorPos.X - x)) best = i;
        return ClampPos(best + _drawStart);
    }

    string SelectedText() { int a = Math.Min(_caretPos, _anchorPos), b = Math.Max(_caretPos, _anchorPos); return _text[a..b]; }

    void Move(int to, bool extend)
    {
        // An arrow without Shift closes a selection at its edge instead of stepping one character
        // on. With anchor 2 and caret 5, Left asks for 4, which is below the caret, so the caret
        // goes to 2; Right asks for 6 and it stays at 5.
        if (!extend && HasSelectionRange && (to == PrevPos(_caretPos) || to == NextPos(_caretPos)))
            to = to < _caretPos ? Math.Min(_caretPos, _anchorPos) : Math.Max(_caretPos, _anchorPos);
        _caretPos = ClampPos(to);
        if (!extend) _anchorPos = _caretPos;
        _blinkStart = Time.UnscaledTime;
        MarkCaret();
    }

    /// <summary>
    /// Steps over a surrogate pair as one character: in "a", a pair and "b", PrevPos(3) is 1 and
    /// NextPos(1) is 3. At the ends of the text both stay put.
    /// </summary>
    int PrevPos(int p) => p <= 0 ? 0 : p >= 2 && char.IsLowSurrogate(_text[p - 1]) && char.IsHighSurrogate(_text[p - 2]) ? p - 2 : p - 1;
    int NextPos(int p) => p >= _text.Length ? _text.Length : p + 1 < _text.Length && char.IsHighSurrogate(_text[p]) && char.IsLowSurrogate(_text[p + 1]) ? p + 2 : p + 1;

    bool DeleteSelection()
    {
        // Like the other edit helpers, this changes the text and caret without refreshing or
        // notifying; the true result tells the caller to do so.
        if (!HasSelectionRange || ReadOnly) return false;
        int a = Math.Min(_caretPos, _anchorPos), b = Math.Max(_caretPos, _anchorPos);
        _text = _text.Remove(a, b - a);
        _caretPos = _anchorPos = a;
        return true;
    }

    bool Backspace()
    {
        if (ReadOnly) return false;
        if (HasSelectionRange) return DeleteSelection();
        if (_caretPos == 0) return false;
        int p = PrevPos(_caretPos);
        _text = _text.Remove(p, _caretPos - p);
        _caretPos = _anchorPos = p;
        return true;
    }

    bool ForwardDelete()
    {
        if (ReadOnly) return false;
        if (HasSelectionRange) return DeleteSelection();
        if (_caretPos >= _text.Length) return false;
        int n = NextPos(_caretPos);
        _text = _text.Remove(_caretPos, n - _caretPos);
        return true;
    }

    bool Insert(string s)
    {
        if (ReadOnly || s.Length == 0) return false;
        if (!MultiLine) s = s.Replace("\r", "").Replace("\n", "");
        // The selection goes first, so the limit and the validation see the remaining text. With
        // limit 5 and "cd" selected in "abcde", pasting "xyz" yields "abxye": the third character
        // would make six.
        bool changed = DeleteSelection();
        foreach (var r in s.EnumerateRunes())
        {
            var piece = new StringBuilder();
            // The delegate takes a single char, so characters outside the basic plane go through
            // the built-in validation instead.
            if (ValidateInput != null && r.IsBmp)
            {
                char c = ValidateInput(_text, _caretPos, (char)r.Value);
                if (c == '\0') continue;
                piece.Append(c);
            }
            else if (!AppendValidated(piece, r, _text, _caretPos)) continue;
            // The length is checked per whole character, so a pair with room for just one half is
            // left out entirely, and the rest of the input with it.
            if (CharacterLimit > 0 && _text.Length + piece.Length > CharacterLimit) break;
            _text = _text.Insert(_caretPos, piece.ToString());
            _caretPos += piece.Length;
            changed = true;
        }
        _anchorPos = _caretPos;
        _blinkStart = Time.UnscaledTime;
        return changed;
    }

    /// <summary>
    /// Used when a whole text is rebuilt: what has been accepted so far is both the context and the
    /// position for the next character.
    /// </summary>
    bool AppendValidated(StringBuilder sb, Rune r) => AppendValidated(sb, r, sb.ToString(), sb.Length);

    /// <summary>Appends the character if the content type allows it at that position.</summary>
    bool AppendValidated(StringBuilder sb, Rune r, string text, int pos)
    {
        if (Validation == CharacterValidation.None) { sb.Append(r.ToString()); return true; }
        // Every rule below tests a single char, so with any validation other than None a character
        // needing a surrogate pair is refused.
        if (!r.IsBmp) return false;
        char ch = (char)r.Value;
        // Decimal accepts one separator in all: once "1.5" is there, a comma is refused too. A
        // minus is accepted at position 0 if there is none yet. Name refuses a leading space, a
        // space right after another and a leading apostrophe. An e-mail address takes one @.
        bool ok = Validation switch
        {
            CharacterValidation.Integer => ch is >= '0' and <= '9' || ch == '-' && pos == 0 && !text.Contains('-'),
            CharacterValidation.Decimal => ch is >= '0' and <= '9' || ch == '-' && pos == 0 && !text.Contains('-') || ch is '.' or ',' && !text.Contains('.') && !text.Contains(','),
            CharacterValidation.Alphanumeric => ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9',
            CharacterValidation.Name => char.IsLetter(ch) || ch == ' ' && pos > 0 && text[pos - 1] != ' ' || ch == '\'' && pos > 0,
            CharacterValidation.EmailAddress => ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' || "!#$%&'*+-/=?^_`{|}~.".Contains(ch) || ch == '@' && !text.Contains('@'),
            _ => true,
        };
        if (ok) sb.Append(ch);
        return ok;
    }

    void UpdateLabel()
    {
        if (_placeholder != null) _placeholder.Enabled = string.IsNullOrEmpty(_text);
        MarkCaret();
    }

    /// <summary>
    /// The mask has one character per UTF-16 unit, so an index into the masked text is valid in
    /// _text as well.
    /// </summary>
    string Shown => InputTypeMode == InputType.Password ? new string(AsteriskChar, _text.Length) : _text;

    /// <summary>Shows the text, or for a single line the part of it that fits around the caret, and redraws the caret.</summary>
    void MarkCaret()
    {
        if (_textComponent == null || _textComponent.IsDestroyed) return;
        var shown = Shown;
        if (MultiLine) _drawStart = 0;
        else
        {
            var (start, end) = VisibleWindow(shown);
            _drawStart = start;
            shown = shown[start..end];
        }
        // The component gets the visible window rather than the whole text, which is why code
        // reading its layout must allow for _drawStart.
        _textComponent.text = shown;
        EnsureCaret();
        _caret?.SetVerticesDirty();
    }

    /// <summary>
    /// Index of the first drawn character. It is kept between calls so that the window shifts only
    /// when it has to, and it stays 0 for multi-line fields.
    /// </summary>
    int _drawStart;
    /// <summary>
    /// Measures the complete string apart from the component's own generator, whose cached layout
    /// covers just the visible part.
    /// </summary>
    readonly TextGenerator _measure = new();

    /// <summary>The range of a single line that fits the text's width, moved just enough to keep the caret in it.</summary>
    (int start, int end) VisibleWindow(string shown)
    {
        var tc = _textComponent!;
        // Layout positions are in pixels, so the rectangle's width is converted from UI units to
        // match them.
        float width = tc.RectTransform.Rect.Width * tc.PixelsPerUnit;
        var settings = tc.GetGenerationSettings(Vector2.Zero);
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.TextAnchor = TextAnchor.UpperLeft;
        settings.ResizeTextForBestFit = false;
        if (tc.Font == null || width <= 0) return (0, shown.Length);
        _measure.Populate(shown, settings);
        var chars = _measure.Characters;
        // One more entry than characters is needed, because the position after the last character
        // marks the text's right end. Without it the whole text is shown.
        if (chars.Count < shown.Length + 1) return (0, shown.Length);
        float X(int i) => chars[i].CursorPos.X;
        int n = shown.Length;
        if (X(n) - X(0) <= width) return (0, n);
        int caret = Math.Clamp(_caretPos, 0, n);
        int start = Math.Clamp(_drawStart, 0, n);
        // With characters 10 wide, a width of 50 and eight characters, a caret at 8 moves start
        // from 0 to 3 and shows 3 to 8. Moving the caret to 1 then pulls start back to 1 and shows
        // 1 to 6.
        if (caret < start) start = caret;
        while (start < caret && X(caret) - X(start) > width) start++;
        // Room left at the end (text deleted): show more from the left.
        while (start > 0 && X(n) - X(start - 1) <= width) start--;
        int end = start;
        while (end < n && X(end + 1) - X(start) <= width) end++;
        if (end < caret) end = caret;
        // Neither edge may cut a surrogate pair: start moves behind it, and end moves on to take
        // in both halves.
        start = SnapOutOfPairIn(shown, start);
        end = SnapOutOfPairIn(shown, end);
        return (start, end);
    }

    static int SnapOutOfPairIn(string s, int p) => p > 0 && p < s.Length && char.IsLowSurrogate(s[p]) && char.IsHighSurrogate(s[p - 1]) ? p + 1 : p;

    void EnsureCaret()
    {
        if (_caret != null && !_caret.IsDestroyed) return;
        // The caret object is created at the first focus and reused afterwards, so a field that is
        // never focused has none.
        if (!_focused) return;
        var o = new SceneObject("Caret", ui: true);
        o.Transform.SetParent(_textComponent!.Transform, false);
        var rt = (RectTransform)o.Transform;
        // Stretching the caret over the text's rectangle with the same pivot gives both the same
        // local space, which FillCaret's coordinates rely on.
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = Vector2.One; rt.SizeDelta = Vector2.Zero;
        rt.Pivot = _textComponent.RectTransform.Pivot; rt.AnchoredPosition = Vector2.Zero;
        _caret = o.AddComponent<InputCaret>();
        _caret._field = this;
        // Otherwise the caret, lying over the text, could catch pointer hits meant for the field.
        _caret.RaycastTarget = false;
    }

    bool _caretShown;

    protected internal override void LateUpdate()
    {
        if (!_focused || _caret == null) return;
        // The caret shows for the first half of each cycle: at a rate of 0.85 it is on for 0.425
        // seconds and off for as long. A rate of zero or less keeps it on.
        bool show = CaretBlinkRate <= 0 || ((Time.UnscaledTime - _blinkStart) % CaretBlinkRate) < CaretBlinkRate / 2;
        if (show != _caretShown) { _caretShown = show; _caret.SetVerticesDirty(); }
    }

    internal bool CaretVisible => _focused && (_caretShown || HasSelectionRange);

    /// <summary>Nearest caret position to a screen point, from the laid-out characters.</summary>
    int PositionFromScreen(Vector2 screen, Camera? cam)
    {
        if (_textComponent == null) return _text.Length;
        Canvas.ForceUpdateCanvases();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_textComponent.RectTransform, screen, cam, out var local)) return _caretPos;
        var gen = _textComponent.CachedTextGenerator;
        float ppu = _textComponent.PixelsPerUnit;
        var lines = gen.Lines; var chars = gen.Characters;
        if (lines.Count == 0 || chars.Count == 0) return 0;
        int line = lines.Count - 1;
        // Lines run from top to bottom with y upwards, so the first line whose lower edge is not
        // above the point is the one hit. Points below the text keep the last line chosen above.
        for (int l = 0; l < lines.Count; l++)
            if (local.Y * ppu >= lines[l].TopY - lines[l].Height) { line = l; break; }
        int start = lines[line].StartCharIdx, end = line + 1 < lines.Count ? lines[line + 1].StartCharIdx - 1 : chars.Count - 1;
        end = Math.Min(end, chars.Count - 1);
        int best = start;
        for (int i = start; i <= end; i++)
        {
            // The half of the character decides the side: for one starting at 20 and 10 wide, 24
            // puts the caret before it and 26 behind it.
            float mid = chars[i].CursorPos.X + chars[i].CharWidth / 2;
            if (local.X * ppu > mid) best = i + 1; else break;
        }
        // The cap at end keeps a press to the right of a line from putting the caret at the start
        // of the next one.
        return ClampPos(Math.Min(best, end) + _drawStart);
    }

    /// <summary>Caret rectangle or selection rectangles, in the text's local space.</summary>
    internal void FillCaret(VertexHelper vh)
    {
        // Clearing comes before the focus test, so a field that has lost focus ends up with an
        // empty caret mesh.
        vh.Clear();
        if (_textComponent == null || !_focused) return;
        var gen = _textComponent.CachedTextGenerator;
        var chars = gen.Characters; var lines = gen.Lines;
        float ppu = _textComponent.PixelsPerUnit;
        float lineHeight = _textComponent.Font?.LineHeight((int)MathF.Round(_textComponent.FontSize * ppu)) ?? _textComponent.FontSize * ppu;
        (Vector2 pos, float top, float height) At(int index)
        {
            // With no layout entries the position comes from the alignment, whose nine values form
            // rows of three: 5 gives column 2 and row 1, so the caret stands at the right edge,
            // centred vertically.
            if (chars.Count == 0 || lines.Count == 0)
            {
                var r = _textComponent.RectTransform.Rect;
                int col = (int)_textComponent.Alignment % 3, row = (int)_textComponent.Alignment / 3;
                float x = col switch { 0 => r.XMin, 1 => r.Center.X, _ => r.XMax } * ppu;
                float top = row switch { 0 => r.YMax * ppu, 1 => r.Center.Y * ppu + lineHeight / 2, _ => r.YMin * ppu + lineHeight };
                return (new Vector2(x, top - lineHeight), top, lineHeight);
            }
            index = Math.Clamp(index - _drawStart, 0, chars.Count - 1);
            int line = 0;
            for (int l = 0; l < lines.Count; l++) if (lines[l].StartCharIdx <= index) line = l;
            return (chars[index].CursorPos, lines[line].TopY, lines[line].Height);
        }
        // Layout values are in pixels; multiplying by u brings them back to the UI units of the
        // mesh.
        float u = 1 / ppu;
        if (!HasSelectionRange)
        {
            if (!_caretShown && CaretBlinkRate > 0) return;
            var (p, top, h) = At(_caretPos);
            AddQuad(vh, p.X * u, (top - h) * u, (p.X + CaretWidth * ppu) * u, top * u, CaretColor);
            return;
        }
        // Only the part of the selection inside the shown window is drawn.
        int a = Math.Max(Math.Min(_caretPos, _anchorPos), _drawStart);
        int b = Math.Min(Math.Max(_caretPos, _anchorPos), _drawStart + _textComponent.text.Length);
        int i = a;
        // Each pass draws one line's rectangle. For "ab", a line break and "cd" fully selected, j
        // stops at 2 because index 3 has another top, so the break's width is added; the second
        // pass starts at 3 and ends at 5, the selection's end.
        while (i < b)
        {
            var (p0, top, h) = At(i);
            int j = i;
            while (j < b && At(j + 1).top == top) j++;
            var (p1, _, _) = At(Math.Min(j, b));
            int local = j - _drawStart;
            float x1 = j == b ? p1.X : p1.X + (local >= 0 && local < chars.Count ? chars[local].CharWidth : 0);
            // A width of at least one pixel keeps a selected empty line visible.
            AddQuad(vh, p0.X * u, (top - h) * u, Math.Max(x1, p0.X + 1) * u, top * u, SelectionColor);
            i = j + 1;
        }
    }

    static void AddQuad(VertexHelper vh, float x0, float y0, float x1, float y1, Color color)
    {
        // Starting from the current count lets a selection over several lines add several
        // rectangles to one mesh.
        int s = vh.CurrentVertCount;
        Color32 c = color;
        vh.AddVert(new Vector3(x0, y0, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(x0, y1, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(x1, y1, 0), c, Vector2.Zero);
        vh.AddVert(new Vector3(x1, y0, 0), c, Vector2.Zero);
        vh.AddTriangle(s, s + 1, s + 2);
        vh.AddTriangle(s + 2, s + 3, s);
    }
}

/// <summary>Draws an input field's caret or selection over its text.</summary>
public sealed class InputCaret : MaskableGraphic
{
    /// <summary>
    /// Set by EnsureCaret right after the component is added; while it is null the caret draws
    /// nothing.
    /// </summary>
    internal InputField? _field;
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _field?.FillCaret(vh);
    }
}
