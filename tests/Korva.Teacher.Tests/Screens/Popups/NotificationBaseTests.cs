/*
 * Tests the message boxes that the host offers as Top and PopupBox: how long they stay, what an
 * argument shows or hides, what closes them, and how they are laid out and drawn. A test opens a
 * box directly with Open, or through MenuManager.OpenNotify, where the AppNotificationType picks
 * the box. Time and layout move on through _f.Wait and _f.Step. A box is reused from one opening
 * to the next, so labels and button actions can carry over within a test.
 */
using Korva.Engine.Backends;
using Korva.Engine.Input;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Popups;

namespace Korva.Teacher.Tests.Screens.Popups;

[Collection(EngineAppCollection.Name)]
public sealed class NotificationBaseTests : IDisposable
{
    private readonly ScreenHost _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// 200 words a minute is 0.3 s a word. Twelve words give 3.6 s, while five give 1.5 s and are
    /// raised to 3 s. The third message has eleven real words, and the empty one between the two
    /// spaces makes twelve.
    /// </summary>
    [Theory]
    [InlineData("one two three four five", 3f)]
    [InlineData("w1 w2 w3 w4 w5 w6 w7 w8 w9 w10 w11 w12", 3.6f)]
    [InlineData("w1  w2 w3 w4 w5 w6 w7 w8 w9 w10 w11", 3.6f)] // two spaces make an empty word
    [InlineData("", 3f)]
    public void Reading_time_is_200_words_a_minute_and_at_least_three_seconds(string msg, float seconds) =>
        Assert.Equal(seconds, NotificationBase.EstimateReadingTime(msg), 3);

    [Theory]
    [InlineData(12, 3.6f)]
    [InlineData(5, 3f)]
    public void A_self_closing_box_closes_after_the_reading_time(int words, float seconds)
    {
        var closed = new List<AppNotificationType>();
        MenuManager.OpenNotify(AppNotificationType.TopAlign, Words(words), true);
        _f.Top.OnClose += closed.Add;
        // The box is checked 0.1 s before and 0.05 s after its time. For twelve words that is at
        // 3.5 s and 3.65 s.
        _f.Wait(seconds - 0.1f);
        Assert.True(_f.Top.Node.ActiveSelf);
        _f.Wait(0.15f);
        Assert.False(_f.Top.Node.ActiveSelf);
        Assert.Equal([AppNotificationType.TopAlign], closed);
    }

    [Fact]
    public void A_duration_wins_over_the_message_length_and_no_delay_stays()
    {
        // A hundred words would take 30 s to read, so closing at 5 s shows that the given duration
        // is used.
        _f.Top.Open(Words(100), 5f);
        _f.Wait(4.9f);
        Assert.True(_f.Top.Node.ActiveSelf);
        _f.Wait(0.15f);
        Assert.False(_f.Top.Node.ActiveSelf);

        // With false no timer runs at all, so even a minute later the box is open.
        _f.Top.Open("stays", false);
        _f.Wait(60);
        Assert.True(_f.Top.Node.ActiveSelf);
        Assert.Equal("stays", _f.Top.msgTxt.Value);
    }

    [Fact]
    public void Opening_again_cancels_the_first_timer()
    {
        _f.Top.Open("first", 3f);
        _f.Wait(2f);
        _f.Top.Open("second", 5f);
        // Now 3.5 s have passed since the first opening, which is beyond its 3 s, but only 1.5 s
        // since the second. A timer left over from the first would have closed the box by now.
        _f.Wait(1.5f);
        Assert.True(_f.Top.Node.ActiveSelf);
        Assert.Equal("second", _f.Top.msgTxt.Value);
        _f.Wait(3.4f);
        Assert.True(_f.Top.Node.ActiveSelf);
        // This brings the second opening to 5.05 s, just past its own duration.
        _f.Wait(0.15f);
        Assert.False(_f.Top.Node.ActiveSelf);
    }

