/*
 * Holds the text, caret and selection of an editable field, and turns key, character and pointer
 * events into edits. OnUpdateSelected walks the frame's input in order; the edit helpers change
 * _text, _caret and _anchor and return whether the text changed, and Changed then refreshes the
 * label and raises the event once for the batch. Text set from code goes through SetText instead.
 * The caret graphic is a separate object that calls back into FillCaret when its mesh is rebuilt,
 * so caret changes only mark it dirty. Caret indices address _text and the text generator's
 * characters alike, so the displayed string must keep the same length as _text.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Kovel.EventSystems;

namespace Kovel.UI;

/// <summary>
/// An editable text. Selecting it (a press on it) focuses it; typed characters come from the window's text
/// input (<see cref="Input.InputString"/>), so composed characters of any script arrive whole. Keys: Backspace,
/// Delete, Left/Right (with Shift to select), Home/End, Ctrl+A; Return submits a single line (or breaks a
/// line in multi-line mode), Escape leaves. A press places the caret, a drag selects. Edits raise
/// <see cref="OnValueChanged"/>; submitting raises <see cref="OnSubmit"/>; losing focus raises <see cref="OnEndEdit"/>.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    [Serialized] private Graphic? _placeholder;
    [Serialized] private int _characterLimit;
    [Serialized] private bool _readOnly;
    [Serialized] private LineType _lineType = LineType.SingleLine;
    [Serialized] private InputContentType _contentType = InputContentType.Standard;
    [Serialized] private Color _caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    [Serialized] private Color _selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    [Serialized] private float _caretBlinkRate = 0.85f;
    [Serialized] private int _caretWidth = 2;
    [Serialized] private string _text = "";
    /// <summary>
    /// UTF-16 indices into _text, kept within 0 and its length. The anchor is the fixed end of the
    /// selection and the caret the moving end, so either may be the smaller; equal values mean no
    /// selection.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused;
    [Serialized] private Text? _textComponent;
    private InputFieldCaret? _caretGraphic;
    private bool _blinkOn = true;
    private double _blinkStart;
    /// <summary>
    /// Scratch buffer that DisplayText reuses to build the password mask.
    /// </summary>
    private readonly StringBuilder _edit = new();

    public UIEvent<string> OnValueChanged { get; } = new();

    public UIEvent<string> OnSubmit { get; } = new();

    public UIEvent<string> OnEndEdit { get; } = new();

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            // Typed markup must stay plain characters, because the caret code uses indices into
            // _text to look up the generator's characters.
            if (value != null) value.SupportRichText = false;
            UpdateLabel();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get => _placeholder; set => _placeholder = value; }

    public LineType LineType { get => _lineType; set => _lineType = value; }

    public InputContentType ContentType { get => _contentType; set => _contentType = value; }

    /// <summary>Most characters accepted; 0 means no limit.</summary>
    public int CharacterLimit { get => _characterLimit; set => _characterLimit = value; }

    public Color CaretColor { get => _caretColor; set => _caretColor = value; }

    public Color SelectionColor { get => _selectionColor; set => _selectionColor = value; }

    public float CaretBlinkRate { get => _caretBlinkRate; set => _caretBlinkRate = value; }

    public int CaretWidth { get => _caretWidth; set => _caretWidth = value; }

    public bool ReadOnly { get => _readOnly; set => _readOnly = value; }

    public bool IsFocused => _focused;

    public string Text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public int CaretPosition
    {
        get => _caret;
        // Moves both ends, which drops a selection; the two properties below move one end each.
        set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); CaretChanged(); }
    }

    public int SelectionAnchorPosition
    {
        get => _anchor;
        set { _anchor = Math.Clamp(value, 0, _text.Length); CaretChanged(); }
    }

    public int SelectionFocusPosition
    {
        get => _caret;
        set { _caret = Math.Clamp(value, 0, _text.Length); CaretChanged(); }
    }

    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    /// <summary>
    /// Line breaks go before the limit is applied, so they don't use it up: with a limit of 3,
    /// "a\nbcd" becomes "abcd" and then "abc". Null counts as empty, and setting an equal text does
    /// nothing, not even raise the event.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (LineType == LineType.SingleLine) value = value.Replace("\r", "").Replace("\n", "");
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (_text == value) return;
        _text = value;
        // A shorter text could leave the old indices past its end, where SelectedText and the edit
        // helpers would throw.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Focuses the field (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        if (_focused) return;
        // Set before the object is selected below, because selecting it leads to OnSelect and back
        // here, where the guard then ends the recursion.
        _focused = true;
        _caret = _anchor = _text.Length;
        EnsureCaretGraphic();
        CaretChanged();
        // When the call comes from OnSelect, a selection is already under way and must not be
        // started again.
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, GameObject) && !es.AlreadySelecting) es.SetSelectedGameObject(GameObject);
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before OnEndEdit is raised, so a listener that deactivates or disables the field
        // doesn't raise it twice. The event system's selection is left alone, so the object can be
        // selected yet not focused.
        _focused = false;
        _anchor = _caret;
        CaretChanged();
        OnEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        // Editing ends first, so OnEndEdit is raised before the base class shows the deselected
        // state.
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        // The base press selects the object, which can focus the field and send the caret to the
        // end. The caret is therefore placed from the pointer only afterwards.
        base.OnPointerDown(eventData);
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        if (!_focused) ActivateInputField();
        int index = IndexAt(eventData.Position, eventData.PressEventCamera);
        _caret = index;
        // With Shift held the anchor stays, so the press extends the selection from there to the
        // pressed index.
        if (!Input.GetKey(KeyCode.LeftShift) && !Input.GetKey(KeyCode.RightShift)) _anchor = index;
        CaretChanged();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        // A double click selects everything.
        if (eventData.Button == PointerButton.Left && eventData.ClickCount == 2 && _focused) { _anchor = 0; _caret = _text.Length; CaretChanged(); }
    }

    /// <summary>
    /// Nothing to do: the press has already placed the anchor, and OnDrag moves only the caret.
    /// </summary>
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.Button != PointerButton.Left) return;
        _caret = IndexAt(eventData.Position, eventData.PressEventCamera);
        CaretChanged();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>
    /// Implemented explicitly because the name OnSubmit is taken by the event property. It focuses
    /// a field that is selected but not being edited, such as after Return or Escape ended the
    /// edit.
    /// </summary>
    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        if (!_focused && IsInteractable()) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        UpdateBlink();
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool changed = false;
        // Keys and characters in the order they were typed: "a", Backspace, "b" leaves "b", and a Return
        // tapped after typing submits what was typed before it.
        var events = Input.Events;
        // The focus test stops the loop once Return, Escape or a listener ends the edit, so input
        // later in the same batch is not applied.
        for (int i = 0; i < events.Count && _focused; i++)
        {
            var e = events[i];
            if (e.Kind == InputEventKind.Character)
            {
                // Control codes are dropped here; Backspace, Delete and Return act through their
                // KeyDown events below.
                if (ReadOnly || e.Code < 0x20 || e.Code == 0x7F) continue;
                // A code above 0xFFFF becomes a two-char surrogate pair, inserted as one string.
                changed |= Insert(char.ConvertFromUtf32(e.Code));
                continue;
            }
            if (e.Kind != InputEventKind.KeyDown) continue;
            switch (e.Key)
            {
                case KeyCode.A when ctrl: _anchor = 0; _caret = _text.Length; CaretChanged(); break;
                case KeyCode.Backspace when !ReadOnly: changed |= DeleteBackward(); break;
                case KeyCode.Delete when !ReadOnly: changed |= DeleteForward(); break;
                case KeyCode.LeftArrow: MoveCaret(PreviousBoundary(_caret), shift); break;
                case KeyCode.RightArrow: MoveCaret(NextBoundary(_caret), shift); break;
                case KeyCode.Home: MoveCaret(0, shift); break;
                case KeyCode.End: MoveCaret(_text.Length, shift); break;
                case KeyCode.Return or KeyCode.KeypadEnter:
                    // A read-only field can't take the line break, so there Return submits even in
                    // this mode.
                    if (LineType == LineType.MultiLineNewline && !ReadOnly)
                    {
                        changed |= Insert("\n");
                        break;
                    }
                    // Pending edits are reported first: typing "ab" and Return in one frame raises
                    // OnValueChanged, OnSubmit and OnEndEdit in that order, all with "ab".
                    Changed(ref changed);
                    OnSubmit.Invoke(_text);
                    DeactivateInputField();
                    break;
                case KeyCode.Escape:
                    Changed(ref changed);
                    DeactivateInputField();
                    break;
            }
        }
        Changed(ref changed);
        eventData.Use();
    }

    /// <summary>
    /// Reports the edits collected so far, if any. The flag is cleared through the reference, so
    /// the call after the loop doesn't report edits already flushed by Return or Escape.
    /// </summary>
    private void Changed(ref bool changed)
    {
        if (!changed) return;
        changed = false;
        UpdateLabel();
        OnValueChanged.Invoke(_text);
    }

    /// <summary>
    /// The callers compute the index from the caret alone: with the anchor at 2 and the caret at 5,
    /// Left gives 4, and without Shift both ends move there.
    /// </summary>
    private void MoveCaret(int index, bool extend)
    {
        // Without Shift, an arrow collapses a selection to its side.
        _caret = index;
        if (!extend) _anchor = index;
        CaretChanged();
    }

    /// <summary>
    /// Steps over a surrogate pair as a whole, so the caret doesn't land inside one. In a letter
    /// followed by an emoji (length 3), 3 goes to 1 and 1 goes to 0.
    /// </summary>
    private int PreviousBoundary(int i)
    {
        if (i <= 0) return 0;
        return i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    }

    private int NextBoundary(int i)
    {
        if (i >= _text.Length) return _text.Length;
        return i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;
    }

    /// <summary>
    /// Removes the selected range and puts both ends at its start; returns false, with nothing
    /// touched, when there is no selection.
    /// </summary>
    private bool DeleteSelection()
    {
        if (_caret == _anchor) return false;
        int start = Math.Min(_caret, _anchor);
        _text = _text.Remove(start, Math.Abs(_caret - _anchor));
        _caret = _anchor = start;
        return true;
    }

    private bool Insert(string s)
    {
        // Checked before the selection is removed, so a refused character leaves the selected text
        // in place.
        if (!Accepts(s)) return false;
        bool removed = DeleteSelection();
        // The limit is tested after the removal, so a full field can be typed over: limit 3, "abc"
        // with "b" selected, "x" gives "axc". An emoji needs two chars and doesn't fit there, but
        // "b" is gone by then, so the result must still report a change.
        if (CharacterLimit > 0 && _text.Length + s.Length > CharacterLimit) return removed;
        _text = _text.Insert(_caret, s);
        _caret = _anchor = _caret + s.Length;
        return true;
    }

    /// <summary>
    /// Needs a non-empty string and judges it by its first char. Numbers take ASCII digits, a minus
    /// only at index 0 when there is none yet, and for decimals one point whatever the culture.
    /// Unfinished texts such as "-" or "." pass, so the content need not parse as a number.
    /// </summary>
    private bool Accepts(string s)
    {
        if (LineType == LineType.SingleLine && s == "\n") return false;
        char c = s[0];
        return ContentType switch
        {
            InputContentType.IntegerNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')),
            InputContentType.DecimalNumber => char.IsAsciiDigit(c) || (c == '-' && _caret == 0 && !_text.Contains('-')) || (c == '.' && !_text.Contains('.')),
            _ => true,
        };
    }

    private bool DeleteBackward()
    {
        if (DeleteSelection()) return true;
        if (_caret == 0) return false;
        int from = PreviousBoundary(_caret);
        _text = _text.Remove(from, _caret - from);
        _caret = _anchor = from;
        return true;
    }

    private bool DeleteForward()
    {
        if (DeleteSelection()) return true;
        if (_caret >= _text.Length) return false;
        int to = NextBoundary(_caret);
        // The removed part starts at the caret, so caret and anchor stay valid without moving.
        _text = _text.Remove(_caret, to - _caret);
        return true;
    }

    private string DisplayText()
    {
        if (ContentType != InputContentType.Password) return _text;
        _edit.Clear();
        // One asterisk per UTF-16 unit keeps the mask as long as _text, so caret indices fit both.
        _edit.Append('*', _text.Length);
        return _edit.ToString();
    }

    private void UpdateLabel()
    {
        if (_textComponent != null) _textComponent.TextValue = DisplayText();
        if (Placeholder != null) Placeholder.Enabled = _text.Length == 0;
        CaretChanged();
    }

    /// <summary>
    /// Restarts the blink with its visible half, so the caret doesn't vanish while it moves, and
    /// has the caret mesh rebuilt.
    /// </summary>
    private void CaretChanged()
    {
        _blinkOn = true;
        _blinkStart = Time.RealTimeSinceStartup;
        if (_caretGraphic is { IsDestroyed: false }) _caretGraphic.SetVerticesDirty();
    }

    private void UpdateBlink()
    {
        if (CaretBlinkRate <= 0 || _caret != _anchor) return;
        // The rate is in blinks per second: 0.85 gives a period of about 1.18 s, visible for the
        // first 0.59 s. The mesh is marked dirty only when the state flips.
        double period = 1.0 / CaretBlinkRate;
        bool on = (Time.RealTimeSinceStartup - _blinkStart) % period < period / 2;
        if (on != _blinkOn) { _blinkOn = on; _caretGraphic?.SetVerticesDirty(); }
    }

    /// <summary>
    /// Creates the caret object on first focus, or again if it was destroyed; without a text
    /// component it returns null and nothing is drawn.
    /// </summary>
    private InputFieldCaret? EnsureCaretGraphic()
    {
        if (_caretGraphic is { IsDestroyed: false }) return _caretGraphic;
        if (_textComponent == null || Owner == null) return null;
        var go = new GameObject(Name + " Caret");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(_textComponent.Transform.Parent, false);
        var textRt = _textComponent.RectTransform;
        // The same parent and rectangle as the text make positions from the text generator valid
        // in the caret's own mesh.
        rt.Set(textRt.AnchorMin, textRt.AnchorMax, textRt.Pivot, textRt.SizeDelta, textRt.AnchoredPosition);
        rt.SiblingIndex = _textComponent.Transform.SiblingIndex;
        _caretGraphic = go.AddComponent<InputFieldCaret>();
        _caretGraphic.Field = this;
        // Keeps the caret object from catching pointer events meant for the field.
        _caretGraphic.RaycastTarget = false;
        return _caretGraphic;
    }

    /// <summary>The caret or selection in the text's local space (the caret graphic shares the text's rectangle).</summary>
    internal void FillCaret(VertexHelper vh)
    {
        if (!_focused || _textComponent == null || _caretGraphic == null) return;
        var gen = _textComponent.CachedTextGenerator;
        var lines = gen.Lines;
        var chars = gen.Characters;
        float fallbackHeight = _textComponent.FontSize * 1.2f;
        if (_caret == _anchor)
        {
            if (!_blinkOn) return;
            var (x, top, height) = CaretPlace(_caret, chars, lines, fallbackHeight);
            _caretGraphic.AddRect(vh, x, top - height, x + CaretWidth, top, CaretColor);
            return;
        }
        int start = Math.Min(_caret, _anchor), end = Math.Max(_caret, _anchor);
        // One rectangle per line. With lines starting at 0 and 5, a selection from 3 to 8 is drawn
        // as 3 to 5 on the first line and 5 to 8 on the second.
        int i = start;
        while (i < end)
        {
            var (x0, top, height) = CaretPlace(i, chars, lines, fallbackHeight);
            int line = LineOf(i, lines);
            int lineEnd = line + 1 < lines.Count ? Math.Min(end, lines[line + 1].StartCharIdx) : end;
            // The loop advances only through lineEnd, so it must end up past i or the loop would
            // not finish.
            if (lineEnd <= i) lineEnd = end;
            // The line is forced because index 5 in that example would otherwise be measured at
            // the start of the second line, not the end of the first.
            var (x1, _, _) = CaretPlace(lineEnd, chars, lines, fallbackHeight, line);
            // At least 2 units wide, so a selected empty line still shows.
            _caretGraphic.AddRect(vh, x0, top - height, MathF.Max(x1, x0 + 2), top, SelectionColor);
            i = lineEnd;
        }
    }

    private static int LineOf(int index, IReadOnlyList<UILineInfo> lines)
    {
        int line = 0;
        for (int l = 0; l < lines.Count; l++)
            if (lines[l].StartCharIdx <= index) line = l;
        return line;
    }

    private (float X, float Top, float Height) CaretPlace(int index, IReadOnlyList<UICharInfo> chars, IReadOnlyList<UILineInfo> lines, float fallbackHeight, int forceLine = -1)
    {
        var rect = _textComponent!.RectTransform.Rect;
        // With no laid-out characters, the text's alignment decides where the caret stands in the
        // rectangle.
        if (lines.Count == 0 || chars.Count == 0)
        {
            float x = _textComponent.Alignment is TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter ? rect.Center.X
                : _textComponent.Alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? rect.XMax : rect.XMin;
            float top = _textComponent.Alignment is TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight ? rect.Center.Y + fallbackHeight / 2
                : _textComponent.Alignment is TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight ? rect.YMin + fallbackHeight : rect.YMax;
            return (x, top, fallbackHeight);
        }
        int line = forceLine >= 0 ? forceLine : LineOf(index, lines);
        var info = lines[line];
        float cx;
        // Normally the left edge of the character at the index. Past the last character, or where
        // the index already belongs to the line after the forced one, it is the right edge of the
        // character before.
        if (index < chars.Count && (forceLine < 0 || line + 1 >= lines.Count || index < lines[line + 1].StartCharIdx)) cx = chars[index].CursorPos.X;
        else
        {
            int last = Math.Min(index, chars.Count) - 1;
            cx = last >= 0 ? chars[last].CursorPos.X + chars[last].CharWidth : rect.XMin;
        }
        return (cx, info.TopY, info.Height);
    }

    /// <summary>The caret index nearest a screen point.</summary>
    public int IndexAt(Vector2 screenPoint, IScreenCamera? camera)
    {
        if (_textComponent == null || _text.Length == 0) return 0;
        // A point that can't be projected onto the text leaves the caret where it is.
        if (!_textComponent.RectTransform.ScreenPointToLocalPoint(screenPoint, camera, out var local)) return _caret;
        var gen = _textComponent.CachedTextGenerator;
        var lines = gen.Lines;
        var chars = gen.Characters;
        if (lines.Count == 0 || chars.Count == 0) return 0;
        int line = 0;
        for (int l = 0; l < lines.Count; l++)
            if (local.Y <= lines[l].TopY) line = l;
        int start = lines[line].StartCharIdx;
        int end = line + 1 < lines.Count ? lines[line + 1].StartCharIdx : chars.Count;
        for (int i = start; i < end && i < chars.Count; i++)
        {
            var c = chars[i];
            // The middle of a character decides the side: with its left edge at 10 and a width of
            // 8, x = 13 goes before it and x = 15 after it.
            if (local.X < c.CursorPos.X + c.CharWidth / 2) return Math.Min(i, _text.Length);
        }
        // Past the line's end: after its last character (before a line break that ends it).
        int after = end;
        // In "ab\ncd" the second line starts at 3; a press right of "ab" must give 2, since 3
        // would show the caret on the second line.
        if (line + 1 < lines.Count && end > start && end - 1 < _text.Length && _text[end - 1] == '\n') after = end - 1;
        return Math.Min(after, _text.Length);
    }
}
