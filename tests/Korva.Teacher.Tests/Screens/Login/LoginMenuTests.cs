/*
 * Checks the sign-in form without a service: which warning an incomplete form gives, how Enter
 * moves through it, and when a stored record fills it. Open shows the login menu, with the stored
 * record as its optional argument, and steps a frame before handing it out. The tests then type,
 * click or press keys and read the top notification, which tells how far signing in got.
 */
using Korva.Engine.Input;
using Korva.Framework.Menus;
using Korva.Teacher.Screens.Login;
using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Tests.Screens.Login;

[Collection(EngineAppCollection.Name)]
public sealed class LoginMenuTests : IDisposable
{
    private readonly ScreenHost _f = new();

    public void Dispose() => _f.Dispose();

    private LoginMenu Open(object? arg = null)
    {
        MenuManager.OpenMenu(AppMenu.LoginMenu, MenuMode.Single, arg);
        _f.Step();
        return _f.Menu<LoginMenu>()!;
    }

    /// <summary>
    /// With both fields empty only the user name is reported, because it is checked before the
    /// password.
    /// </summary>
    [Theory]
    [InlineData("", "", "Lütfen kullanıcı adınızı girin.", "UserName")]
    [InlineData("", "gizli", "Lütfen kullanıcı adınızı girin.", "UserName")]
    [InlineData("öğretmen", "", "Lütfen şifrenizi girin.", "Password")]
    public void An_empty_field_is_shaken_and_named_in_a_top_notification(string user, string pass, string warning, string shaken)
    {
        var menu = Open();
        menu.userNameTxt.Text = user;
        menu.passTxt.Text = pass;
        var field = shaken == "UserName" ? menu.userNameTxt.Node : menu.passTxt.Node;
        var rest = field.AnchoredPosition;

        _f.Click(menu.loginBtn.Node);
        Assert.True(_f.Top.Node.ActiveSelf);
        Assert.Equal(warning, _f.Top.msgTxt.Value);
        _f.Step(3);
        Assert.NotEqual(rest, field.AnchoredPosition);

        // This wait outlasts both the shake and the notification. The field must then be exactly
        // where it started, or repeated warnings would push it away.
        _f.Wait(3.1f);
        Assert.Equal(rest, field.AnchoredPosition);
        Assert.False(_f.Top.Node.ActiveSelf);
    }

    [Fact]
    public void A_complete_form_shows_no_warning()
    {
        var menu = Open();
        menu.userNameTxt.Text = "ayşe.öğretmen";
        menu.passTxt.Text = " boşluklu ";
        _f.Click(menu.loginBtn.Node);
        Assert.False(_f.Top.Node.ActiveSelf);
    }

    [Fact]
    public void Enter_goes_from_the_user_name_to_the_password_and_then_signs_in()
    {
        var menu = Open();
        _f.Click(menu.userNameTxt.Node);
        _f.Input.TypeText("öğretmen");
        _f.Input.PressKey(Key.Enter);
        _f.Step(2);
        Assert.True(menu.passTxt.IsFocused);
        _f.Input.PressKey(Key.Enter);
        _f.Step(2);
        // The password is still empty, so this warning proves that the second Enter started the
        // sign-in.
        Assert.Equal("Lütfen şifrenizi girin.", _f.Top.msgTxt.Value);
        Assert.Equal("öğretmen", menu.userNameTxt.Text);
    }

    [Fact]
    public void Enter_after_a_click_on_the_toggle_signs_in_too()
    {
        var menu = Open();
        menu.userNameTxt.Text = "öğretmen";
        _f.Click(menu.rememberMeToggle.Node);
        Assert.True(menu.rememberMeToggle.IsOn);
        // The toggle was clicked last, so no text field takes this key; the form itself has to
        // react, to the keypad's Enter as well.
        _f.Input.PressKey(Key.KeypadEnter);
        _f.Step(2);
        Assert.Equal("Lütfen şifrenizi girin.", _f.Top.msgTxt.Value);
    }

    [Fact]
    public void Lost_password_needs_the_user_name()
    {
        var menu = Open();
        _f.Click(menu.lostPasswordBtn.Node);
        Assert.Equal("Şifrenizi sıfırlamak için kullanıcı adınızı girin.", _f.Top.msgTxt.Value);
    }

    /// <summary>
    /// The third record holds a name and a password too, but rememberMe is false, so neither may
    /// appear in the form.
    /// </summary>
    public static TheoryData<UserDataModel?, string, string, bool> StoredRecords => new()
    {
        { null, "", "", false },
        { new UserDataModel { loginName = "ali", loginPass = "p1", rememberMe = true }, "ali", "p1", true },
        { new UserDataModel { loginName = "ali", loginPass = "p1", rememberMe = false }, "", "", false },
    };

    [Theory]
    [MemberData(nameof(StoredRecords))]
    public void The_form_opens_with_the_stored_record_only_when_it_was_to_be_remembered(
        UserDataModel? stored, string user, string pass, bool remember)
    {
        var menu = Open(stored);
        Assert.Equal((user, pass, remember), (menu.userNameTxt.Text, menu.passTxt.Text, menu.rememberMeToggle.IsOn));
        Assert.Equal("v" + _f.App.Device.AppVersion, menu.versionTxt.Value);
    }
}
