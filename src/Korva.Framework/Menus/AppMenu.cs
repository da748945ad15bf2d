namespace Korva.Framework.Menus;

/// <summary>The app's screens. A screen's template is "Menus/" followed by the member's name.</summary>
public enum AppMenu
{
    LoginMenu = 0,
    MainMenu = 1,
    DynamicFilterPopup = 2,
    VirtualClassMenu = 3,
    BasicVideoPlayer = 4,
    DocumentsMenu = 5,
    HomeworksMenu = 6,
    QuestionPoolMenu = 7,
    HomeworkDetailMenu = 8,
    LessonMenu = 9,
    DateTimePickerPopup = 10,
    AssignHomeworkMenu = 11,
    CodeReadMenu = 12,
    BarcodeExamsMenu = 13,
    SelectQRActionPopup = 14,
    AssignExamMenu = 15,
    OpticFormReaderMenu = 16,
    SelectOpticTypePopup = 17,
}
