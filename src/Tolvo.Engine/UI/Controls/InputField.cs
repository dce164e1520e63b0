using System.Numerics;

namespace Tolvo.Engine.UI;

/// <summary>
/// A text the user edits. While focused (and selected in the event system) it takes the typed characters, the
/// clipboard keys (Ctrl with A, C, V, X) and the editing keys (Backspace, Delete, Left and Right with Shift to extend,
/// Home, End, Enter, Escape; held keys repeat), draws a blinking caret or the selection and shifts a one-line text so
/// the caret stays in view. Every typed and every pasted character goes through <see cref="Validate"/> once, then
/// the content kind and the character limit; a text set from code gets the content kind and the limit only.
/// <see cref="OnValueChanged"/> follows every change (one per key, paste or set), <see cref="OnEndEdit"/> the end of an
/// edit by Enter (one line), Escape (which restores the text it had when focused) or the loss of focus.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, ISubmitHandler
{
    private readonly TextGenerator _measure = new();
    private string _text = "";
    private string _originalText = "";
    private Text? _textControl;
    private int _characterLimit;
    private InputContentKind _contentKind;
    private bool _multiLine;
    private int _caret;
    private int _anchor;
    private bool _focused;
    private int _drawStart;
    private double _blinkStart;
    private InputCaret? _caretGraphic;

    /// <summary>The text control that shows the text.</summary>
    [TemplateField]
    public Text? TextControl
    {
        get => _textControl;
        set
        {
            _textControl = value;
            UpdateDisplay();
        }
    }

    /// <summary>Any graphic, shown while the text is empty.</summary>
    [TemplateField]
    public Graphic? Placeholder { get; set; }

    /// <summary>The most UTF-16 units the text holds; 0 for no limit.</summary>
    [TemplateField]
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    [TemplateField]
    public InputContentKind ContentKind
    {
        get => _contentKind;
        set
        {
            _contentKind = value;
            SetText(_text, notify: true);
        }
    }

    /// <summary>Several lines: Enter starts a new line instead of ending the edit.</summary>
    [TemplateField]
    public bool MultiLine
    {
        get => _multiLine;
        set
        {
            _multiLine = value;
            SetText(_text, notify: true);
        }
    }

    /// <summary>The text can be selected and copied but not changed by the user.</summary>
    [TemplateField]
    public bool ReadOnly { get; set; }

    /// <summary>Focusing selects the whole text (off: the caret goes to the end).</summary>
    [TemplateField]
    public bool SelectAllOnFocus { get; set; }

    /// <summary>Caret blinks per second; 0 keeps it shown.</summary>
    [TemplateField]
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Caret width in rectangle units.</summary>
    [TemplateField]
    public int CaretWidth { get; set; } = 1;

    [TemplateField]
    public Color CaretColor { get; set; } = new(0.2f, 0.2f, 0.2f);

    [TemplateField]
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);

    /// <summary>
    /// The text. A set trims it to <see cref="CharacterLimit"/>, applies the content kind (and drops line breaks on
    /// one line) and raises <see cref="OnValueChanged"/> when it changed, as an edit does; <see cref="Validate"/> is not
    /// called for it.
    /// </summary>
    [TemplateField]
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Called once for every typed and every pasted character; '\0' refuses it.</summary>
    public ValidateChar? Validate { get; set; }

    public UiEvent<string> OnValueChanged { get; } = new();

    public UiEvent<string> OnEndEdit { get; } = new();

    public bool IsFocused => _focused;

    /// <summary>The moving end of the selection (the caret), 0..length.</summary>
    public int Caret
    {
        get => _caret;
        set
        {
            _caret = ClampIndex(value);
            Changed();
        }
    }

    /// <summary>The fixed end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int SelectionAnchor
    {
        get => _anchor;
        set
        {
            _anchor = ClampIndex(value);
            Changed();
        }
    }

    public bool HasSelection => _caret != _anchor;

    /// <summary>The first unit of the text shown by the text control (a text too long for it is shown in part).</summary>
    public int DrawStart => _drawStart;

    public void SetTextWithoutNotify(string? value) => SetText(value, notify: false);

    /// <summary>Moves the caret to the end; with <paramref name="extendSelection"/> the anchor stays.</summary>
    public void MoveCaretToEnd(bool extendSelection) => MoveCaret(_text.Length, extendSelection);

    /// <summary>Moves the caret to the start; with <paramref name="extendSelection"/> the anchor stays.</summary>
    public void MoveCaretToStart(bool extendSelection) => MoveCaret(0, extendSelection);

    /// <summary>
    /// Gives the field the focus and makes it the selected object: caret and anchor go to the end (the whole text is
    /// selected with <see cref="SelectAllOnFocus"/>). Nothing when it is focused, inactive or not interactable.
    /// </summary>
    public void Focus()
    {
        if (_focused || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }

        _focused = true;
        _originalText = _text;
        _caret = _text.Length;
        _anchor = SelectAllOnFocus ? 0 : _caret;
        if (EventSystem.Current is { } es && !ReferenceEquals(es.CurrentSelectedGameObject, SceneObject))
        {
            es.SetSelectedGameObject(SceneObject);
        }

        EnsureCaretGraphic();
        Changed();
    }

    /// <summary>Takes the focus away and raises <see cref="OnEndEdit"/>.</summary>
    public void Unfocus()
    {
        if (!_focused)
        {
            return;
        }

        _focused = false;
        _drawStart = 0;
        UpdateDisplay();
        OnEndEdit.Invoke(_text);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        var wasFocused = _focused;
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left)
        {
            // Already selected (an edit ended by Enter) selecting it again raises no select: focus here.
            Focus();
        }

        if (eventData.Button != PointerButton.Left || !_focused || (!wasFocused && SelectAllOnFocus))
        {
            return;
        }

        if (IndexAt(eventData.Position, eventData.PressEventCamera) is { } index)
        {
            _caret = _anchor = index;
            Changed();
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Focus();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        Unfocus();
        base.OnDeselect(eventData);
    }

    public virtual void OnSubmit(BaseEventData eventData) => Focus();

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused)
        {
            return;
        }

        eventData.Use();
        var keys = SceneObject.Player.InputState;
        var ctrl = keys.GetKey(KeyCode.LeftControl) || keys.GetKey(KeyCode.RightControl);
        var shift = keys.GetKey(KeyCode.LeftShift) || keys.GetKey(KeyCode.RightShift);
        var changed = false;

        if (ctrl)
        {
            if (keys.GetKeyDown(KeyCode.A))
            {
                _anchor = 0;
                _caret = _text.Length;
                Changed();
            }

            if ((keys.GetKeyDown(KeyCode.C) || keys.GetKeyDown(KeyCode.X)) && HasSelection)
            {
                keys.Clipboard.Text = SelectedText();
                if (keys.GetKeyDown(KeyCode.X) && !ReadOnly)
                {
                    changed |= DeleteSelection();
                }
            }

            if (keys.GetKeyDown(KeyCode.V))
            {
                changed |= Insert(keys.Clipboard.Text);
            }
        }
        else
        {
            changed |= Insert(keys.TypedText);
        }

        if (keys.GetKeyRepeat(KeyCode.Backspace))
        {
            changed |= HasSelection ? DeleteSelection() : DeleteAt(Previous(_caret), _caret);
        }

        if (keys.GetKeyRepeat(KeyCode.Delete))
        {
            changed |= HasSelection ? DeleteSelection() : DeleteAt(_caret, Next(_caret));
        }

        if (keys.GetKeyRepeat(KeyCode.LeftArrow))
        {
            MoveCaret(HasSelection && !shift ? Math.Min(_caret, _anchor) : Previous(_caret), shift);
        }

        if (keys.GetKeyRepeat(KeyCode.RightArrow))
        {
            MoveCaret(HasSelection && !shift ? Math.Max(_caret, _anchor) : Next(_caret), shift);
        }

        if (keys.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }

        if (keys.GetKeyDown(KeyCode.End))
        {
            MoveCaret(_text.Length, shift);
        }

        if (_multiLine && keys.GetKeyRepeat(KeyCode.Return))
        {
            changed |= Insert("\n");
        }

        if (changed)
        {
            Changed();
            OnValueChanged.Invoke(_text);
        }

        if (!_multiLine && keys.GetKeyDown(KeyCode.Return))
        {
            Unfocus();
        }
        else if (keys.GetKeyDown(KeyCode.Escape))
        {
            if (_originalText != _text)
            {
                _text = _originalText;
                _caret = _anchor = ClampIndex(_caret);
                UpdateDisplay();
                OnValueChanged.Invoke(_text);
            }

            Unfocus();
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateDisplay();
    }

    protected override void OnInteractableChanged()
    {
        if (!IsInteractable())
        {
            Unfocus();
        }
    }

    protected internal override void OnDisable()
    {
        Unfocus();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        OnValueChanged.RemoveAll();
        OnEndEdit.RemoveAll();
        Validate = null;
        base.OnDestroy();
    }

    protected internal override void LateUpdate()
    {
        if (!_focused || _caretGraphic is not { IsDestroyed: false } caret)
        {
            return;
        }

        var shown = HasSelection || CaretBlinkRate <= 0f
            || ((SceneObject.Player.Time.UnscaledTime - _blinkStart) * CaretBlinkRate % 1.0) < 0.5;
        var alpha = shown ? 1f : 0f;
        if (caret.TintColor.A != alpha)
        {
            caret.TintColor = Color.White with { A = alpha };
        }
    }

    private int ClampIndex(int i) => Math.Clamp(i, 0, _text.Length);

    private string SelectedText()
    {
        var from = Math.Min(_caret, _anchor);
        return _text.Substring(from, Math.Abs(_caret - _anchor));
    }

    private int Previous(int i)
    {
        if (i <= 0)
        {
            return 0;
        }

        return i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    }

    private int Next(int i)
    {
        if (i >= _text.Length)
        {
            return _text.Length;
        }

        return i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;
    }

    private void MoveCaret(int to, bool extendSelection)
    {
        _caret = ClampIndex(to);
        if (!extendSelection)
        {
            _anchor = _caret;
        }

        Changed();
    }

    private bool DeleteSelection()
    {
        var from = Math.Min(_caret, _anchor);
        return DeleteAt(from, Math.Max(_caret, _anchor));
    }

    private bool DeleteAt(int from, int to)
    {
        if (ReadOnly || to <= from)
        {
            _caret = _anchor = Math.Min(_caret, _anchor);
            return false;
        }

        _text = _text.Remove(from, to - from);
        _caret = _anchor = from;
        return true;
    }

    /// <summary>Inserts characters one by one as typed: each through the validator, the content kind and the limit.</summary>
    private bool Insert(string chars)
    {
        if (ReadOnly || string.IsNullOrEmpty(chars))
        {
            return false;
        }

        var changed = false;
        foreach (var c in chars)
        {
            if ((c < ' ' && c is not ('\t' or '\n' or '\r')) || c == '\u007f')
            {
                continue;
            }

            var at = Math.Min(_caret, _anchor);
            var ch = c;
            if (Validate is { } validate)
            {
                try
                {
                    ch = validate(_text, at, ch);
                }
                catch (Exception e)
                {
                    Log.Exception(e, $"input validator of '{Name}'");
                    ch = '\0';
                }
            }

            if (ch == '\0' || ch == '\r' || (!_multiLine && ch is '\n' or '\t'))
            {
                continue;
            }

            ch = InputContentRules.Check(_contentKind, _text, at, ch);
            var selected = Math.Abs(_caret - _anchor);
            if (ch == '\0' || (_characterLimit > 0 && _text.Length - selected >= _characterLimit))
            {
                continue;
            }

            _text = string.Concat(_text.AsSpan(0, at), new ReadOnlySpan<char>(in ch), _text.AsSpan(at + selected));
            _caret = _anchor = at + 1;
            changed = true;
        }

        return changed;
    }

    private void SetText(string? value, bool notify)
    {
        var clean = Clean(value ?? "");
        if (clean == _text)
        {
            return;
        }

        _text = clean;
        _caret = ClampIndex(_caret);
        _anchor = ClampIndex(_anchor);
        Changed();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>The text as the field holds it: no NULs, no line breaks on one line, the content kind, the limit.</summary>
    private string Clean(string value)
    {
        var plain = _contentKind == InputContentKind.Any && (_multiLine || value.IndexOfAny(['\n', '\r', '\t']) < 0) && !value.Contains('\0');
        if (!plain)
        {
            var kept = new char[value.Length];
            var n = 0;
            foreach (var c in value)
            {
                if (c == '\0' || (!_multiLine && c is '\n' or '\r' or '\t'))
                {
                    continue;
                }

                var ch = InputContentRules.Check(_contentKind, kept.AsSpan(0, n), n, c);
                if (ch != '\0')
                {
                    kept[n++] = ch;
                }
            }

            value = new string(kept, 0, n);
        }

        if (_characterLimit > 0 && value.Length > _characterLimit)
        {
            var cut = _characterLimit;
            if (char.IsHighSurrogate(value[cut - 1]))
            {
                cut--;
            }

            value = value[..cut];
        }

        return value;
    }

    /// <summary>The caret or the text moved: restart the blink and show it.</summary>
    private void Changed()
    {
        if (IsDestroyed)
        {
            return;
        }

        _blinkStart = SceneObject.Player.Time.UnscaledTime;
        UpdateDisplay();
    }

    private void EnsureCaretGraphic()
    {
        if (_caretGraphic is { IsDestroyed: false } || _textControl is not { IsDestroyed: false } text || text.Transform.Parent is not { } parent)
        {
            return;
        }

        foreach (var child in parent.ChildList)
        {
            if (child.SceneObject.GetComponent<InputCaret>() is { } found)
            {
                _caretGraphic = found;
                found.Field = this;
                return;
            }
        }

        var obj = new SceneObject("Caret", SceneObject.Player);
        obj.AddComponent<RectTransform>()!.SetParent(parent, false);
        obj.Transform.SetSiblingIndex(text.Transform.GetSiblingIndex());
        _caretGraphic = obj.AddComponent<InputCaret>()!;
        _caretGraphic.Field = this;
    }

    private void UpdateDisplay()
    {
        if (IsDestroyed || !Awoken)
        {
            return;
        }

        if (Placeholder is { IsDestroyed: false } placeholder)
        {
            placeholder.Enabled = _text.Length == 0;
        }

        if (_textControl is not { IsDestroyed: false } text)
        {
            return;
        }

        var shown = _text;
        _drawStart = 0;
        if (_text.Length > 0)
        {
            var (start, end) = _multiLine ? VisibleLines(text) : VisibleRange(text);
            _drawStart = start;
            shown = start == 0 && end == _text.Length ? _text : _text[start..end];
        }

        if (text.text != shown)
        {
            text.text = shown;
        }

        if (_caretGraphic is { IsDestroyed: false } caret)
        {
            var from = text.RectTransform;
            var to = caret.RectTransform;
            to.AnchorMin = from.AnchorMin;
            to.AnchorMax = from.AnchorMax;
            to.Pivot = from.Pivot;
            to.SizeDelta = from.SizeDelta;
            to.AnchoredPosition = from.AnchoredPosition;
            to.LocalScale = from.LocalScale;
            caret.TintColor = Color.White;
            caret.SetVerticesDirty();
        }
    }

    /// <summary>The part of a one-line text that fits the text control's width and holds the caret.</summary>
    private (int Start, int End) VisibleRange(Text text)
    {
        var n = _text.Length;
        var rect = text.RectTransform.Rect;
        var settings = text.GetGenerationSettings(rect.Size);
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        _measure.PopulateWithErrors(_text, settings);
        var chars = _measure.Characters;
        if (chars.Count < n)
        {
            return (0, n);
        }

        var width = rect.Width * (settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f);
        float X(int i) => i < n ? chars[i].CursorPosition.X : chars[n - 1].CursorPosition.X + chars[n - 1].Advance;
        if (X(n) - X(0) <= width + 0.01f)
        {
            return (0, n);
        }

        var caret = _focused ? _caret : 0;
        var start = Math.Min(_drawStart, caret);
        while (start < caret && X(caret) - X(start) > width + 0.01f)
        {
            start = Next(start);
        }

        var end = start;
        while (end < n && X(Next(end)) - X(start) <= width + 0.01f)
        {
            end = Next(end);
        }

        while (end == n && start > 0 && X(n) - X(Previous(start)) <= width + 0.01f)
        {
            start = Previous(start);
        }

        return (start, Math.Max(end, start));
    }

    /// <summary>The whole lines of a text of several lines that fit the text control's height and hold the caret's line.</summary>
    private (int Start, int End) VisibleLines(Text text)
    {
        var n = _text.Length;
        var rect = text.RectTransform.Rect;
        var settings = text.GetGenerationSettings(rect.Size);
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.ResizeTextForBestFit = false;
        _measure.PopulateWithErrors(_text, settings);
        var lines = _measure.Lines;
        var height = rect.Height * (settings.ScaleFactor > 0 ? settings.ScaleFactor : 1f);
        if (lines.Count == 0 || _measure.TextHeight <= height + 0.01f)
        {
            return (0, n);
        }

        int LineOf(int index)
        {
            var l = 0;
            for (var i = 1; i < lines.Count && lines[i].StartCharIdx <= index; i++)
            {
                l = i;
            }

            return l;
        }

        bool Fits(int first, int last) => lines[first].TopY - (lines[last].TopY - lines[last].Height) <= height + 0.01f;

        var caretLine = _focused ? LineOf(_caret) : 0;
        var top = Math.Min(LineOf(_drawStart), caretLine);
        while (top < caretLine && !Fits(top, caretLine))
        {
            top++;
        }

        var bottom = top;
        while (bottom + 1 < lines.Count && Fits(top, bottom + 1))
        {
            bottom++;
        }

        while (top > 0 && bottom == lines.Count - 1 && Fits(top - 1, bottom))
        {
            top--;
        }

        var end = bottom + 1 < lines.Count ? lines[bottom + 1].StartCharIdx : n;
        return (lines[top].StartCharIdx, Math.Max(end, lines[top].StartCharIdx));
    }

    /// <summary>The text index nearest to a screen point over the text control; null when the point misses its plane.</summary>
    private int? IndexAt(Vector2 screenPoint, Camera? camera)
    {
        if (_textControl is not { IsDestroyed: false } text
            || !RectTransformUtility.ScreenPointToLocalPointInRectangle(text.RectTransform, screenPoint, camera, out var local))
        {
            return null;
        }

        var rect = text.RectTransform.Rect;
        var gen = text.CachedTextGenerator;
        gen.PopulateWithErrors(text.text, text.GetGenerationSettings(rect.Size));
        var chars = gen.Characters;
        if (chars.Count == 0)
        {
            return _drawStart;
        }

        var p = local * text.PixelsPerUnit;
        var lines = gen.Lines;
        var line = chars[^1].Line;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (p.Y > c.CursorPosition.Y - (c.Line < lines.Count ? lines[c.Line].Height : 0f))
            {
                line = c.Line;
                break;
            }
        }

        var index = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var c = chars[i];
            if (c.Line != line)
            {
                if (c.Line > line)
                {
                    break;
                }

                continue;
            }

            index = i;
            if (p.X < c.CursorPosition.X + (c.Advance / 2f))
            {
                return _drawStart + i;
            }

            // A line break ends its line: the caret goes before it.
            if (i < text.text.Length && text.text[i] == '\n')
            {
                return _drawStart + i;
            }
        }

        return _drawStart + Math.Max(0, index + 1);
    }
}
