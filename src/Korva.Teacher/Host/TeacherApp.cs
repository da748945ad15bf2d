using Korva.Engine;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;
using Korva.Teacher.Services;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Host;

/// <summary>
/// Starts the app on a running engine: the screen templates, the demo education service on a free local
/// port (the build's company is pointed at it), the session, then the root objects in their fixed order.
/// </summary>
public static class TeacherApp
{
    public static void Start(EngineApp app, HostOptions options)
    {
        ScreenTemplates.Register(app.Templates);
        app.ClearColor = UiTheme.Background;
        var server = DemoServiceHost.Start(app);
        ConfigManager.UseServer(server);
        var session = new UserSession(new EngineSessionStorage(app.SecurePrefs), new EngineSessionStorage(app.Prefs),
            app.Device.DeviceId, vimeoGeneralToken: "");
        var push = new PushClient(server + DemoServiceHost.PushPath);
        AppStartup.Start(app, ServiceOptions.ForCurrentCompany(server, server + DemoServiceHost.VimeoPath), session, push);
    }
}
