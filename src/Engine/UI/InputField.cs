/*
 * Edits one line of text held in textV and shown through a Text component, with an InputCaret
 * child that draws caret and selection by calling back into PopulateCaret. Awake finds or creates
 * that child. While focused, Update reads keys and typed characters and sends edits through
 * Insert, while assignments from code go through SetText; both pass Filter and Validate before
 * storing. caretPos and anchorPos bound the selection and stay within 0 to textV.Length.
 * DeactivateInputField is the common end of focus and raises onEndEdit.
 */
using System.Numerics;
using System.Text;

namespace Tarnwick.Engine;

/// <summary>
/// Single-line text entry. Focus comes with a click (the caret goes where clicked) and goes with
/// a click elsewhere, Enter (submit) or Escape. Keys: arrows, Home/End (with Shift to select),
/// Backspace/Delete, Ctrl+A/C/X/V through <see cref="Clipboard.Current"/>. Characters are
/// filtered by <see cref="contentType"/> and <see cref="characterLimit"/>.
/// </summary>
public class InputField : Selectable, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public Text? textComponent;
    public Graphic? placeholder;
    [CopyField] string textV = "";
    /// <summary>Most characters allowed; 0 = no limit.</summary>
    public int characterLimit;
    public ContentType contentType;
    public char asteriskChar = '*';
    /// <summary>Blinks per second; 0 keeps the caret steady.</summary>
    public float caretBlinkRate = 0.85f;
    /// <summary>Caret width in window pixels.</summary>
    public float caretWidth = 2f;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    public bool readOnly;

    public readonly UIEvent<string> onValueChanged = new();
    public readonly UIEvent<string> onEndEdit = new();
    public readonly UIEvent<string> onSubmit = new();

    /// <summary>
    /// caretPos is the moving end of the selection and anchorPos the fixed one, in either order;
    /// equal means no selection. Both are positions between characters, so textV.Length is valid.
    /// </summary>
    int caretPos, anchorPos;
    float blinkStart;
    bool focused;
    bool caretShown;
    InputCaret? caret;

    public bool isFocused => focused;
    public int caretPosition { get => caretPos; set { caretPos = anchorPos = Math.Clamp(value, 0, textV.Length); CaretChanged(); } }
    public int selectionAnchorPosition { get => anchorPos; set { anchorPos = Math.Clamp(value, 0, textV.Length); CaretChanged(); } }
    public int selectionFocusPosition { get => caretPos; set { caretPos = Math.Clamp(value, 0, textV.Length); CaretChanged(); } }
    public string selectedText => textV.Substring(Math.Min(caretPos, anchorPos), Math.Abs(caretPos - anchorPos));
    bool HasSelection => caretPos != anchorPos;

    public string text
    {
        get => textV;
        set => SetText(value, true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        // The whole value is filtered as if typed into an empty field, so text over the limit is
        // cut and null becomes empty.
        var filtered = Filter("", value ?? "", 0);
        // Equal text returns before the event, so a handler that writes the same text back does
        // not loop.
        if (filtered == textV) return;
        textV = filtered;
        caretPos = Math.Min(caretPos, textV.Length);
        anchorPos = Math.Min(anchorPos, textV.Length);
        UpdateDisplay();
        if (notify) onValueChanged.Invoke(textV);
    }

    protected internal override void Awake()
    {
        base.Awake();
        if (textComponent.IsAlive())
        {
            textComponent.supportRichText = false;
            caret = textComponent.GetComponentInChildren<InputCaret>(true);
            if (caret is null)
            {
                var o = SceneObject.CreateUI("Caret", textComponent.transform);
                o.rectTransform!.SetFill();
                caret = o.AddComponent<InputCaret>(c => c.raycastTarget = false);
            }
            caret.field = this;
        }
        UpdateDisplay();
    }

    void UpdateDisplay()
    {
        // One asterisk per character keeps the shown string as long as textV, so character indices
        // from the layout match positions in the real text.
        if (textComponent.IsAlive())
            textComponent.text = contentType == ContentType.Password ? new string(asteriskChar, textV.Length) : textV;
        if (placeholder.IsAlive()) placeholder.enabled = textV.Length == 0;
        CaretChanged();
    }

    void CaretChanged()
    {
        // Restarting the blink makes the caret visible right after a move or edit.
        blinkStart = Time.unscaledTime;
        caret?.SetVerticesDirty();
    }

    protected internal override void OnSelect()
    {
        base.OnSelect();
        if (focused) return;
        focused = true;
        CaretChanged();
    }

    protected internal override void OnDeselect()
    {
        base.OnDeselect();
        DeactivateInputField();
    }

    public void ActivateInputField() => EventSystem.current.SetSelected(this);

    public void DeactivateInputField()
    {
        if (!focused) return;
        // Cleared before SetSelected, so a return through OnDeselect stops at the guard above and
        // onEndEdit is raised once.
        focused = false;
        anchorPos = caretPos;
        CaretChanged();
        if (ReferenceEquals(EventSystem.current.selected, this)) EventSystem.current.SetSelected(null);
        onEndEdit.Invoke(textV);
    }

    protected internal override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        if (e.button != PointerButton.Left || !IsInteractable()) return;
        base.OnPointerDown(e);
        var index = IndexAt(e.position);
        caretPos = index;
        // Without Shift the anchor follows and the selection collapses; with it, the text from the
        // old anchor to the click is selected.
        if (!Input.shift) anchorPos = index;
        CaretChanged();
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!focused || e.button != PointerButton.Left) return;
        caretPos = IndexAt(e.position);
        CaretChanged();
    }

    public void OnEndDrag(PointerEventData e) { }

    protected internal override void Update()
    {
        if (!focused) return;
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        // Shown for the first half of each cycle: at 2 blinks per second, 0.25 s on and 0.25 s
        // off. A selection hides the caret.
        var visible = !HasSelection && (caretBlinkRate <= 0 || (Time.unscaledTime - blinkStart) * caretBlinkRate % 1f < 0.5f);
        if (visible != caretShown)
        {
            caretShown = visible;
            caret?.SetVerticesDirty();
        }
        // Stops when Enter or Escape ended the focus, so characters of the same frame are not
        // inserted. With Ctrl held, typed characters are ignored too, leaving only the shortcuts.
        if (HandleKeys()) return;
        if (!Input.ctrl && Input.inputString.Length > 0 && !readOnly) Insert(Input.inputString);
    }

    /// <summary>True when focus ended.</summary>
    bool HandleKeys()
    {
        var shift = Input.shift;
        if (Input.ctrl)
        {
            if (Input.GetKeyDown(Key.A)) { anchorPos = 0; caretPos = textV.Length; CaretChanged(); }
            // A password is not copied or cut, since selectedText returns the real characters and
            // not the asterisks.
            if (Input.GetKeyDown(Key.C) && contentType != ContentType.Password && HasSelection) Clipboard.Current.SetText(selectedText);
            if (Input.GetKeyDown(Key.X) && contentType != ContentType.Password && HasSelection && !readOnly)
            {
                // Copied first, because Insert collapses the selection that selectedText reads.
                Clipboard.Current.SetText(selectedText);
                Insert("");
            }
            if (Input.GetKeyDown(Key.V) && !readOnly) Insert(Clipboard.Current.GetText() ?? "");
        }
        if (Input.GetKeyDownOrRepeat(Key.Backspace) && !readOnly)
        {
            if (HasSelection) Insert("");
            else if (caretPos > 0)
            {
                // Turns the character before the caret into a selection, which the empty insert
                // then removes.
                anchorPos = caretPos - 1;
                Insert("");
            }
        }
        if (Input.GetKeyDownOrRepeat(Key.Delete) && !readOnly)
        {
            if (HasSelection) Insert("");
            else if (caretPos < textV.Length)
            {
                anchorPos = caretPos + 1;
                Insert("");
            }
        }
        // With a selection and no Shift, the arrows jump to its ends instead of stepping: with 2
        // to 5 selected, Left goes to 2 and Right to 5. Move clamps steps past either end of the
        // text.
        if (Input.GetKeyDownOrRepeat(Key.Left)) Move(HasSelection && !shift ? Math.Min(caretPos, anchorPos) : caretPos - 1, shift);
        if (Input.GetKeyDownOrRepeat(Key.Right)) Move(HasSelection && !shift ? Math.Max(caretPos, anchorPos) : caretPos + 1, shift);
        if (Input.GetKeyDownOrRepeat(Key.Home)) Move(0, shift);
        if (Input.GetKeyDownOrRepeat(Key.End)) Move(textV.Length, shift);
        if (Input.GetKeyDown(Key.Enter))
        {
            EventSystem.current.ConsumeEnter();
            onSubmit.Invoke(textV);
            DeactivateInputField();
            return true;
        }
        if (Input.GetKeyDown(Key.Escape))
        {
            // Escape ends the edit like Enter but without onSubmit, and the edited text stays.
            EventSystem.current.ConsumeEscape();
            DeactivateInputField();
            return true;
        }
        return false;
    }

    void Move(int to, bool select)
    {
        caretPos = Math.Clamp(to, 0, textV.Length);
        if (!select) anchorPos = caretPos;
        CaretChanged();
    }

    /// <summary>Replaces the selection with <paramref name="typed"/> (filtered), leaving the caret after it.</summary>
    void Insert(string typed)
    {
        var start = Math.Min(caretPos, anchorPos);
        var end = Math.Max(caretPos, anchorPos);
        var head = textV[..start];
        var tail = textV[end..];
        var added = Filter(head, typed, tail.Length, tail);
        var next = head + added + tail;
        // Set before the event, so onValueChanged handlers see the new caret. In hello with 1 to 3
        // selected, typing X joins h, X and lo into hXlo and leaves the caret at 2.
        caretPos = anchorPos = start + added.Length;
        if (next != textV)
        {
            textV = next;
            UpdateDisplay();
            onValueChanged.Invoke(textV);
        }
        else CaretChanged();
    }

    /// <summary>The characters of <paramref name="typed"/> that may follow <paramref name="head"/>, within the limit.</summary>
    string Filter(string head, string typed, int tailLength, string tail = "")
    {
        // Grows with each kept character, so Validate judges the next one against the text as it
        // will stand.
        var sb = new StringBuilder(head);
        // With a limit of 5, two characters before and one after, room is 2. A full field gives 0
        // or less and keeps nothing.
        var room = characterLimit > 0 ? characterLimit - head.Length - tailLength : int.MaxValue;
        var kept = new StringBuilder();
        foreach (var ch in typed)
        {
            if (kept.Length >= room) break;
            var c = Validate(sb, ch, tail);
            if (c == '\0') continue;
            sb.Append(c);
            kept.Append(c);
        }
        return kept.ToString();
    }

    char Validate(StringBuilder before, char ch, string after)
    {
        // A returned '\0' means rejected. Control characters go first for every content type,
        // which keeps pasted line breaks out of the single line.
        if (char.IsControl(ch) || ch is '\n' or '\r') return '\0';
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                // A digit may not go in front of a minus sign, and a minus fits only at the very
                // start when there is none yet: in -5, a 3 typed at position 0 is dropped.
                if (ch is >= '0' and <= '9') return before.Length == 0 && after.StartsWith('-') ? '\0' : ch;
                if (ch == '-' && before.Length == 0 && !after.StartsWith('-')) return ch;
                return '\0';
            case ContentType.EmailAddress:
                if (char.IsAsciiLetterOrDigit(ch)) return ch;
                if (ch == '@') return before.ToString().Contains('@') || after.Contains('@') ? '\0' : ch;
                return "!#$%&'*+-/=?^_`{|}~.".Contains(ch) ? ch : '\0';
            default:
                return ch;
        }
    }

    // ---- caret placement ----

    int IndexAt(Vector2 window)
    {
        if (!textComponent.IsAlive() || textComponent.rectTransform is not { } rt) return textV.Length;
        UISystem.EnsureLayout(rt);
        var layout = textComponent.CurrentLayout();
        var r = rt.WindowRect();
        var sx = rt.layoutScale.X == 0 ? 1 : MathF.Abs(rt.layoutScale.X);
        var x = (window.X - MathF.Round(r.x)) / sx;
        var index = 0;
        foreach (var c in layout.Chars)
        {
            // A click past a character's middle lands after it: with advances of 10 from 0, x = 16
            // passes the middles 5 and 15 but not 25, giving index 2. Stopping at the first miss
            // relies on characters running left to right.
            if (c.X + c.Advance * 0.5f < x) index = c.Source + 1;
            else break;
        }
        return Math.Clamp(index, 0, textV.Length);
    }

    /// <summary>X of the caret before character <paramref name="index"/>, in text pixels from the rect's left.</summary>
    internal float CaretX(TextLayout layout, int index, float width)
    {
        var chars = layout.Chars;
        for (var i = 0; i < chars.Count; i++)
            if (chars[i].Source >= index) return chars[i].X;
        // Past the last character the caret sits at its right edge. With no characters it follows
        // the alignment column: 0, 1 or 2 gives left, middle or right.
        if (chars.Count > 0) return chars[^1].X + chars[^1].Advance;
        var col = (int)(textComponent?.alignment ?? TextAnchor.UpperLeft) % 3;
        return MathF.Round(width * col * 0.5f);
    }

    internal void PopulateCaret(GraphicMesh m, float scale)
    {
        if (!focused || !textComponent.IsAlive() || textComponent.rectTransform is not { } rt || !textComponent.EffectiveFont.IsValid) return;
        var layout = textComponent.CurrentLayout();
        var r = rt.WindowRect();
        var ls = rt.layoutScale;
        float fx = MathF.Abs(ls.X), fy = MathF.Abs(ls.Y);
        var ox = MathF.Round(r.x);
        var oy = MathF.Round(r.y);
        var widthPx = rt.layoutSize.X * scale;
        var heightPx = rt.layoutSize.Y * scale;
        float top, lineHeight;
        if (layout.Lines.Count > 0)
        {
            top = layout.Lines[0].Top;
            lineHeight = layout.Lines[0].Height;
        }
        else
        {
            lineHeight = textComponent.EffectiveFont.LineHeight(Math.Max(1, MathF.Round(textComponent.fontSize * scale)));
            var row = (int)textComponent.alignment / 3;
            top = MathF.Round((heightPx - lineHeight) * row * 0.5f);
        }
        if (HasSelection)
        {
            var a = CaretX(layout, Math.Min(caretPos, anchorPos), widthPx);
            var b = CaretX(layout, Math.Max(caretPos, anchorPos), widthPx);
            m.AddQuad(new Rect(ox + a * fx, oy + top * fy, (b - a) * fx, lineHeight * fy), new Rect(0, 0, 1, 1), selectionColor, null);
        }
        else if (caretShown)
        {
            var x = CaretX(layout, caretPos, widthPx);
            // caretWidth is not multiplied by fx, so the caret keeps its thickness in window
            // pixels when the text is scaled.
            m.AddQuad(new Rect(ox + x * fx, oy + top * fy, caretWidth, lineHeight * fy), new Rect(0, 0, 1, 1), caretColor, null);
        }
    }
}
