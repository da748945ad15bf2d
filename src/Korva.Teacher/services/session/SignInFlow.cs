namespace Korva.Teacher.Services;

// What the sign-in screen asks of the services: checking the form, the two requests, and the work
// after a successful sign-in. Opening screens and animating fields stay with the screen.
public sealed class SignInFlow
{
    public const string MISSING_USER_NAME = "Login_Warning_Missing_UserName";
    public const string MISSING_PASSWORD = "Login_Warning_Missing_Pass";
    public const string MISSING_LOST_PASSWORD_NAME = "Register_EmailMiss";

    private readonly WebServiceManager _service;
    private readonly UserSession _session;
    private readonly Action _sendPushToken;
    private readonly Action _askWrongOpticTypes;

    // askWrongOpticTypes asks for the wrong-optic-type list of the new session; sendPushToken hands the
    // push token to the service.
    public SignInFlow(WebServiceManager service, UserSession session, Action askWrongOpticTypes, Action sendPushToken)
    {
        _service = service;
        _session = session;
        _askWrongOpticTypes = askWrongOpticTypes;
        _sendPushToken = sendPushToken;
    }

    // Sends the sign-in with both texts as typed; or returns the message key of the empty field.
    public string? Login(string userName, string pass)
    {
        if (string.IsNullOrEmpty(userName))
            return MISSING_USER_NAME;
        if (string.IsNullOrEmpty(pass))
            return MISSING_PASSWORD;
        _service.UserLogin(userName, pass);
        return null;
    }

    public string? LostPassword(string userName)
    {
        if (string.IsNullOrEmpty(userName))
            return MISSING_LOST_PASSWORD_NAME;
        _service.LostPassword(userName);
        return null;
    }

    // Run by the screen when the sign-in answer arrives; false (and nothing done) unless it succeeded.
    // The screen opens the main menu when this returns true.
    public bool OnSignedIn(UserDataModel? record, bool rememberMe)
    {
        if (record is not { status: true })
            return false;
        _askWrongOpticTypes();
        record.rememberMe = rememberMe;
        _session.Store(record);
        _sendPushToken();
        _service.GetVimeoTokens();
        return true;
    }

    // What the form shows for a stored record: its name and password only when it was to be remembered.
    public static (string UserName, string Password, bool RememberMe) FormValues(UserDataModel? stored) =>
        stored == null ? ("", "", false)
        : stored.rememberMe ? (stored.loginName, stored.loginPass ?? "", true)
        : ("", "", false);
}
