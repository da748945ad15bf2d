using Korva.Engine.Controls;
using Korva.Engine.Input;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Session;

namespace Korva.Teacher.Screens.Login;

/// <summary>
/// The sign-in screen: user name, password, remember-me and the version line. An empty field is shaken
/// and named in a top notification; a complete form goes to the sign-in request.
/// </summary>
public partial class LoginMenu : MenuBase
{
    public const string MISSING_USER_NAME = "Login_Warning_Missing_UserName";
    public const string MISSING_PASSWORD = "Login_Warning_Missing_Pass";
    public const string MISSING_LOST_PASSWORD_NAME = "Register_EmailMiss";

    // Filled by the template.
    public InputField userNameTxt = null!;
    public InputField passTxt = null!;
    public Toggle rememberMeToggle = null!;
    public Text versionTxt = null!;
    public Button loginBtn = null!;
    public Button lostPasswordBtn = null!;

    private bool _signingIn;

    /// <summary>A sign-in is under way: its answer has not come yet.</summary>
    public bool SigningIn => _signingIn;

    protected override void OnCreate()
    {
        loginBtn.OnClick.AddListener(OnClick_LoginBtn);
        lostPasswordBtn.OnClick.AddListener(OnClick_LostPasswordBtn);
        // Enter moves from the user name to the password and signs in from there, as on any desktop form.
        userNameTxt.OnSubmit.AddListener(_ => passTxt.Focus());
        passTxt.OnSubmit.AddListener(_ => OnClick_LoginBtn());
    }

    // Enter with no field taking it, after a click on the toggle for instance, signs in as well.
    protected override void Update()
    {
        if (App is not { } app || app.Input.Focused != null)
            return;
        if (app.Input.WasKeyPressed(Key.Enter) || app.Input.WasKeyPressed(Key.KeypadEnter)) OnClick_LoginBtn();
    }

    public override void OnShowBefore(object? arg)
    {
        versionTxt.Value = "v" + (App?.Device.AppVersion ?? string.Empty);
        _signingIn = false;
        loginBtn.Interactable = true;
        var (userName, password, rememberMe) = SignInFlow.FormValues(arg as UserDataModel);
        userNameTxt.SetTextWithoutNotify(userName);
        passTxt.SetTextWithoutNotify(password);
        rememberMeToggle.SetIsOnWithoutNotify(rememberMe);
    }

    public void OnClick_LoginBtn()
    {
        if (string.IsNullOrEmpty(userNameTxt.Text))
        {
            Warn(userNameTxt, MISSING_USER_NAME);
            return;
        }
        if (string.IsNullOrEmpty(passTxt.Text))
        {
            Warn(passTxt, MISSING_PASSWORD);
            return;
        }
        // One press, one sign-in: the button stays off until the answer, whatever starts it (click or Enter).
        if (_signingIn)
            return;
        _signingIn = true;
        loginBtn.Interactable = false;
        // Both texts as typed: no trimming.
        UserLogin(userNameTxt.Text, passTxt.Text);
    }

    public void OnClick_LostPasswordBtn()
    {
        if (string.IsNullOrEmpty(userNameTxt.Text))
        {
            Warn(userNameTxt, MISSING_LOST_PASSWORD_NAME);
            return;
        }
        LostPassword(userNameTxt.Text);
    }

    // Sends the sign-in; implemented where the screen meets the service client.
    partial void UserLogin(string loginName, string pass);

    // Asks the service to send the password; implemented where the screen meets the service client.
    partial void LostPassword(string loginName);

    private static void Warn(InputField field, string messageKey)
    {
        AnimationHelper.NotValidateValueAnim(field.Node);
        MenuManager.OpenNotify(AppNotificationType.TopAlign, LanguageManager.GetText(messageKey), true);
    }
}
