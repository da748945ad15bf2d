using Korva.Engine;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;
using Korva.Teacher.Services;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Host;

/// <summary>Starts the app on a running engine: the screen templates, the session, then the root objects.</summary>
public static class TeacherApp
{
    private const string VimeoApi = "https://api.vimeo.com";

    public static void Start(EngineApp app, HostOptions options)
    {
        ScreenTemplates.Register(app.Templates);
        app.ClearColor = UiTheme.Background;
        var domain = ConfigManager.Configs.CurrentDomain ?? "";
        var session = new UserSession(new EngineSessionStorage(app.SecurePrefs), new EngineSessionStorage(app.Prefs),
            app.Device.DeviceId, vimeoGeneralToken: "");
        AppStartup.Start(app, new ServiceOptions { Domain = domain, ZerinDomain = domain, VimeoApi = VimeoApi }, session, pushClient: null);
    }
}
