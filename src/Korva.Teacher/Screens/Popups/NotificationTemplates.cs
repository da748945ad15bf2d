using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Layout;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Popups;

/// <summary>Builds the menu manager's two notification boxes.</summary>
internal static class NotificationTemplates
{
    private const float CardWidth = 920f;

    /// <summary>A dark rounded bar at the top of the screen; a tap dismisses it.</summary>
    public static Node BuildTop()
    {
        var node = UiKit.PinTop(new Node("TopNotify"), 176, 40, 32);
        UiKit.Panel(node, UiTheme.TextDark.WithAlpha(0.94f), UiKit.Radius);
        var strip = node.AddChild("Accent");
        strip.AnchorMin = new Vector2(0, 0.5f);
        strip.AnchorMax = new Vector2(0, 0.5f);
        strip.Pivot = new Vector2(0, 0.5f);
        strip.SizeDelta = new Vector2(12, 96);
        strip.AnchoredPosition = new Vector2(28, 0);
        UiKit.Panel(strip, UiTheme.Accent, 6);
        var message = UiKit.Fill(node, "Message");
        message.SizeDelta = new Vector2(-128, -24);
        var box = node.AddComponent<NotificationBase>();
        box.notifyType = AppNotificationType.TopAlign;
        box.msgTxt = UiKit.Label(message, "", 40, Color.White, TextAnchor.MiddleCenter);
        box.msgTxt.BestFit = true;
        var tap = UiKit.TapArea(node);
        tap.OnClick.AddListener(box.OnClick_Close);
        return node;
    }

    /// <summary>A card in the middle of the screen with a title, the message and up to three buttons.</summary>
    public static Node BuildPopup()
    {
        var node = new Node("NotifyPopup").Stretch();
        // The whole screen behind the card takes the background taps.
        UiKit.Panel(node, Color.Transparent);
        var box = node.AddComponent<NotificationBase>();
        box.notifyType = AppNotificationType.Popup;
        var background = UiKit.TapArea(node);
        background.OnClick.AddListener(box.OnClick_Close);

        // Title, message and buttons are stacked: a box without a title (or buttons) has no empty band for it.
        var card = node.AddChild("Card").Place(new Vector2(0.5f, 0.5f), new Vector2(CardWidth, 660));
        UiKit.Panel(card, UiTheme.Surface, 40);
        // The card swallows its own taps, so they do not count as background taps.
        UiKit.TapArea(card);
        var rows = card.AddComponent<ListLayout>();
        rows.PaddingStart = rows.PaddingEnd = 48;
        rows.PaddingSide = 52;
        rows.Spacing = 12;

        var title = card.AddChild("Title");
        title.SizeDelta = new Vector2(0, 110);
        box.titleText = UiKit.Label(title, "", 52, UiTheme.TextDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        box.titleText.BestFit = true;
        var message = card.AddChild("Message");
        message.SizeDelta = new Vector2(0, NotificationBase.MaxMessageHeight);
        box.msgTxt = UiKit.Label(message, "", 42, UiTheme.TextDark, TextAnchor.MiddleCenter);
        box.msgTxt.BestFit = true;

        var buttons = card.AddChild("Buttons");
        buttons.SizeDelta = new Vector2(0, 128);
        buttons.AddComponent<EvenRowLayout>().Spacing = 24;
        box.btnContainer = buttons;
        (box.cancelBtn, box.cancelBtnText) = UiKit.FilledButton(buttons.AddChild("CancelBtn"),
            LanguageManager.GetText("CancelBtn"), UiTheme.Background, UiTheme.TextDark, 44);
        (box.btn3, box.btn3Text) = UiKit.FilledButton(buttons.AddChild("Btn3"),
            LanguageManager.GetText("ReTryBtn"), UiTheme.Accent, UiTheme.TextDark, 44);
        (box.okBtn, box.okBtnText) = UiKit.FilledButton(buttons.AddChild("OkBtn"),
            LanguageManager.GetText("OkBtn"), UiTheme.Primary, Color.White, 44);
        return node;
    }
}
