/*
 * Edits one line of text held as a string and two indices, the caret and the anchor, with the
 * selection between them. Keys, typed characters and pastes go through Edit, which records an undo
 * step, while text assigned from code clears the history; both end in Replace, which applies the
 * length limit, places the caret and notifies listeners. Indices count UTF-16 units, so the
 * stepping and cutting helpers take care not to split a surrogate pair. Draw scrolls to keep the
 * caret in view, and IndexAt uses the same offset to turn a pointer position into an index.
 */
using System.Numerics;
using System.Text;
using Korva.Engine.Input;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;

namespace Korva.Engine.Controls;

/// <summary>
/// A single-line text box: caret and selection by keyboard (arrows, Shift, Ctrl for words, Home/End)
/// and mouse, Backspace/Delete, Ctrl+A/C/X/V, any Unicode letter the keyboard types (Turkish included),
/// a password mask, Tab to the next field, Enter to submit. Draw a background with an
/// <see cref="Image"/> on the same node before this component.
/// </summary>
public sealed class InputField : Graphic, IFocusable, IPointerDownHandler, IDragHandler, ITextContent
{
    public const char MaskCharacter = '•';

    private string _text = "";
    private int _caret;
    /// <summary>
    /// The fixed end of the selection: extending moves only the caret, and a plain move sets both,
    /// so equal values mean that nothing is selected.
    /// </summary>
    private int _anchor;
    /// <summary>
    /// How far the text is shifted left, in canvas units; Draw sets it and IndexAt adds it back.
    /// </summary>
    private float _scroll;
    private double _blinkStart;
    private bool _focused;
    /// <summary>
    /// The minimum value makes the first press a single one, whatever the clock reads.
    /// </summary>
    private double _lastPress = double.MinValue;
    private int _clicks;
    private Vector2 _lastPressAt;
    /// <summary>
    /// Entries hold the state before an edit, caret and anchor included, so that undo brings the
    /// selection back too.
    /// </summary>
    private readonly Stack<(string Text, int Caret, int Anchor)> _undo = new();
    private readonly Stack<(string Text, int Caret, int Anchor)> _redo = new();
    /// <summary>
    /// True while the last change was typing; together with _typingCaret, where that change left
    /// the caret, it decides whether the next letter joins the same undo step.
    /// </summary>
    private bool _typingRun;
    private int _typingCaret;
    private const double MultiClickSeconds = 0.4;

    public InputField()
    {
        Color = Color.Black;
    }

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Called with the text when the field loses focus.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Called with the text when Enter is pressed.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public string Text
    {
        get => _text;
        set
        {
            // Undo states belong to the text being replaced, so an assignment cannot be undone.
            ClearHistory();
            Replace(Filter(value ?? ""), notify: true);
        }
    }

    // Tree dumps list what is drawn: a password's mask, not the password.
    string ITextContent.Text => DisplayText;

    public string Placeholder { get; set; } = "";
    public Color PlaceholderColor { get; set; } = new(150, 150, 150);
    public Color SelectionColor { get; set; } = new(120, 170, 255, 110);
    public Color CaretColor { get; set; } = Color.Black;
    public float FontSize { get; set; } = 40;
    public FontStyle Style { get; set; } = FontStyle.Regular;
    public float Padding { get; set; } = 20;
    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>The longest text accepted, in characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public bool IsFocused => _focused;
    public int CaretPosition => _caret;
    public int SelectionStart => Math.Min(_caret, _anchor);
    public int SelectionEnd => Math.Max(_caret, _anchor);
    public bool HasSelection => _caret != _anchor;
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    /// <summary>What is drawn: the text, or the mask for a password.</summary>
    public string DisplayText
    {
        get
        {
            if (ContentType != ContentType.Password)
                return _text;
            // Rebuilt only when the length changes, which spares an allocation per draw. One mask
            // character per UTF-16 unit keeps caret indices valid in both strings.
            if (_mask.Length != _text.Length) _mask = new string(MaskCharacter, _text.Length);
            return _mask;
        }
    }

    private string _mask = "";

    public bool CanFocus => IsActiveAndEnabled && Interactable && InputSystem.IsInteractable(Node);

    public void SetTextWithoutNotify(string value)
    {
        ClearHistory();
        Replace(Filter(value ?? ""), notify: false);
    }

    /// <summary>Takes the keyboard focus.</summary>
    public void Focus() => App?.Input.SetFocus(this);

