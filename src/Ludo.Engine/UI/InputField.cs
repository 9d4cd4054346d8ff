using System.Globalization;
using System.Numerics;
using System.Text;

namespace Ludo.Engine;

/// <summary>
/// A one-line text field. A tap gives it the keyboard (and Backspace and Escape stop being the back key);
/// typed text goes in at the caret, replacing the selection, up to <see cref="characterLimit"/>
/// characters. Arrows (with Shift to select), Home, End, Backspace, Delete, Ctrl+A/C/X/V work; Return,
/// Escape or a tap elsewhere ends the editing and keeps the text. The placeholder shows while the text is empty.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, ISelectHandler, IDeselectHandler
{
    private string _text = "";
    private int _caret;
    private int _anchor;
    private bool _focused;
    private float _blinkStart;
    private InputFieldCaret? _caretGraphic;

    /// <summary>The text that shows what was typed.</summary>
    public Text? textComponent;

    /// <summary>Shown while the text is empty (a hint such as "Your name").</summary>
    public Graphic? placeholder;

    /// <summary>Most characters (text elements) the field takes; 0 for no limit.</summary>
    public int characterLimit;

    public InputContentType contentType = InputContentType.Standard;

    public bool readOnly;

    public Color caretColor = new(0.15f, 0.15f, 0.2f, 1f);

    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.55f);

    /// <summary>Caret width in canvas units.</summary>
    public float caretWidth = 4f;

    /// <summary>Caret blinks per second (0: steady).</summary>
    public float caretBlinkRate = 1.7f;

    public UIEvent<string> onValueChanged { get; private set; } = new();

    /// <summary>Raised with the text when editing ends (Return, a tap elsewhere, deactivation).</summary>
    public UIEvent<string> onEndEdit { get; private set; } = new();

    /// <summary>Raised with the text when Return is pressed.</summary>
    public UIEvent<string> onSubmit { get; private set; } = new();

    public bool isFocused => _focused;

    public string text
    {
        get => _text;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    /// <summary>Caret position, in characters from the start.</summary>
    public int caretPosition
    {
        get => _caret;
        set
        {
            _caret = _anchor = Math.Clamp(value, 0, _text.Length);
            _blinkStart = Time.unscaledTime;
        }
    }

    public int selectionAnchorPosition
    {
        get => _anchor;
        set => _anchor = Math.Clamp(value, 0, _text.Length);
    }

    public int selectionFocusPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    public string SelectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    private void SetText(string? value, bool notify)
    {
        var v = Limit(Filter(value ?? ""));
        if (v == _text) return;
        _text = v;
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    // ----- focus -----

    /// <summary>Gives the field the keyboard, with the caret at the end.</summary>
    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        EventSystem.SetSelectedGameObject(gameObject);
        Focus();
    }

    public void DeactivateInputField()
    {
        if (!_focused) return;
        _focused = false;
        _anchor = _caret;
        Input.TextFieldFocused = AnyOtherFocused();
        if (ReferenceEquals(EventSystem.currentSelectedGameObject, gameObject)) EventSystem.SetSelectedGameObject(null);
        Refresh();
        onEndEdit.Invoke(_text);
    }

    private bool AnyOtherFocused() =>
        EventSystem.currentSelectedGameObject?.GetComponent<InputField>() is { } f && !ReferenceEquals(f, this) && f._focused;

    private void Focus()
    {
        if (_focused) return;
        _focused = true;
        _caret = _anchor = _text.Length;
        _blinkStart = Time.unscaledTime;
        Input.TextFieldFocused = true;
        Refresh();
    }

    public void OnSelect(PointerEventData? eventData)
    {
        if (IsInteractable()) Focus();
    }

    public void OnDeselect(PointerEventData? eventData) => DeactivateInputField();

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        bool wasFocused = _focused;
        EventSystem.SetSelectedGameObject(gameObject, eventData);
        Focus();
        // A press in a field that already has the keyboard moves the caret there.
        if (wasFocused) caretPosition = IndexAt(eventData.position);
    }

    public void OnPointerClick(PointerEventData eventData) { }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        EnsureCaretGraphic();
        Refresh();
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    // ----- typing -----

    protected internal override void Update()
    {
        if (!_focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            onSubmit.Invoke(_text);
            DeactivateInputField();
            return;
        }
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            // As a phone's first back press only hides the keyboard: the field is left, its text kept.
            Input.TakeEscape();
            DeactivateInputField();
            return;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; }
        else if (ctrl && Input.GetKeyDown(KeyCode.C)) CopySelection();
        else if (ctrl && Input.GetKeyDown(KeyCode.X)) { CopySelection(); if (!readOnly) Insert(""); }
        else if (ctrl && Input.GetKeyDown(KeyCode.V)) { if (!readOnly) Insert(Input.Clipboard.GetText() ?? ""); }
        else
        {
            if (Input.GetKeyDown(KeyCode.LeftArrow)) Move(PrevBoundary(_caret), shift, -1);
            if (Input.GetKeyDown(KeyCode.RightArrow)) Move(NextBoundary(_caret), shift, 1);
            if (Input.GetKeyDown(KeyCode.Home)) Move(0, shift, 0);
            if (Input.GetKeyDown(KeyCode.End)) Move(_text.Length, shift, 0);
            if (!readOnly && Input.GetKeyDown(KeyCode.Backspace))
            {
                if (_caret == _anchor) _anchor = PrevBoundary(_caret);
                Insert("");
            }
            if (!readOnly && Input.GetKeyDown(KeyCode.Delete))
            {
                if (_caret == _anchor) _anchor = NextBoundary(_caret);
                Insert("");
            }
            var typed = Input.inputString;
            if (!readOnly && !ctrl && typed.Length > 0) Insert(typed);
        }
    }

    private void Move(int to, bool extend, int dir)
    {
        if (!extend && _caret != _anchor && dir != 0)
            to = dir < 0 ? Math.Min(_caret, _anchor) : Math.Max(_caret, _anchor);
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend) _anchor = _caret;
        _blinkStart = Time.unscaledTime;
    }

    private void CopySelection()
    {
        if (_caret == _anchor || contentType == InputContentType.Password) return;
        Input.Clipboard.SetText(SelectedText);
    }

    /// <summary>Replaces the selection with text, keeping to the limit and the content type.</summary>
    private void Insert(string s)
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        s = Filter(s.Replace("\r", "").Replace("\n", ""), a == 0);
        var before = _text[..a];
        var after = _text[b..];
        if (characterLimit > 0)
        {
            int room = characterLimit - TextElements(before) - TextElements(after);
            s = room <= 0 ? "" : TakeElements(s, room);
        }
        var next = before + s + after;
        _caret = _anchor = a + s.Length;
        _blinkStart = Time.unscaledTime;
        if (next == _text) return;
        _text = next;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    private string Filter(string s, bool atStart = true)
    {
        switch (contentType)
        {
            case InputContentType.IntegerNumber:
                {
                    var sb = new StringBuilder();
                    for (int i = 0; i < s.Length; i++)
                        if (char.IsAsciiDigit(s[i]) || (s[i] == '-' && i == 0 && atStart)) sb.Append(s[i]);
                    return sb.ToString();
                }
            case InputContentType.Alphanumeric:
                return new string(s.Where(char.IsLetterOrDigit).ToArray());
            default:
                return s;
        }
    }

    private string Limit(string s) => characterLimit > 0 ? TakeElements(s, characterLimit) : s;

    private static int TextElements(string s) => new StringInfo(s).LengthInTextElements;

    /// <summary>The first n text elements, so a limit never cuts a letter from its marks.</summary>
    private static string TakeElements(string s, int n)
    {
        var e = StringInfo.GetTextElementEnumerator(s);
        int count = 0, end = 0;
        while (count < n && e.MoveNext())
        {
            count++;
            end = e.ElementIndex + ((string)e.Current).Length;
        }
        return s[..end];
    }

    private int PrevBoundary(int i)
    {
        if (i <= 0) return 0;
        int last = 0;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext() && e.ElementIndex < i) last = e.ElementIndex;
        return last;
    }

    private int NextBoundary(int i)
    {
        if (i >= _text.Length) return _text.Length;
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext())
            if (e.ElementIndex > i) return e.ElementIndex;
        return _text.Length;
    }

    // ----- look -----

    private string DisplayText => contentType == InputContentType.Password ? new string('•', _text.Length) : _text;

    private void Refresh()
    {
        EnsureCaretGraphic();
        if (textComponent is not null && !textComponent.IsDestroyed) textComponent.text = DisplayText;
        if (placeholder is not null && !placeholder.IsDestroyed) placeholder.enabled = _text.Length == 0;
    }

    private void EnsureCaretGraphic()
    {
        if (textComponent is null || textComponent.IsDestroyed) return;
        if (_caretGraphic is not null && !_caretGraphic.IsDestroyed && ReferenceEquals(_caretGraphic.field, this)) return;
        var go = GameObject.CreateWithRect(name + " Caret", textComponent.transform);
        go.rectTransform!.Stretch();
        _caretGraphic = go.AddComponent<InputFieldCaret>();
        _caretGraphic.field = this;
    }

    /// <summary>Screen x of each caret stop of the shown text, in the text's local space.</summary>
    private float CaretX(TextLayout layout, float scale, int index, Rect r)
    {
        if (layout.Lines.Count == 0)
        {
            // An empty field's caret stands where its first letter will, unless the placeholder shows there
            // (a centred hint in a centred field): then just before the hint's first letter, never through it.
            float spot = ((int)textComponent!.alignment % 3) switch { 0 => r.xMin, 1 => r.center.X, _ => r.xMax };
            if (PlaceholderSpan() is { } hint && spot > hint.Min - caretWidth && spot < hint.Max + caretWidth)
                return Math.Clamp(hint.BeforeFirst, r.xMin, r.xMax);
            return spot;
        }
        var line = layout.Lines[0];
        float px = line.X;
        bool found = false;
        float best = float.MaxValue;
        // The pen position before the glyph that starts at the index (or after the last one).
        foreach (var run in line.Runs)
            foreach (var g in run.Glyphs)
            {
                if (g.Cluster == index && !found)
                {
                    px = run.IsRightToLeft ? g.X + g.Advance : g.X;
                    found = true;
                }
                else if (!found && g.Cluster < index)
                {
                    float end = run.IsRightToLeft ? g.X : g.X + g.Advance;
                    if (index - g.Cluster < best)
                    {
                        best = index - g.Cluster;
                        px = end;
                    }
                }
            }
        if (!found && index == 0) px = line.IsRightToLeft ? line.X + line.Width : line.X;
        return r.xMin + px / scale;
    }

    /// <summary>
    /// Where the shown placeholder's line lies across, in the text's local space, and the x a little before its
    /// first letter in its reading direction; null when no placeholder text shows.
    /// </summary>
    private (float Min, float Max, float BeforeFirst)? PlaceholderSpan()
    {
        if (placeholder is not Text hint || hint.IsDestroyed || !hint.enabled || !hint.gameObject.activeInHierarchy || string.IsNullOrEmpty(hint.text)) return null;
        var layout = hint.GetLayout(out float scale);
        if (layout.Lines.Count == 0 || scale <= 0) return null;
        var line = layout.Lines[0];
        var hr = hint.rectTransform.rect;
        float ToText(float x) =>
            Vector3.Transform(Vector3.Transform(new Vector3(x, hr.center.Y, 0), hint.rectTransform.localToWorldMatrix), textComponent!.rectTransform.worldToLocalMatrix).X;
        float start = ToText(hr.xMin + line.X / scale), end = ToText(hr.xMin + (line.X + line.Width) / scale);
        float gap = caretWidth / 2 + 8;
        return (start, end, line.IsRightToLeft ? end + gap : start - gap);
    }

    private int IndexAt(Vector2 screen)
    {
        if (textComponent is null || textComponent.IsDestroyed) return _text.Length;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(textComponent.rectTransform, screen, out var local)) return _text.Length;
        var layout = textComponent.GetLayout(out float scale);
        var r = textComponent.rectTransform.rect;
        int bestIndex = _text.Length;
        float bestDist = float.MaxValue;
        for (int i = 0; i <= _text.Length; i = NextBoundaryOrEnd(i))
        {
            float d = MathF.Abs(CaretX(layout, scale, i, r) - local.X);
            if (d < bestDist) { bestDist = d; bestIndex = i; }
            if (i == _text.Length) break;
        }
        return bestIndex;
    }

    private int NextBoundaryOrEnd(int i) => i >= _text.Length ? _text.Length + 1 : NextBoundary(i);

    internal void DrawCaret(UIDrawContext ctx)
    {
        if (textComponent is null || textComponent.IsDestroyed) return;
        var rt = textComponent.rectTransform;
        var r = rt.rect;
        var layout = textComponent.GetLayout(out float scale);
        var m = rt.localToWorldMatrix;
        float lineTop, lineBottom;
        if (layout.Lines.Count > 0)
        {
            var l = layout.Lines[0];
            lineTop = r.yMax - (layout.OffsetY + l.Baseline - l.Ascent) / scale;
            lineBottom = r.yMax - (layout.OffsetY + l.Baseline + l.Descent) / scale;
        }
        else
        {
            float h = textComponent.fontSize * 1.2f;
            lineTop = r.center.Y + h / 2;
            lineBottom = r.center.Y - h / 2;
        }
        if (_caret != _anchor)
        {
            float xa = CaretX(layout, scale, Math.Min(_caret, _anchor), r);
            float xb = CaretX(layout, scale, Math.Max(_caret, _anchor), r);
            ctx.DrawRect(m, Math.Min(xa, xb), lineBottom, Math.Max(xa, xb), lineTop, null, new Vector4(0, 0, 1, 1), selectionColor);
            return;
        }
        bool on = caretBlinkRate <= 0 || ((Time.unscaledTime - _blinkStart) * caretBlinkRate % 1f) < 0.5f;
        if (!on) return;
        float x = CaretX(layout, scale, _caret, r);
        ctx.DrawRect(m, x - caretWidth / 2, lineBottom, x + caretWidth / 2, lineTop, null, new Vector4(0, 0, 1, 1), caretColor);
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        onValueChanged = onValueChanged.Copy();
        onEndEdit = onEndEdit.Copy();
        onSubmit = onSubmit.Copy();
        _focused = false;
    }
}
