using Korva.EndToEnd.Tests.Fixtures;

namespace Korva.EndToEnd.Tests.Screens;

public sealed class LoginWindowTests
{
    private const string Card = "Root/MenuManager/Menus/LoginMenu/Card";
    private const string TopMessage = "Root/MenuManager/TopNotify/Message";

    [Fact]
    public void Signing_in_with_a_Turkish_user_name_and_no_password_shows_the_password_warning()
    {
        using var app = AppProcess.Start("--width", "540", "--height", "960");
        const string userName = "Ayşe Işıl Öğütçü";
        // The start's template refresh holds the loading veil, which takes the clicks, until the list is in.
        app.WaitForNode(n => n.Path == "Root/MenuManager/Loading" && !n.IsShown, TimeSpan.FromSeconds(10));

        // The start's template refresh holds the loading indicator over the form until the service has answered it.
        app.WaitForNode(n => n.Path == "Root/MenuManager/Loading" && !n.IsShown && app.Output.Contains("GetFmtList"), TimeSpan.FromSeconds(30));
        app.Click(Card + "/UserName");
        app.Type(userName);
        var field = app.WaitForNode(n => n.Path == Card + "/UserName" && n.Texts.Contains(userName));
        Assert.True(field.IsShown);

        app.Click(Card + "/LoginButton");

        var warning = app.WaitForNode(n => n.Path == TopMessage && n.IsShown && n.Texts.Contains("Lütfen şifrenizi girin."),
            TimeSpan.FromSeconds(10));
        Assert.True(warning.Width > 0);
        // The form stays as typed.
        Assert.Contains(app.ReadTree(), n => n.Path == Card + "/UserName" && n.Texts.Contains(userName));
        Assert.Contains(app.ReadTree(), n => n.Path == Card + "/Password" && n.Texts.All(t => t.Length == 0));
    }
}
