using Korva.Framework.Utils;
using Korva.Teacher.Services.Session;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Core;

/// <summary>
/// Sign-in, lost password, the video tokens and the push token. The sign-in URL carries the password,
/// as the service requires: no URL of these requests is ever written to a log.
/// </summary>
public partial class WebServiceManager
{
    public const string USER_LOGIN = "UserLoginForTeacher";
    public const string LOST_PASSWORD = "UserLostPassword";
    public const string GET_VIMEO_TOKENS = "GetVimeoTokens";
    public const string SEND_FCM_TOKEN = "SendFcmTokenZerinTeacher";

    private const float SignInMessageSeconds = 3f;

    public void UserLogin(string loginName, string pass)
    {
        string url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + USER_LOGIN)
            .Add("loginName", loginName).Add("loginPass", pass).Add("mobileDeviceId", _session.DeviceId);
        Start(async () =>
        {
            _host.ShowLoading();
            var answer = await SentToService<UserDataModel>(url);
            if (answer.status)
            {
                _session.SetUserData(answer);
            }
            else
            {
                if (answer.errorType == WebServiceError.FAIL)
                    AppLogger.Info(this, "LOGIN FAIL");
                _host.ShowTopNotification(answer.statusMessage, SignInMessageSeconds);
            }
            _host.HideLoading();
            Dispatch(USER_LOGIN, answer);
        });
    }

    public void LostPassword(string loginName)
    {
        string url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + LOST_PASSWORD).Add("userName", loginName);
        Start(async () =>
        {
            _host.ShowLoading();
            var answer = await SentToService<ServiceResponse>(url);
            _host.HideLoading();
            Dispatch(LOST_PASSWORD, answer);
            _log.LogInformation("---------------> lostPass: {Answer}", ServiceJson.ToJson(answer));
        });
    }

    // Stored as the session's tokens whatever the answer; a stored value "scheme token" keeps the token alone.
    public void GetVimeoTokens()
    {
        string url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_VIMEO_TOKENS)
            .Add("programId", User.programId);
        Start(async () =>
        {
            var answer = await SentToService<VimeoTokenListData>(url);
            if (answer.status && answer.VimeoTokenList is { Count: > 0 } list)
            {
                foreach (var token in list)
                {
                    if (!string.IsNullOrEmpty(token.Token))
                        token.Token = token.Token[(token.Token.LastIndexOf(' ') + 1)..];
                }
            }
            _session.VimeoTokens = answer;
        });
    }

    // The answer is not looked at; a failure is not retried.
    public void SentFCMToken(string fcmToken)
    {
        string url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + SEND_FCM_TOKEN)
            .Add("userId", User.userId).Add("programId", User.programId).Add("fcmToken", fcmToken);
        Start(async () => await SentToService<ServiceResponse>(url));
    }
}
