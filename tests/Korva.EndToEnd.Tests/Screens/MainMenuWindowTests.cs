/*
 * Starts the app with login arguments, waits until the lesson list is filled, then makes its
 * checks on one tree snapshot, so they all describe the same moment.
 */
using Korva.EndToEnd.Tests.Fixtures;

namespace Korva.EndToEnd.Tests.Screens;

public sealed class MainMenuWindowTests
{
    private const string Rows = "Root/MenuManager/Menus/MainMenu/Sheet/LessonsScroll/Lessons/LessonsListItem";

    [Fact]
    public void An_unattended_sign_in_on_the_embedded_demo_service_ends_on_the_main_menu_with_the_demo_lessons()
    {
        // No server given: the app starts the demo service itself.
        using var app = AppProcess.Start("--width", "540", "--height", "960", "--login", "ogretmen:korva");

        // 8-B is the last lesson expected below, so waiting for it lets the earlier rows arrive
        // first.
        app.WaitForNode(n => n.Path == Rows + "/ClassName" && n.IsShown && n.Texts.Contains("8. Sınıf(8-B)"), TimeSpan.FromSeconds(60));

        var tree = app.ReadTree();
        Assert.DoesNotContain(tree, n => n.Path == "Root/MenuManager/Menus/LoginMenu" && n.IsShown);
        Assert.Contains(tree, n => n.Path.EndsWith("Header/UserTitle") && n.IsShown && n.Texts.Contains("Ayşe Demir"));
        var classes = tree.Where(n => n.Path == Rows + "/ClassName" && n.IsShown).SelectMany(n => n.Texts).ToList();
        // Order and duplicates count: 8-A is expected twice.
        Assert.Equal(["7. Sınıf(7-A)", "7. Sınıf(7-B)", "8. Sınıf(8-A)", "8. Sınıf(8-A)", "8. Sınıf(8-B)"], classes);
        // Rows sit one under the other inside the window.
        var rows = tree.Where(n => n.Path == Rows && n.IsShown).ToList();
        // Each row is paired with the next. A row at Y 100 with height 50 needs the next one above
        // 149, so touching rows at 150 pass.
        Assert.All(rows.Zip(rows.Skip(1)), pair => Assert.True(pair.Second.Y > pair.First.Y + pair.First.Height - 1));
        Assert.DoesNotContain("loginPass", app.Output);
    }
}
