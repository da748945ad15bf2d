/*
 * Sends keyboard and pointer events through the TestHost and checks which control gets focus,
 * which button counts a click and which cursor is shown. Input is queued first and takes effect in
 * the next Step, so a test steps before it checks anything. Buttons built with the _clicks list
 * add their name to it when clicked. Controls added later to the same parent lie on top of earlier
 * ones, which the covering tests depend on.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Input;

namespace Korva.Engine.Tests.Controls;

public sealed class FocusAndClickTests : IDisposable
{
    private readonly TestHost _test = new();
    private readonly List<string> _clicks = [];

    public void Dispose() => _test.Dispose();

    [Fact]
    public void Tab_moves_focus_through_usable_fields_and_enter_submits()
    {
        var root = _test.App.Root;
        // The fields stand from top to bottom. The two in the middle cannot take focus, one being
        // inactive and the other not interactable, so Tab has to pass over both.
        var user = Ui.Field(root, "User", new Vector2(0, 300));
        var hidden = Ui.Field(root, "Hidden", new Vector2(0, 150));
        hidden.Node.SetActive(false);
        var locked = Ui.Field(root, "Locked", new Vector2(0, 0));
        locked.Interactable = false;
        var password = Ui.Field(root, "Password", new Vector2(0, -150));
        var submitted = new List<string>();
        var ended = new List<string>();
        password.OnSubmit.AddListener(submitted.Add);
        user.OnEndEdit.AddListener(ended.Add);
        _test.Step();

        // With nothing focused yet, Tab picks the first usable field.
        _test.Input.PressKey(Key.Tab);
        _test.Step();
        Assert.Same(user, _test.App.Input.Focused);

        // All of this is handled in one step and in order, so the text after the Tab must already
        // go to the password field.
        _test.Input.TypeText("ayşe");
        _test.Input.PressKey(Key.Tab);
        _test.Input.TypeText("şifre");
        _test.Input.PressKey(Key.Enter);
        _test.Step();

        Assert.Equal("ayşe", user.Text);
        Assert.Equal("şifre", password.Text);
        Assert.Equal(["şifre"], submitted);
        // Leaving the field with Tab ends its edit. Enter in the other field submits but keeps the
        // focus there.
        Assert.Equal(["ayşe"], ended);
        Assert.Same(password, _test.App.Input.Focused);

        // Shift+Tab goes backwards and skips the same two fields.
        _test.Input.PressKey(Key.Tab, KeyModifiers.Shift);
        _test.Step();
        Assert.Same(user, _test.App.Input.Focused);
    }

    [Fact]
    public void A_click_outside_any_field_clears_focus()
    {
        var field = Ui.Field(_test.App.Root, "Field", Vector2.Zero);
        // A panel well clear of the field, so the second click hits something that is not a text
        // field.
        Ui.Panel(_test.App.Root, "Background", new Vector2(0.5f, 0.5f), new Vector2(200, 200), new Vector2(0, 600));
        _test.Step();
        _test.Input.Click("Root/Field");
        _test.Step();
        Assert.True(field.IsFocused);

        _test.Input.Click("Root/Background");
        _test.Step();

        Assert.False(field.IsFocused);
        Assert.Null(_test.App.Input.Focused);
    }

    [Fact]
    public void Groups_decide_whether_clicks_reach_their_buttons()
    {
        var root = _test.App.Root;
        var lockedPanel = Ui.Panel(root, "Locked", new Vector2(0.5f, 0.5f), new Vector2(600, 300), new Vector2(0, 500));
        // The button itself stays usable: the group on its parent is what switches it off.
        lockedPanel.AddComponent<CanvasGroup>().Interactable = false;
        Ui.Button(lockedPanel, "Inner", Vector2.Zero, _clicks);

        Ui.Button(root, "Under", Vector2.Zero, _clicks);
        // Added after the button at the same place, so it lies over it and its group blocks clicks
        // by default.
        var overlay = Ui.Panel(root, "Overlay", new Vector2(0.5f, 0.5f), new Vector2(600, 300));
        var overlayGroup = overlay.AddComponent<CanvasGroup>();

        Ui.Button(root, "Covered", new Vector2(0, -500), _clicks);
        // A plain panel without a group also stops the click from reaching the button beneath.
        Ui.Panel(root, "Cover", new Vector2(0.5f, 0.5f), new Vector2(600, 300), new Vector2(0, -500));
        _test.Step();

        foreach (var path in new[] { "Root/Locked/Inner", "Root/Under", "Root/Covered" }) _test.Input.Click(path);
        _test.Step();
        Assert.Empty(_clicks);

        // Nothing else changes, so the click now passing through is due to this setting.
        overlayGroup.BlocksRaycasts = false;
        _test.Input.Click("Root/Under");
        _test.Step();
        Assert.Equal(["Under"], _clicks);
    }

    [Fact]
    public void A_press_released_elsewhere_is_not_a_click_and_hidden_buttons_get_nothing()
    {
        var button = Ui.Button(_test.App.Root, "Ok", Vector2.Zero, _clicks);
        Ui.Button(_test.App.Root, "Hidden", new Vector2(0, 400), _clicks).Node.SetActive(false);
        _test.Step();

        // The press begins on the button and ends away from it, which must neither count as a
        // click nor leave the button pressed.
        _test.Input.Drag("Root/Ok", new Vector2(0, 400));
        _test.Input.Click("Root/Hidden");
        _test.Step(8);

        Assert.Empty(_clicks);
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void The_pointer_shows_a_text_cursor_over_fields_and_a_hand_over_usable_buttons()
    {
        Ui.Field(_test.App.Root, "Field", new Vector2(0, 300));
        var button = Ui.Button(_test.App.Root, "Ok", Vector2.Zero);
        _test.Step();

        // Moves the pointer to the centre of the node, converted from layout units to pixels, and
        // returns the cursor the backend has after a step.
        CursorShape Over(string path)
        {
            _test.Input.Inject(InputEvent.Move(_test.App.Screen.ToPixels(_test.App.FindNode(path)!.WorldRect.Center)));
            _test.Step();
            return _test.Backend.Cursor;
        }

        Assert.Equal(CursorShape.Text, Over("Root/Field"));
        Assert.Equal(CursorShape.Hand, Over("Root/Ok"));
        // Under the pointer the button is drawn a little lighter.
        Assert.Equal((byte)(255 * button.HoverAlpha + 0.5f), _test.Backend.Recorder.Commands.Last(c => c.Kind == Korva.Engine.Backends.DrawCommandKind.Rect).Color.A);
        // A locked group takes the hand cursor away too, so the pointer does not promise a click
        // that would do nothing.
        button.Node.AddComponent<CanvasGroup>().Interactable = false;
        Assert.Equal(CursorShape.Default, Over("Root/Ok"));
    }

    [Fact]
    public void An_exception_in_a_click_handler_is_reported_and_the_next_click_still_works()
    {
        var button = Ui.Button(_test.App.Root, "Ok", Vector2.Zero, _clicks);
        var calls = 0;
        // Throws on the first click only, while the counter goes up on both.
        button.OnClick.AddListener(() => { if (calls++ == 0) throw new InvalidOperationException("first"); });
        _test.Step();

        _test.Input.Click("Root/Ok");
        _test.Step();
        _test.Input.Click("Root/Ok");
        _test.Step();

        // The exception is collected as an error and does not escape from Step. The name is
        // recorded twice, so the button's other listener ran even in the click that failed.
        Assert.Single(_test.Errors);
        Assert.Equal(2, calls);
        Assert.Equal(["Ok", "Ok"], _clicks);
    }
}
