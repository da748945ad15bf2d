using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Services.Session;

/// <summary>
/// What the sign-in screen asks of the services after a successful sign-in, and what its form shows for a
/// stored record. Opening screens stays with the screen.
/// </summary>
public sealed class SignInFlow
{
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
