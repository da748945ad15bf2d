/*
 * Signs in through the real app process and opens the lesson screen from the main menu's lesson
 * list. The test then walks the tabs in order: homeworks, documents, subjects, students. Each step
 * clicks a tab, collects its row texts through Texts, checks them and takes a screenshot. Texts
 * waits for a filled row, so it is also the wait for the tab switch.
 */
using Korva.EndToEnd.Tests.Fixtures;

namespace Korva.EndToEnd.Tests.Screens;

public sealed class LessonWindowTests
{
    private const string Lesson = "Root/MenuManager/Menus/LessonMenu/";
    /// <summary>
    /// Lesson rows share this path; the title check after the click proves that the 7-A row was
    /// opened.
    /// </summary>
    private const string FirstRow = "Root/MenuManager/Menus/MainMenu/Sheet/LessonsScroll/Lessons/LessonsListItem";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_lesson_row_opens_the_lesson_screen_with_its_four_tabs_filled_from_the_demo_service()
    {
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--login", "ogretmen:korva");
        app.WaitForNode(n => n.Path == FirstRow + "/ClassName" && n.IsShown && n.Texts.Contains("7. Sınıf(7-A)"), Long);
        AppProcess.Frames(20);
        app.Click(FirstRow);

        var title = app.WaitForNode(n => n.Path == Lesson + "Header/Title" && n.IsShown, Long);
        // Class and lesson name are one text with a line break, so Single fails if they are split
        // into two.
        Assert.Equal("7. Sınıf(7-A)\nMatematik", Assert.Single(title.Texts));

        // The first tab shows the class's homework of the last week.
        Assert.Contains("Oran ve Orantı Ödevi", Texts(app, "HomeworksTabContent", "HomeworkListItem/HomeworkName"));
        app.Screenshot(app.ShotPath("lesson-homeworks.png"));

        app.Click(Lesson + "Tabs/DocumentsTab");
        var documents = Texts(app, "DocumentsTabContent", "DocumentListItem/Name");
        Assert.Equal(7, documents.Count);
        Assert.Equal("Tam Sayılar Konu Özeti", documents[0]);
        app.Screenshot(app.ShotPath("lesson-documents.png"));

        app.Click(Lesson + "Tabs/SubjectsTab");
        Assert.NotEmpty(Texts(app, "SubjectsTabContent", "SubjectListItem/Name"));
        app.Screenshot(app.ShotPath("lesson-subjects.png"));

        app.Click(Lesson + "Tabs/StudentsTab");
        var students = Texts(app, "StudentsTabContent", "LessonStudentListItem/StudentName");
        Assert.Equal(8, students.Count);
        Assert.Equal("Elif Yılmaz", students[0]);
        app.Screenshot(app.ShotPath("lesson-students.png"));

        // Only the chosen tab shows.
        var shownTabs = app.ReadTree().Where(n => n.IsShown && n.Path.StartsWith(Lesson) && n.Path.EndsWith("TabContent")).Select(n => n.Path);
        // The comparison is against a one-item list, so a second tab content left visible fails as
        // well as a missing one.
        Assert.Equal([Lesson + "StudentsTabContent"], shownTabs);
    }

    // The texts of the tab's shown rows once at least one row shows.
    private static List<string> Texts(AppProcess app, string tab, string rowText)
    {
        var path = Lesson + tab + "/ListScroll/Items/" + rowText;
        app.WaitForNode(n => n.Path == path && n.IsShown && n.Texts.Any(t => t.Length > 0), Long);
        // The wait ends at the first row with text; the extra frames let the other rows fill
        // before the tree is read again. Texts come in tree order, which the checks on index 0 and
        // on the counts rely on.
        AppProcess.Frames(10);
        return app.ReadTree().Where(n => n.Path == path && n.IsShown).SelectMany(n => n.Texts).ToList();
    }
}
