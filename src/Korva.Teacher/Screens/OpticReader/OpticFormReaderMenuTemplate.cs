using System.Numerics;
using Korva.Engine.Controls;
using Korva.Engine.Nodes;
using Korva.Engine.Rendering;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;

namespace Korva.Teacher.Screens.OpticReader;

/// <summary>
/// Builds the reader screen: a header with the title and the close button, the camera image (or the
/// read sheet) in the middle under a band with the reader's hint, and the retry and save buttons at the foot.
/// </summary>
public static class OpticFormReaderMenuTemplate
{
    public const string Path = MenuManager.MenuTemplatePrefix + nameof(AppMenu.OpticFormReaderMenu);
    private const float HeaderHeight = 200f;
    private const float FootHeight = 360f;
    private const float StudentRowHeight = 110f;
    private const float Side = 48f;
    private const float HintHeight = 150f;

    /// <summary>The read sheet's inset from the middle's bottom; more while the saves-waiting row shows under it.</summary>
    public const float FormBottom = 24f;
    public const float FormBottomOverSaves = SavesRowBottom + SavesRowHeight + 12f;
    private const float SavesRowHeight = 84f;
    private const float SavesRowBottom = 16f;

    // Dark behind the camera image, as a viewfinder.
    private static readonly Color CameraBackground = new(18, 22, 28);

    /// <summary>Registers the reader screen and the sheet-kind choice.</summary>
    public static void Register(Templates templates)
    {
        templates.Register(Path, Build);
        templates.Register(MenuManager.MenuTemplatePrefix + nameof(AppMenu.SelectOpticTypePopup), SelectOpticTypePopupTemplate.Build);
    }

    public static Node Build()
    {
        var root = new Node(nameof(AppMenu.OpticFormReaderMenu)).Stretch();
        UiKit.Panel(root, CameraBackground);
        var menu = root.AddComponent<OpticFormReaderMenu>();

        (menu.closeBtn, _) = UiKit.TitleBar(root, LanguageManager.GetText("OpticReader_Title"), LanguageManager.GetText("CloseBtn"), HeaderHeight, Side);

        var middle = root.AddChild("Middle").Stretch();
        middle.Pivot = new Vector2(0.5f, 1);
        middle.SizeDelta = new Vector2(0, -(HeaderHeight + FootHeight));
        middle.AnchoredPosition = new Vector2(0, -HeaderHeight);
        menu.cameraArea = middle.AddChild("CameraArea").Stretch();
        // The hint has a band of its own over the camera image's top, so a read sheet never covers it.
        var band = UiKit.TopRow(middle, "HintBand", HintHeight, 0);
        UiKit.Panel(band, CameraBackground.WithAlpha(0.85f));
        var hint = UiKit.Label(UiKit.Band(band, "Hint", 8, 8, Side), LanguageManager.GetText(OpticFormReaderMenu.HintKey), 38,
            OpticFormReaderMenu.HintColour, TextAnchor.MiddleCenter);
        hint.WordWrap = true;
        menu.hintTxt = hint;

        var form = UiKit.Band(middle, "FormImage", HintHeight + 16, FormBottom, 24);
        menu.formImage = form.AddComponent<RawImage>();
        menu.formImage.PreserveAspect = true;
        form.SetActive(false);

        // How many saves wait for the service, over the camera image or the sheet; shown only while some do.
        var waiting = UiKit.BottomRow(middle, "SavesWaiting", SavesRowHeight, SavesRowBottom, Side);
        UiKit.Panel(waiting, UiTheme.Accent, UiKit.Radius);
        menu.savesWaitingTxt = UiKit.Label(UiKit.Fill(waiting, "Label", 8), "", 36, UiTheme.TextDark, TextAnchor.MiddleCenter, FontStyle.Bold);
        waiting.SetActive(false);

        var foot = UiKit.BottomRow(root, "Foot", FootHeight, 0);
        UiKit.Panel(foot, UiTheme.Surface);
        // The student the sheet will be saved for, beside the save button; a tap opens the picker again.
        var student = UiKit.TopRow(foot, "StudentBtn", StudentRowHeight - 20, 24, Side);
        (menu.studentBtn, menu.studentTxt) = UiKit.FilledButton(student, "", UiTheme.Background, UiTheme.TextDark, 40);
        menu.studentTxt.BestFit = true;
        student.SetActive(false);
        var buttons = UiKit.BottomRow(foot, "Buttons", FootHeight - StudentRowHeight, 0);
        var retry = buttons.AddChild("ReTryBtn").Place(new Vector2(0, 0.5f), new Vector2(440, 130), new Vector2(Side, 0), new Vector2(0, 0.5f));
        (menu.retryBtn, _) = UiKit.FilledButton(retry, LanguageManager.GetText("ReTryBtn"), UiTheme.Background, UiTheme.Primary, 44);
        var save = buttons.AddChild("SaveBtn").Place(new Vector2(1, 0.5f), new Vector2(440, 130), new Vector2(-Side, 0), new Vector2(1, 0.5f));
        UiKit.FilledButton(save, LanguageManager.GetText("OpticReader_SaveBtn"), UiTheme.Success, Color.White, 44);
        menu.saveBtn = save;
        save.SetActive(false);
        return root;
    }
}
