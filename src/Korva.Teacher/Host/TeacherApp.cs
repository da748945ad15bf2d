using Korva.Engine;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Host;

/// <summary>
/// Starts the app on a running engine: the screen templates, the education service (the one given, or the
/// demo service on a free local port; the build's company is pointed at it), the session, then the root
/// objects in their fixed order.
/// </summary>
public static class TeacherApp
{
    public static void Start(EngineApp app, HostOptions options)
    {
        ScreenTemplates.Register(app.Templates);
        app.ClearColor = UiTheme.Background;
        var service = ServiceConnection.Open(app, options.Server ?? ConfigManager.Configs.serverUrl);
        var session = new UserSession(new EngineSessionStorage(app.SecurePrefs), new EngineSessionStorage(app.Prefs),
            app.Device.DeviceId, vimeoGeneralToken: "");
        AppStartup.Start(app, service.ServiceOptions, session, service.CreatePushClient(app.LoggerFactory));
        if (options.Login is { } login) app.Root.AddComponent(new UnattendedSignIn(login));
    }
}