    [Fact]
    public void An_empty_message_closes_the_box_and_reports_it()
    {
        _f.Top.Open("shown", false);
        var closed = 0;
        _f.Top.OnClose = _ => closed++;
        // An empty message acts as a request to close. It takes effect inside the call, so no step
        // is needed before the checks.
        _f.Top.Open(new NotificationArg { msg = "" });
        Assert.False(_f.Top.Node.ActiveSelf);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void The_popup_card_is_as_tall_as_its_message_up_to_a_cap_past_which_the_text_shrinks()
    {
        // Shows the message and returns the height of the card around it. The step lets the layout
        // run first, as the height would otherwise belong to the previous message.
        float CardFor(string msg)
        {
            _f.PopupBox.Open(new NotificationArg { msg = msg, useOkBtn = true });
            _f.Step();
            return _f.PopupBox.msgTxt.Node.Parent!.Height;
        }
        var oneLine = CardFor("Kaydedildi.");
        // Read before the next CardFor call, which puts another text into the same node.
        var message = _f.PopupBox.msgTxt.Node.Height;
        var fewLines = CardFor(Words(12));
        var endless = CardFor(Words(400));

        Assert.InRange(message, _f.PopupBox.msgTxt.FontSize, 2 * _f.PopupBox.msgTxt.FontSize);
        Assert.True(fewLines > oneLine + message, $"{fewLines} vs {oneLine}");
        Assert.Equal(NotificationBase.MaxMessageHeight, _f.PopupBox.msgTxt.Node.Height);
        // Message and card must grow by the same amount, so that the text's cap limits the card as
        // well and nothing else in the card changes height.
        Assert.True(endless > fewLines && endless - oneLine == NotificationBase.MaxMessageHeight - message, $"{endless} vs {oneLine}");
    }

    [Fact]
    public void The_argument_form_shows_the_chosen_buttons_title_and_labels()
    {
        _f.PopupBox.Open(new NotificationArg { msg = "Sil?", useOkBtn = true, useCancelBtn = true, okBtnText = "Evet" });
        _f.Step();
        Assert.True(_f.PopupBox.btnContainer!.ActiveSelf);
        Assert.True(_f.PopupBox.okBtn!.Node.ActiveSelf);
        Assert.True(_f.PopupBox.cancelBtn!.Node.ActiveSelf);
        Assert.False(_f.PopupBox.btn3!.Node.ActiveSelf);
        Assert.False(_f.PopupBox.titleText!.Node.ActiveSelf);
        Assert.Equal("Evet", _f.PopupBox.okBtnText!.Value);
        // Remembered because the next argument gives no cancel label, and the button must then
        // still show this one.
        var cancelLabel = _f.PopupBox.cancelBtnText!.Value;

        // An empty label keeps what the button shows; no button flag hides the row.
        _f.PopupBox.Open(new NotificationArg { title = "Başlık", msg = "Bilgi", useCancelBtn = true });
        Assert.Equal(cancelLabel, _f.PopupBox.cancelBtnText.Value);
        Assert.True(_f.PopupBox.titleText.Node.ActiveSelf);
        Assert.Equal("Başlık", _f.PopupBox.titleText.Value);
        _f.PopupBox.Open(new NotificationArg { msg = "Bilgi" });
        Assert.False(_f.PopupBox.btnContainer.ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_background_tap_closes_a_box_with_buttons_only_when_allowed(bool activeBg, bool staysOpen)
    {
        // The box and the background behind it go together: both stay when activeBg is false, and
        // both are gone after the tap when it is true.
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg { msg = "Soru", useOkBtn = true, activeBg = activeBg });
        _f.Step();
        _f.ClickAt(new(540, 150));
        Assert.Equal(staysOpen, _f.PopupBox.Node.ActiveSelf);
        Assert.Equal(staysOpen, _f.Manager.notifyBG!.ActiveSelf);
    }

    [Fact]
    public void A_button_runs_its_action_with_itself_and_closes_unless_told_not_to()
    {
        object? received = null;
        // Kept in a variable because the button passes the action itself as the value, and
        // Assert.Same needs the same delegate to compare with.
        Action<object?> ok = value => received = value;
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg { msg = "Kaydet?", useOkBtn = true, okBtnAction = ok });
        _f.Step();
        _f.Click(_f.PopupBox.okBtn!.Node);
        Assert.Same(ok, received);
        Assert.False(_f.PopupBox.Node.ActiveSelf);

        // A later argument without an action keeps the one the button has.
        received = null;
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg { msg = "Yine?", useOkBtn = true, btnActionAutoClose = false });
        _f.Step();
        _f.Click(_f.PopupBox.okBtn.Node);
        Assert.Same(ok, received);
        Assert.True(_f.PopupBox.Node.ActiveSelf);
    }

    [Fact]
    public void Boxes_under_the_pointer_draw_at_full_strength()
    {
        MenuManager.OpenNotify(AppNotificationType.TopAlign, "Bağlantı yok", false);
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg { msg = "Çıkılsın mı?", useOkBtn = true });
        _f.Step();
        var card = _f.PopupBox.Node.Find("Card")!;
        foreach (var box in new[] { _f.Top.Node, card })
        {
            // WorldRect is used both to aim the pointer and to find the drawn shape, so the layout
            // must be up to date before it is read.
            _f.App.LayoutTree();
            _f.Input.Inject(InputEvent.Move(box.WorldRect.Center));
            _f.Step(2);
            var fill = _f.Backend.Recorder.Commands.Last(c => c.Kind == DrawCommandKind.RoundedRect && c.Rect == box.WorldRect);
            // Hovering must not tint the fill. The card is drawn opaque, while 240 is the alpha
            // expected of the top box even under the pointer.
            Assert.Equal(box == card ? 255 : 240, fill.Color.A);
        }
    }

    [Fact]
    public void A_box_without_a_title_has_no_title_band_and_its_message_sits_at_the_top_of_the_card()
    {
        var card = _f.PopupBox.Node.Find("Card")!;
        var message = _f.PopupBox.msgTxt.Node;
        (float CardHeight, float MessageGap) Shown(string? title)
        {
            MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg { title = title, msg = "Çıkılsın mı?", useOkBtn = true });
            _f.Step();
            _f.App.LayoutTree();
            // The gap is measured from the card's top edge, so it does not depend on where the
            // card sits on the screen.
            return (card.WorldRect.Height, message.WorldRect.Top - card.WorldRect.Top);
        }

        var titled = Shown("Çıkış");
        var untitled = Shown(null);

        Assert.True(_f.PopupBox.titleText!.Node.ActiveSelf is false);
        // Without a title the card loses 122 of its height and the message moves up by the same
        // 122, so the band leaves no empty space behind.
        Assert.Equal(titled.CardHeight - 122, untitled.CardHeight, 1);
        Assert.Equal(48, untitled.MessageGap, 1);
        Assert.Equal(48 + 122, titled.MessageGap, 1);
    }

    /// <summary>
    /// Joins numbered words with single spaces, so the reading time sees exactly count words:
    /// Words(2) is "kelime1 kelime2".
    /// </summary>
    private static string Words(int count) => string.Join(' ', Enumerable.Range(1, count).Select(i => "kelime" + i));
}