    /// <summary>
    /// The caret goes to the end, so a following Shift+Left shortens the selection from the right.
    /// </summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
    }

    /// <summary>
    /// Clamps the position and steps back if it falls inside a surrogate pair: with a pair at
    /// indices 0 and 1 and more text after it, 1 becomes 0. Unless the selection is being extended,
    /// the anchor follows and the selection is dropped. The blink restarts so that the caret shows
    /// right after a move.
    /// </summary>
    public void SetCaret(int position, bool extendSelection = false)
    {
        _caret = Math.Clamp(position, 0, _text.Length);
        if (_caret < _text.Length && _caret > 0 && char.IsLowSurrogate(_text[_caret])) _caret--;
        if (!extendSelection) _anchor = _caret;
        _blinkStart = Now;
    }

    // ---- focus and keys ----

    public void OnFocus()
    {
        _focused = true;
        SelectAll();
        _blinkStart = Now;
    }

    /// <summary>
    /// Drops the selection and reports the text even if it did not change; the focus flag is
    /// cleared first, so listeners already see an unfocused field.
    /// </summary>
    public void OnBlur()
    {
        _focused = false;
        _anchor = _caret;
        OnEndEdit.Invoke(_text);
    }

    public void OnKey(Key key, KeyModifiers modifiers)
    {
        var shift = modifiers.HasFlag(KeyModifiers.Shift);
        var control = modifiers.HasFlag(KeyModifiers.Control);
        switch (key)
        {
            case Key.Left:
                // Without Shift, an arrow collapses a selection to the edge on its side instead of
                // moving on: with 2 to 5 selected, Left gives 2 and Right gives 5.
                if (HasSelection && !shift) SetCaret(SelectionStart);
                else SetCaret(control ? PreviousWord(_caret) : PreviousChar(_caret), shift);
                break;
            case Key.Right:
                if (HasSelection && !shift) SetCaret(SelectionEnd);
                else SetCaret(control ? NextWord(_caret) : NextChar(_caret), shift);
                break;
            // A single line has no rows to move between, so the vertical keys go to its ends.
            case Key.Home or Key.Up or Key.PageUp: SetCaret(0, shift); break;
            case Key.End or Key.Down or Key.PageDown: SetCaret(_text.Length, shift); break;
            case Key.Backspace:
                // A selection is removed as a whole, with or without Ctrl. At the start of the
                // text nothing happens, so no empty undo step is recorded.
                if (HasSelection) DeleteSelection();
                else if (_caret > 0) Delete(control ? PreviousWord(_caret) : PreviousChar(_caret), _caret);
                break;
            case Key.Delete:
                if (HasSelection) DeleteSelection();
                else if (_caret < _text.Length) Delete(_caret, control ? NextWord(_caret) : NextChar(_caret));
                break;
            case Key.A when control: SelectAll(); break;
            case Key.C when control:
                if (HasSelection && ContentType != ContentType.Password) App?.Backend.SetClipboardText(SelectedText);
                break;
            case Key.X when control:
                if (HasSelection && ContentType != ContentType.Password)
                {
                    // Copied before the deletion, because SelectedText reads the live text.
                    App?.Backend.SetClipboardText(SelectedText);
                    DeleteSelection();
                }
                break;
            case Key.V when control: Insert(App?.Backend.GetClipboardText() ?? "", typing: false); break;
            // Must come before the plain Ctrl+Z case, which would also match with Shift held and
            // undo instead.
            case Key.Z when control && shift:
            case Key.Y when control: Redo(); break;
            case Key.Z when control: Undo(); break;
            case Key.Tab: App?.Input.MoveFocus(backwards: shift); break;
            case Key.Enter or Key.KeypadEnter: OnSubmit.Invoke(_text); break;
            case Key.Escape: App?.Input.SetFocus(null); break;
        }
    }

    public void OnText(int codePoint)
    {
        // Ctrl combinations are commands; AltGr (Ctrl+Alt on some systems) still types.
        var modifiers = App?.Input.Modifiers ?? KeyModifiers.None;
        if (modifiers.HasFlag(KeyModifiers.Control) && !modifiers.HasFlag(KeyModifiers.Alt))
            return;
        // Surrogate values and numbers beyond the Unicode range would make the Rune constructor
        // throw.
        if (!Rune.IsValid(codePoint))
            return;
        Insert(new Rune(codePoint).ToString(), typing: true);
    }

    // ---- mouse ----

    public void OnPointerDown(PointerEvent pointer)
    {
        if (!CanFocus)
            return;
        var shift = App?.Input.Modifiers.HasFlag(KeyModifiers.Shift) ?? false;
        var index = IndexAt(pointer.Position.X);
        // A second press soon after the first selects the word, a third the whole text.
        var again = Now - _lastPress < MultiClickSeconds && Vector2.Distance(pointer.Position, _lastPressAt) < 10;
        // Shift restarts the count, so a quick Shift+press extends the selection rather than
        // picking a word. The count has no cap; a fourth quick press selects everything again.
        _clicks = again && !shift ? _clicks + 1 : 1;
        _lastPress = Now;
        _lastPressAt = pointer.Position;
        // A password falls through to SelectAll, since selecting a word would show where its
        // spaces are.
        if (_clicks == 2 && ContentType != ContentType.Password)
        {
            // In "one two", a double press at index 5 selects 4 to 7.
            _anchor = PreviousWordStart(index);
            _caret = WordEnd(index);
            _blinkStart = Now;
        }
        else if (_clicks >= 2) SelectAll();
        else SetCaret(index, extendSelection: shift);
    }

    /// <summary>
    /// Unlike PreviousWord it does not cross spaces first, so an index right after a space stays
    /// where it is.
    /// </summary>
    private int PreviousWordStart(int index)
    {
        while (index > 0 && !char.IsWhiteSpace(_text[index - 1])) index--;
        return index;
    }

    private int WordEnd(int index)
    {
        while (index < _text.Length && !char.IsWhiteSpace(_text[index])) index++;
        return index;
    }

    public void OnBeginDrag(PointerEvent pointer) { }

    public void OnDrag(PointerEvent pointer)
    {
        // The anchor stays where the press left it, so the selection runs from there to the
        // pointer.
        if (_focused) SetCaret(IndexAt(pointer.Position.X), extendSelection: true);
    }

    public void OnEndDrag(PointerEvent pointer) { }

    protected internal override void OnDisable()
    {
        // Gives the focus up, so that keys do not keep going to a disabled field.
        if (_focused) App?.Input.SetFocus(null);
    }

    // ---- drawing ----

    protected internal override void Draw(DrawContext context)
    {
        var rect = Node.WorldRect;
        var scale = Node.WorldScale.Y;
        var size = FontSize * scale;
        var inner = new Rect(rect.X + Padding * scale, rect.Y, Math.Max(0, rect.Width - 2 * Padding * scale), rect.Height);
        // The line box is 1.2 times the font size and centred in the field, with the glyphs
        // centred in it: size 40 gives a line of 48 with the text 4 below its top.
        var lineHeight = size * 1.2f;
        var top = rect.Y + (rect.Height - lineHeight) / 2;
        var glyphTop = top + (lineHeight - size) / 2;
        var display = DisplayText;

        // Only a focused field measures its caret and scrolls to keep it in view.
        var caretX = 0f;
        if (_focused)
        {
            caretX = Measure(context, display, _caret, size);
            // Scrolls just far enough: with an inner width of 100, a caret at 130 moves the offset
            // from 0 to 30, and a caret then moved to 10 brings it back to 10.
            if (caretX - _scroll > inner.Width) _scroll = caretX - inner.Width;
            if (caretX < _scroll) _scroll = caretX;
            var full = Measure(context, display, display.Length, size);
            // Closes the gap that a deletion leaves on the right: a text 110 wide in a width of
            // 100 at offset 30 goes back to 10.
            if (full - _scroll < inner.Width) _scroll = Math.Max(0, full - inner.Width);
        }
        else _scroll = 0;

        // Two units wider on both sides, because the caret bar reaches 1.5 units past its position
        // and would be cut at the edges.
        context.PushClip(new Rect(inner.X - 2 * scale, rect.Y, inner.Width + 4 * scale, rect.Height));
        if (display.Length == 0)
        {
            context.DrawText(Placeholder, new Vector2(inner.X, glyphTop), size, Style, PlaceholderColor);
        }
        else
        {
            if (_focused && HasSelection)
            {
                var from = Measure(context, display, SelectionStart, size) - _scroll;
                var to = Measure(context, display, SelectionEnd, size) - _scroll;
                context.FillRect(new Rect(inner.X + from, top, to - from, lineHeight), SelectionColor);
            }
            context.DrawText(display, new Vector2(inner.X - _scroll, glyphTop), size, Style, Color);
        }
        // Shown for the first half of every second since _blinkStart, which caret moves reset, so
        // it stays visible during steady typing.
        if (_focused && (Now - _blinkStart) % 1.0 < 0.5)
            context.FillRect(new Rect(inner.X + caretX - _scroll - 1.5f * scale, top, 3 * scale, lineHeight), CaretColor);
        context.PopClip();
    }

    /// <summary>
    /// Width of the first length characters; the full string is passed as it is, without a copy.
    /// </summary>
    private float Measure(DrawContext context, string display, int length, float size) =>
        length == 0 ? 0 : context.MeasureText(length == display.Length ? display : display[..length], size, Style).X;

    // ---- editing ----

    private void Insert(string typed, bool typing)
    {
        // Tabs become spaces before Filter runs, which would drop them as control characters and
        // join the words of a pasted row.
        var text = Filter(typed.Replace("\r", "").Replace("\n", "").Replace("\t", " "));
        // Nothing to add and nothing to replace, so no undo step; with a selection, an empty text
        // goes on and deletes it.
        if (text.Length == 0 && !HasSelection)
            return;
        var start = SelectionStart;
        // What remains without the selection: with a limit of 10 and 3 of 9 characters selected, 6
        // are kept and 4 more fit.
        var kept = _text.Length - (SelectionEnd - start);
        if (CharacterLimit > 0 && kept + text.Length > CharacterLimit)
            text = Truncate(text, Math.Max(0, CharacterLimit - kept));
        // Checked against the text around the selection, so what is being replaced does not count:
        // the "." selected in "1.5" can be overtyped with ",".
        if (ContentType is ContentType.IntegerNumber or ContentType.DecimalNumber)
            text = KeepNumber(_text[..start], text, _text[SelectionEnd..]);
        if (text.Length == 0 && !HasSelection)
            return;
        var updated = _text[..start] + text + _text[SelectionEnd..];
        // Typing over a selection counts as a separate edit, so undo brings back the selected text
        // in a step of its own.
        Edit(updated, start + text.Length, typing && !HasSelection);
    }

    private void DeleteSelection() => Delete(SelectionStart, SelectionEnd);

    private void Delete(int from, int to) => Edit(_text[..from] + _text[to..], from, typing: false);

    // A user's change, kept for undo; a run of typed letters is undone as one step.
    private void Edit(string text, int caret, bool typing)
    {
        // Skipped while a letter continues where the last one ended: typing a, b and c pushes once
        // and a single undo removes them, but moving the caret in between starts a new step.
        if (!(typing && _typingRun && _caret == _typingCaret)) _undo.Push((_text, _caret, _anchor));
        // The undone states led on from a text that this edit has now changed.
        _redo.Clear();
        _typingRun = typing;
        Replace(text, notify: true, caret: caret);
        // Read back after Replace, which may have clamped the caret.
        _typingCaret = _caret;
    }

    private void Undo() => Restore(_undo, _redo);

    private void Redo() => Restore(_redo, _undo);

    /// <summary>
    /// Moves one step between the stacks: the present state is saved on one, so that the opposite
    /// command can return to it, and the state popped from the other becomes the text. An empty
    /// stack changes nothing.
    /// </summary>
    private void Restore(Stack<(string Text, int Caret, int Anchor)> from, Stack<(string Text, int Caret, int Anchor)> to)
    {
        if (from.Count == 0)
            return;
        to.Push((_text, _caret, _anchor));
        var (text, caret, anchor) = from.Pop();
        _typingRun = false;
        Replace(text, notify: true, caret: caret);
        // Set after Replace, whose SetCaret collapses the selection, and clamped because the
        // length limit may have shortened the text.
        _anchor = Math.Clamp(anchor, 0, _text.Length);
    }

    private void ClearHistory()
    {
        _undo.Clear();
        _redo.Clear();
        _typingRun = false;
    }

    /// <summary>
    /// The one place that stores new text. The limit is applied here too, since assigned and
    /// restored texts do not pass through Insert. Without a given caret the old index is kept as
    /// far as the text reaches. Listeners are called last, when text and caret agree, and only if
    /// the text differs.
    /// </summary>
    private void Replace(string text, bool notify, int? caret = null)
    {
        if (CharacterLimit > 0 && text.Length > CharacterLimit) text = Truncate(text, CharacterLimit);
        var changed = text != _text;
        _text = text;
        SetCaret(caret ?? Math.Min(_caret, text.Length));
        if (changed && notify) OnValueChanged.Invoke(text);
    }

    /// <summary>
    /// Judges characters one at a time, by rune, so that a surrogate pair is kept or dropped whole.
    /// Rune.IsDigit also accepts decimal digits of other scripts; the placing of signs and
    /// separators is left to KeepNumber.
    /// </summary>
    private string Filter(string text)
    {
        var builder = new StringBuilder(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (Rune.IsControl(rune))
                continue;
            var accepted = ContentType switch
            {
                ContentType.IntegerNumber => Rune.IsDigit(rune) || rune.Value == '-',
                ContentType.DecimalNumber => Rune.IsDigit(rune) || rune.Value is '-' or '.' or ',',
                _ => true,
            };
            if (accepted) builder.Append(rune.ToString());
        }
        return builder.ToString();
    }

    // A minus sign only at the start; one decimal separator.
    private string KeepNumber(string before, string inserted, string after)
    {
        var builder = new StringBuilder();
        var hasSeparator = (before + after).IndexOfAny(['.', ',']) >= 0;
        foreach (var c in inserted)
        {
            // Kept only at the very start and if no minus follows: inserting "-3-" before "5"
            // yields "-3".
            if (c == '-' && (before.Length + builder.Length > 0 || after.StartsWith('-')))
                continue;
            if (c is '.' or ',')
            {
                if (hasSeparator || ContentType != ContentType.DecimalNumber)
                    continue;
                hasSeparator = true;
            }
            builder.Append(c);
        }
        return builder.ToString();
    }

    /// <summary>
    /// Cuts one unit earlier if the last one kept would be half a pair: "ab" followed by a pair,
    /// cut to 3, gives "ab".
    /// </summary>
    private static string Truncate(string text, int length)
    {
        if (text.Length <= length)
            return text;
        if (length > 0 && char.IsHighSurrogate(text[length - 1])) length--;
        return text[..length];
    }

    private int PreviousChar(int index) =>
        index <= 0 ? 0 : index >= 2 && char.IsLowSurrogate(_text[index - 1]) ? index - 2 : index - 1;

    private int NextChar(int index) =>
        index >= _text.Length ? _text.Length : index + 1 < _text.Length && char.IsHighSurrogate(_text[index]) ? index + 2 : index + 1;

    /// <summary>
    /// Crosses the spaces before the caret and then the word: in "one two " index 8 goes to 4. A
    /// password goes to its start, which hides where its words begin.
    /// </summary>
    private int PreviousWord(int index)
    {
        if (ContentType == ContentType.Password)
            return 0;
        while (index > 0 && char.IsWhiteSpace(_text[index - 1])) index--;
        while (index > 0 && !char.IsWhiteSpace(_text[index - 1])) index--;
        return index;
    }

    /// <summary>
    /// Stops at the start of the next word, so Ctrl+Delete takes the spaces after a word along: in
    /// "one two" index 0 goes to 4.
    /// </summary>
    private int NextWord(int index)
    {
        if (ContentType == ContentType.Password)
            return _text.Length;
        while (index < _text.Length && !char.IsWhiteSpace(_text[index])) index++;
        while (index < _text.Length && char.IsWhiteSpace(_text[index])) index++;
        return index;
    }

    /// <summary>
    /// Finds the gap nearest to a canvas position by measuring ever longer prefixes until the
    /// position lies left of the newest character's middle. With two characters ending at 10 and
    /// 20, 14 gives 1 and 16 gives 2; positions before the text give 0.
    /// </summary>
    private int IndexAt(float canvasX)
    {
        var app = App;
        if (app == null)
            return _text.Length;
        var scale = Node.WorldScale.Y;
        var size = FontSize * scale;
        var x = canvasX - (Node.WorldRect.X + Padding * scale) + _scroll;
        var display = DisplayText;
        var renderer = app.Backend.Renderer;
        var pixels = app.Screen.Scale;
        var previous = 0f;
        for (var i = 1; i <= display.Length; i++)
        {
            // Measured at the pixel size and divided back, because x is in canvas units.
            var width = renderer.MeasureText(display[..i], size * pixels, Style).X / pixels;
            if (x < (previous + width) / 2)
                return i - 1;
            previous = width;
        }
        return display.Length;
    }

    private double Now => App?.Time.RealtimeSinceStartup ?? 0;
}
