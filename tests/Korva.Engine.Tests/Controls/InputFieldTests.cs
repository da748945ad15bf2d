/*
 * Types, selects, edits and clicks in a single focused InputField and checks its text, caret,
 * selection and clipboard use. Type and Press queue input on the TestHost and then step once, so
 * the field has handled it when they return. Each test gets its own host and an empty field from
 * the constructor. The pointer tests find characters by the headless renderer's fixed character
 * width.
 */
using System.Numerics;
using Korva.Engine.Backends;
using Korva.Engine.Controls;
using Korva.Engine.Input;
using Korva.Engine.Nodes;

namespace Korva.Engine.Tests.Controls;

public sealed class InputFieldTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly InputField _field;

    /// <summary>
    /// The field has been through a step before it takes focus, so tests can type right away.
    /// </summary>
    public InputFieldTests()
    {
        _field = Ui.Field(_test.App.Root, "Field", Vector2.Zero);
        _test.Step();
        _field.Focus();
    }

    public void Dispose() => _test.Dispose();

    private void Type(string text)
    {
        _test.Input.TypeText(text);
        _test.Step();
    }

    /// <summary>
    /// Queues all the repeats before the one step, so they are handled within the same frame.
    /// </summary>
    private void Press(Key key, KeyModifiers modifiers = KeyModifiers.None, int times = 1)
    {
        for (var i = 0; i < times; i++) _test.Input.PressKey(key, modifiers);
        _test.Step();
    }

    [Fact]
    public void Turkish_letters_and_capitals_are_typed_as_they_are()
    {
        // Holds both Turkish pairs, dotted and dotless i, which a culture-blind change of case
        // would mix up.
        Type("çğıİöşü ÇĞIÖŞÜ iİ");
        Assert.Equal("çğıİöşü ÇĞIÖŞÜ iİ", _field.Text);
        Assert.Equal(_field.Text.Length, _field.CaretPosition);
    }

    [Fact]
    public void Shift_arrows_select_and_typing_replaces_the_selection()
    {
        Type("öğretmen");
        // Typing leaves the caret at the end, so three steps left select the last three letters.
        Press(Key.Left, KeyModifiers.Shift, times: 3);
        Assert.Equal("men", _field.SelectedText);

        Type("ler");

        Assert.Equal("öğretler", _field.Text);
        Assert.False(_field.HasSelection);
    }

    [Fact]
    public void Home_end_backspace_and_delete_edit_around_the_caret()
    {
        Type("şube ders");
        Press(Key.Home);
        // Delete removes the letter after the caret, here the first one, while Backspace below
        // works on the letters before it.
        Press(Key.Delete);
        Assert.Equal("ube ders", _field.Text);
        Press(Key.End);
        Press(Key.Backspace, times: 2);
        Assert.Equal("ube de", _field.Text);
        // With Control a whole word goes, but the space in front of it stays.
        Press(Key.Backspace, KeyModifiers.Control);
        Assert.Equal("ube ", _field.Text);
        Press(Key.Home);
        // Selects from the start to the end, so a single Delete empties the field.
        Press(Key.End, KeyModifiers.Shift);
        Press(Key.Delete);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Copy_cut_and_paste_go_through_the_clipboard()
    {
        Type("Ödev");
        Press(Key.A, KeyModifiers.Control);
        Press(Key.C, KeyModifiers.Control);
        // Drops the selection and puts the caret at the end. Without this the paste would replace
        // the text and leave a single copy.
        Press(Key.End);
        Press(Key.V, KeyModifiers.Control);
        Assert.Equal("ÖdevÖdev", _field.Text);

        Press(Key.A, KeyModifiers.Control);
        Press(Key.X, KeyModifiers.Control);
        Assert.Equal("", _field.Text);
        Assert.Equal("ÖdevÖdev", _test.Backend.GetClipboardText());
    }

    [Fact]
    public void Ctrl_z_undoes_a_typed_run_or_a_deletion_at_a_time_and_ctrl_y_redoes()
    {
        Type("sınav ");
        // A second step, yet it belongs to the same typed run: one undo below takes back both
        // words.
        Type("notu");
        Press(Key.Backspace, KeyModifiers.Control);
        Assert.Equal("sınav ", _field.Text);

        // The first undo brings back the deleted word and the second removes the whole typed run.
        Press(Key.Z, KeyModifiers.Control);
        Assert.Equal("sınav notu", _field.Text);
        Press(Key.Z, KeyModifiers.Control);
        Assert.Equal("", _field.Text);
        Press(Key.Y, KeyModifiers.Control);
        Assert.Equal("sınav notu", _field.Text);
        // Ctrl+Shift+Z redoes as well: after the typed run it applies the deletion again.
        Press(Key.Z, KeyModifiers.Control | KeyModifiers.Shift);
        Assert.Equal("sınav ", _field.Text);
    }

    [Fact]
    public void Pasted_line_breaks_are_dropped_and_the_character_limit_holds()
    {
        _field.CharacterLimit = 6;
        // Without its line breaks this is "abcdefgh", eight letters, of which the limit keeps the
        // first six. Typing is held to the same limit.
        _test.Backend.SetClipboardText("ab\r\ncd\nefgh");
        Press(Key.V, KeyModifiers.Control);
        Assert.Equal("abcdef", _field.Text);
        Type("x");
        Assert.Equal("abcdef", _field.Text);
    }

    [Fact]
    public void A_password_is_masked_never_copied_and_never_dumped()
    {
        _field.ContentType = ContentType.Password;
        // A known value, so a copy or cut that reached the clipboard would replace it.
        _test.Backend.SetClipboardText("before");
        Type("gizli şifre");
        Press(Key.A, KeyModifiers.Control);
        Press(Key.C, KeyModifiers.Control);
        Press(Key.X, KeyModifiers.Control);

        Assert.Equal("before", _test.Backend.GetClipboardText());
        // The cut must not remove the text either, or it would be lost without a copy.
        Assert.Equal("gizli şifre", _field.Text);
        // One mask character for each of the 11 characters, the space included.
        Assert.Equal(new string(InputField.MaskCharacter, 11), _field.DisplayText);
        Assert.DoesNotContain(_test.Backend.Recorder.Texts, t => t.Contains("gizli"));
        // The tree dump (--dump-tree, window tests) lists what the field shows, never the password.
        Assert.DoesNotContain("gizli", TreeDump.Write(_test.App.Root));
        Assert.Contains(_field.DisplayText, TreeDump.Write(_test.App.Root));
    }

    [Theory]
    [InlineData(ContentType.IntegerNumber, "-12a3-4.5", "-12345")]
    [InlineData(ContentType.DecimalNumber, "3.1,4x-", "3.14")]
    [InlineData(ContentType.Standard, "a\tb", "ab")]
    public void Content_types_keep_only_what_they_accept(ContentType type, string typed, string expected)
    {
        // A minus counts only at the front, so "-12a3-4.5" keeps its first one and loses the
        // second along with the letter and the point. A decimal keeps its first point and drops
        // the comma that follows.
        _field.ContentType = type;
        Type(typed);
        Assert.Equal(expected, _field.Text);
    }

    [Fact]
    public void Ctrl_letters_are_commands_not_text_and_changes_are_reported()
    {
        var changes = new List<string>();
        _field.OnValueChanged.AddListener(changes.Add);
        // With Control held the "v" is neither inserted nor reported as a change.
        _test.Input.HoldKey(Key.LeftControl);
        Type("v");
        _test.Input.ReleaseKey(Key.LeftControl);
        Type("ab");
        Assert.Equal("ab", _field.Text);
        // Both letters arrive in one step, but each is reported with the text as it stood then.
        Assert.Equal(["a", "ab"], changes);
    }

    [Fact]
    public void A_click_places_the_caret_and_a_drag_selects()
    {
        Type("abcdefghij");
        // Brings the layout up to date before the field's rectangle is read.
        _test.App.LayoutTree();
        var rect = _field.Node.WorldRect;
        // The width of one character at font size 40. Multiples of it, counted from the padding,
        // are the gaps between characters.
        var charWidth = 40 * HeadlessRenderer.CharAdvance;
        var left = rect.X + _field.Padding;

        _test.Input.ClickAt(new Vector2(left + charWidth * 3, rect.Center.Y));
        _test.Step();
        Assert.Equal(3, _field.CaretPosition);
        Assert.False(_field.HasSelection);
        // Lets a full second pass, so the next press is not taken for the second half of a double
        // click.
        _test.App.Step(1f);

        // Presses in the gap after two characters and lets go after seven, which selects indexes 2
        // to 6.
        _test.Input.Inject(
            InputEvent.Move(new Vector2(left + charWidth * 2, rect.Center.Y)),
            InputEvent.Down(new Vector2(left + charWidth * 2, rect.Center.Y)),
            InputEvent.Move(new Vector2(left + charWidth * 7, rect.Center.Y)),
            InputEvent.Up(new Vector2(left + charWidth * 7, rect.Center.Y)));
        _test.Step();
        Assert.Equal("cdefg", _field.SelectedText);
    }

    [Fact]
    public void A_double_click_selects_the_word_and_a_triple_click_everything()
    {
        Type("ders notu özet");
        _test.App.LayoutTree();
        var rect = _field.Node.WorldRect;
        // 6.5 characters in is the middle of the "o" in "notu", well inside the word and away from
        // both of its edges.
        var onNotu = new Vector2(rect.X + _field.Padding + 40 * HeadlessRenderer.CharAdvance * 6.5f, rect.Center.Y);
        // Time passes here so that the clicks below start a new count.
        _test.App.Step(1f);

        _test.Input.ClickAt(onNotu);
        _test.Input.ClickAt(onNotu);
        _test.Step();
        Assert.Equal("notu", _field.SelectedText);

        // Only one step after the double click, so it counts as the third click of the same series
        // and widens the selection to the whole text.
        _test.Input.ClickAt(onNotu);
        _test.Step();
        Assert.Equal("ders notu özet", _field.SelectedText);
    }
}
