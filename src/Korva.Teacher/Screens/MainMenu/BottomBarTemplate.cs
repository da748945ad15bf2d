using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.MainMenu;

/// <summary>Builds the bottom bar the teacher's screens carry: entries with an icon and a label, the raised optic reading button in the middle.</summary>
public static class BottomBarTemplate
{
    /// <summary>The bar at the foot of <paramref name="root"/>; its entries go into the returned row, sharing its width.</summary>
    public static (BottomBar Bar, Node Items) Build(Node root, float height)
    {
        var bar = UiKit.BottomRow(root, "BottomBar", height, 0);
        UiKit.Panel(bar, UiTheme.Surface);
        UiKit.Panel(UiKit.TopRow(bar, "Line", 2, 0), UiTheme.Line);
        var bottomBar = bar.AddComponent<BottomBar>();
        var items = UiKit.Fill(bar, "Items");
        items.SizeDelta = new Vector2(-48, 0);
        items.AddComponent<EvenRowLayout>();
        return (bottomBar, items);
    }

    /// <summary>An entry shown only when the program's <paramref name="permission"/> switch allows it.</summary>
    public static Button Entry(Node items, string name, string labelKey, NavIcon.Shape shape, TabPermission permission)
    {
        var node = items.AddChild(name);
        UiKit.Panel(node, Color.Transparent);
        var button = node.AddComponent<Button>();
        node.AddComponent<MenuPermission>().tabPermission = permission;
        var icon = node.AddChild("Icon").Place(new Vector2(0.5f, 1), new Vector2(64, 64), new Vector2(0, -52), new Vector2(0.5f, 1));
        var drawn = icon.AddComponent<NavIcon>();
        drawn.Kind = shape;
        drawn.Color = UiTheme.TextMuted;
        var label = UiKit.Label(UiKit.BottomRow(node, "Label", 48, 38), LanguageManager.GetText(labelKey), 30, UiTheme.TextDark,
            TextAnchor.MiddleCenter);
        label.WordWrap = false;
        label.BestFit = true;
        return button;
    }

    /// <summary>The middle entry stands out: a raised round button in the primary colour.</summary>
    public static Button ReadOpticEntry(Node items)
    {
        // The button is the whole entry, as on the others: a tap on the circle (also where it rises above the
        // bar) or on the label reads.
        var node = items.AddChild("ReadOpticBtn");
        UiKit.Panel(node, Color.Transparent);
        var button = node.AddComponent<Button>();
        var circle = node.AddChild("Circle").Place(new Vector2(0.5f, 1), new Vector2(148, 148), new Vector2(0, 52), new Vector2(0.5f, 1));
        UiKit.Panel(circle, UiTheme.Surface, 74);
        var inner = UiKit.Fill(circle, "Fill", 10);
        UiKit.Panel(inner, UiTheme.Primary, 64);
        var icon = inner.AddChild("Icon").Place(new Vector2(0.5f, 0.5f), new Vector2(60, 60));
        var drawn = icon.AddComponent<NavIcon>();
        drawn.Kind = NavIcon.Shape.ReadOptic;
        drawn.Color = Color.White;
        var label = UiKit.Label(UiKit.BottomRow(node, "Label", 48, 38), LanguageManager.GetText("MainMenu_ReadOpticBtn"), 30,
            UiTheme.Primary, TextAnchor.MiddleCenter, FontStyle.Bold);
        label.WordWrap = false;
        label.BestFit = true;
        return button;
    }
}
