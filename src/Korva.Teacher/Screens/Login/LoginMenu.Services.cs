using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.TemplateStore;

namespace Korva.Teacher.Screens.Login;

/// <summary>Where the sign-in screen meets the service client: the two requests and the answers to them.</summary>
public partial class LoginMenu
{
    public override void OnShowAfter(object? arg)
    {
        Listen(WebServiceManager.USER_LOGIN, OnUserLoginAnswer);
        Listen(WebServiceManager.LOST_PASSWORD, OnLostPasswordAnswer);
    }

    // Signed in: the session's follow-up requests, then the main menu.
    public void UserLoginResult(UserDataModel? record)
    {
        if (AppServices.ServiceManager is not { } service || AppServices.Session is not { } session)
            return;
        var flow = new SignInFlow(service, session,
            () => service.GetWrongFMTList(list =>
            {
                if (FmtFileManager.Instance is { } store)
                    store.wrongFmts = list;
            }),
            () => AppServices.Push?.SentFCMToken());
        if (!flow.OnSignedIn(record, rememberMeToggle.IsOn))
            return;
        // The teacher's saves kept by an earlier run go now.
        AppServices.SaveQueue?.SignedIn(record!.userId);
        MenuManager.OpenMenuAsync(AppMenu.MainMenu, MenuMode.Single, null);
    }

    partial void UserLogin(string loginName, string pass) => AppServices.ServiceManager?.UserLogin(loginName, pass);

    partial void LostPassword(string loginName) => AppServices.ServiceManager?.LostPassword(loginName);

    private void OnUserLoginAnswer(ObserverParam e)
    {
        _signingIn = false;
        loginBtn.Interactable = true;
        UserLoginResult(e.Data as UserDataModel);
    }

    private void OnLostPasswordAnswer(ObserverParam e)
    {
        if (e.Data is ServiceResponse answer)
            MenuManager.OpenNotify(AppNotificationType.TopAlign, answer.statusMessage, true);
    }

    // A screen opened again while showing keeps one listener per answer.
    private void Listen(string key, Action<ObserverParam> handler)
    {
        if (DispatchManager.Instance is not { } dispatcher)
            return;
        dispatcher.RemoveListener(this, key, handler);
        dispatcher.AddListener(this, key, handler);
    }
}
