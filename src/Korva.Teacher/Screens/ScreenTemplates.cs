/*
 * Hands one Templates registry to a fixed sequence of template classes, each of which has its own
 * Register method for its screens. Nothing is returned, so the whole effect lies in what those
 * calls do with the registry. A template class that is not called here gets no registration from
 * this method.
 */
using Korva.Engine.Nodes;
using Korva.Teacher.Screens.Assign;
using Korva.Teacher.Screens.BarcodeExams;
using Korva.Teacher.Screens.CodeReader;
using Korva.Teacher.Screens.Content;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Screens.Lesson;
using Korva.Teacher.Screens.Login;
using Korva.Teacher.Screens.MainMenu;
using Korva.Teacher.Screens.OpticReader;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Screens.VideoPlayer;
using Korva.Teacher.Screens.VirtualClass;

namespace Korva.Teacher.Screens;

/// <summary>Registers the templates of every screen family the app has.</summary>
public static class ScreenTemplates
{
    public static void Register(Templates templates)
    {
        LoginMenuTemplate.Register(templates);
        // Brings in the two notification boxes along with the popups, so they need no call of
        // their own here.
        PopupTemplates.Register(templates);
        MainMenuTemplate.Register(templates);
        CodeReadMenuTemplate.Register(templates);
        AssignExamMenuTemplate.Register(templates);
        AssignHomeworkMenuTemplate.Register(templates);
        BarcodeExamsMenuTemplate.Register(templates);
        OpticFormReaderMenuTemplate.Register(templates);
        DocumentsMenuTemplate.Register(templates);
        QuestionPoolMenuTemplate.Register(templates);
        LessonMenuTemplate.Register(templates);
        HomeworksMenuTemplate.Register(templates);
        HomeworkDetailMenuTemplate.Register(templates);
        BasicVideoPlayerMenuTemplate.Register(templates);
        VirtualClassMenuTemplate.Register(templates);
    }
}
