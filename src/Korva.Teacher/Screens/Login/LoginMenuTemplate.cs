/*
 * Builds the sign-in screen's node tree and hands the inputs, toggle, buttons and version label to
 * the LoginMenu on its root. Register stores Build under Path. Build adds the coloured band first,
 * then the card's shadow, the card with its rows at fixed offsets, and the version line at the
 * bottom. Field and RememberMe return finished controls, while LoginMenu attaches the button
 * handlers and fills in the values.
 */
using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.Login;

/// <summary>Builds the sign-in screen: a coloured band with the app's name, the form on a card, the version line.</summary>
public static class LoginMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.LoginMenu);

    private const float CardWidth = 936f;
    /// <summary>
    /// Less than the band's height of 860, so the card overlaps the lower 160 units of the band.
    /// </summary>
    private const float CardTop = 700f;
    private const float CardPadding = 64f;
    private const float FieldHeight = 124f;

    public static void Register(Templates templates) => templates.Register(Path, Build);

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.LoginMenu)).Stretch();
        UiKit.Panel(root, UiTheme.Background);
        var menu = root.AddComponent<LoginMenu>();

        // Comes before the card because later children are drawn over earlier ones; added last,
        // the band would cover the card's top.
        BuildHero(root);

        // A soft edge below the card lifts it off the background.
        var shadow = root.AddChild("CardShadow").Place(new Vector2(0.5f, 1), new Vector2(CardWidth + 4, 1050), new Vector2(0, -CardTop - 14), new Vector2(0.5f, 1));
        // The shadow is 4 units wider than the card and 14 lower, so it shows 2 units on each side
        // and 14 below. Its radius of 50 is the card's 48 plus those 2.
        UiKit.Panel(shadow, Color.Black.WithAlpha(0.045f), 50);
        var card = root.AddChild("Card").Place(new Vector2(0.5f, 1), new Vector2(CardWidth, 1050), new Vector2(0, -CardTop), new Vector2(0.5f, 1));
        UiKit.Panel(card, UiTheme.Surface, 48);

        UiKit.Label(UiKit.TopRow(card, "Heading", 80, 64, CardPadding), LanguageManager.GetText("LoginMenu_Heading"),
            60, UiTheme.TextDark, TextAnchor.MiddleLeft, FontStyle.Bold);
        UiKit.Label(UiKit.TopRow(card, "Subheading", 56, 150, CardPadding), LanguageManager.GetText("LoginMenu_Subheading"),
            36, UiTheme.TextMuted);

        // The rows are placed by hand and don't push each other. This label ends at 262 + 50 =
        // 312, and its field runs from 318 to 318 + 124 = 442. The password pair repeats this 220
        // units lower, so a change to FieldHeight means moving the rows below.
        UiKit.Label(UiKit.TopRow(card, "UserNameLabel", 50, 262, CardPadding), LanguageManager.GetText("LoginMenu_UserName"),
            34, UiTheme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        menu.userNameTxt = Field(card, "UserName", 318, LanguageManager.GetText("LoginMenu_UserNamePlaceholder"), ContentType.Standard);

        UiKit.Label(UiKit.TopRow(card, "PasswordLabel", 50, 482, CardPadding), LanguageManager.GetText("LoginMenu_Password"),
            34, UiTheme.TextMuted, TextAnchor.MiddleLeft, FontStyle.Bold);
        menu.passTxt = Field(card, "Password", 538, LanguageManager.GetText("LoginMenu_PasswordPlaceholder"), ContentType.Password);

        var options = UiKit.TopRow(card, "Options", 84, 692, CardPadding);
        menu.rememberMeToggle = RememberMe(options);
        // Anchor and pivot are both on the right edge, so the link lines up with the right end of
        // the fields, as the remember-me toggle does with the left.
        var lost = options.AddChild("LostPassword").Place(new Vector2(1, 0.5f), new Vector2(420, 84), Vector2.Zero, new Vector2(1, 0.5f));
        (menu.lostPasswordBtn, _) = UiKit.TextButton(lost, LanguageManager.GetText("LoginMenu_LostPassword"), UiTheme.Primary, 36,
            TextAnchor.MiddleRight);

        // Ends at 830 + 136 = 966, which leaves 84 of the card's 1050 units free below the button.
        var login = UiKit.TopRow(card, "LoginButton", 136, 830, CardPadding);
        (menu.loginBtn, _) = UiKit.FilledButton(login, LanguageManager.GetText("LoginMenu_LoginBtn"), UiTheme.Primary, Color.White, 48);

        // Left empty here; LoginMenu writes the version each time the screen is about to show.
        menu.versionTxt = UiKit.Label(UiKit.BottomRow(root, "Version", 60, 56), "", 32, UiTheme.TextMuted, TextAnchor.MiddleCenter);
        return root;
    }

    private static void BuildHero(Node root)
    {
        var hero = UiKit.TopRow(root, "Hero", 860, 0);
        UiKit.Panel(hero, UiTheme.Primary);
        // Two soft circles give the band some depth.
        var big = hero.AddChild("CircleA").Place(new Vector2(1, 1), new Vector2(620, 620), new Vector2(180, 200), new Vector2(1, 1));
        // A radius of half the size, 310 of 620, makes the panel a circle. Its offset pushes it
        // 180 units past the right edge and 200 above the top, so only a part is in view.
        UiKit.Panel(big, Color.White.WithAlpha(0.07f), 310);
        // Sticks out 140 units past the left edge, which leaves 240 of its 380 units of width on
        // the screen.
        var small = hero.AddChild("CircleB").Place(new Vector2(0, 0), new Vector2(380, 380), new Vector2(-140, 40), new Vector2(0, 0));
        UiKit.Panel(small, Color.White.WithAlpha(0.06f), 190);

        var logo = hero.AddChild("Logo").Place(new Vector2(0.5f, 1), new Vector2(176, 176), new Vector2(0, -150), new Vector2(0.5f, 1));
        UiKit.Panel(logo, Color.White, 48);
        UiKit.Label(UiKit.Fill(logo, "Mark"), LanguageManager.GetText("LoginMenu_LogoMark"), 112, UiTheme.Primary,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        UiKit.Label(UiKit.TopRow(hero, "AppName", 110, 362, 40), LanguageManager.GetText("LoginMenu_AppName"), 84, Color.White,
            TextAnchor.MiddleCenter, FontStyle.Bold);
        UiKit.Label(UiKit.TopRow(hero, "Tagline", 60, 480, 80), LanguageManager.GetText("LoginMenu_Tagline"), 38,
            Color.White.WithAlpha(0.85f), TextAnchor.MiddleCenter);
    }

    private static InputField Field(Node card, string name, float top, string placeholder, ContentType contentType)
    {
        var node = UiKit.TopRow(card, name, FieldHeight, top, CardPadding);
        var background = UiKit.Panel(node, UiTheme.Background, 24);
        var field = node.AddComponent<InputField>();
        field.Placeholder = placeholder;
        field.ContentType = contentType;
        field.FontSize = 44;
        field.Padding = 36;
        field.Color = UiTheme.TextDark;
        field.CaretColor = UiTheme.Primary;
        field.PlaceholderColor = UiTheme.TextMuted.WithAlpha(0.8f);
        field.SelectionColor = UiTheme.Primary.WithAlpha(0.25f);
        // Idle repeats the colour the panel was created with. If the two differed, the field could
        // change colour without ever having the focus.
        var tint = node.AddComponent<FieldFocusTint>();
        tint.Background = background;
        tint.Field = field;
        tint.Idle = UiTheme.Background;
        tint.Focused = Mix(UiTheme.Surface, UiTheme.Primary, 0.08f);
        return field;
    }

    private static Toggle RememberMe(Node options)
    {
        var node = options.AddChild("RememberMe").Place(new Vector2(0, 0.5f), new Vector2(420, 84), Vector2.Zero, new Vector2(0, 0.5f));
        UiKit.Panel(node, Color.Transparent);
        var toggle = node.AddComponent<Toggle>();
        var box = node.AddChild("Box").Place(new Vector2(0, 0.5f), new Vector2(56, 56), Vector2.Zero, new Vector2(0, 0.5f));
        UiKit.Panel(box, UiTheme.Line, 14);
        // Inset by 4 on each side, the inner panel leaves a 4-unit rim of the line colour as the
        // box's border.
        var inner = UiKit.Fill(box, "Inner", 4);
        UiKit.Panel(inner, UiTheme.Surface, 11);
        var check = UiKit.Fill(box, "Check", 10);
        UiKit.Panel(check, UiTheme.Primary, 7);
        // Starts hidden to match a toggle that is off; from then on the toggle controls it as its
        // Checkmark.
        check.SetActive(false);
        toggle.Checkmark = check;
        var label = node.AddChild("Label").Stretch();
        // The label is 80 units narrower than the toggle and moved 40 to the right, so it runs
        // from 80 to the right edge at 420. That clears the 56-unit box by 24.
        label.SizeDelta = new Vector2(-80, 0);
        label.AnchoredPosition = new Vector2(40, 0);
        UiKit.Label(label, LanguageManager.GetText("LoginMenu_RememberMe"), 36, UiTheme.TextDark);
        return toggle;
    }

    /// <summary>
    /// Goes from a to b by the share t, channel by channel, with the fraction cut off: 255 towards
    /// 0 at 0.08 is 234.6 and gives 234. A t from 0 to 1 keeps the result within a byte. The alpha
    /// of both colours is ignored.
    /// </summary>
    private static Color Mix(Color a, Color b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));
}
