/*
 * Shows one test's name and lesson, and on a tap leaves the exams screen for the homework
 * assignment of that test. BarcodeExamsMenu reuses pooled rows and sets ItemData on each one it
 * shows, so the setter overwrites both texts, with empty ones where a value is missing.
 */
using Korva.Engine.Controls;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Screens.BarcodeExams;

/// <summary>One test of a question book; a tap gives it as homework.</summary>
public sealed class BarcodeExamListItem : View
{
    public Text nameTxt = null!;
    public Button itemBtn = null!;

    // The test's lesson under its name; optional in the design.
    public Text? lessonTxt;

    private BarcodeBookExamDTO? _itemData;

    public BarcodeBookExamDTO? ItemData
    {
        get => _itemData;
        set
        {
            _itemData = value;
            nameTxt.Value = value?.TestAdi ?? "";
            if (lessonTxt != null)
                lessonTxt.Value = value?.DersAdi ?? "";
        }
    }

    public override void OnRegister() => itemBtn.OnClick.AddListener(OnClick_Item);

    public void OnClick_Item()
    {
        if (_itemData is not { } test)
            return;
        MenuManager.CloseMenu(AppMenu.BarcodeExamsMenu, null);
        // With fromBarcode set, TestClassesRequest.Send looks the id up as a book test's; without
        // it the same id would go to SelectClassesForHomework.
        MenuManager.OpenMenu(AppMenu.AssignHomeworkMenu, MenuMode.Additive,
            new AssignHomeworkMenuArg { testId = test.Id, fromBarcode = true, KitapId = test.KitapId });
    }
}
