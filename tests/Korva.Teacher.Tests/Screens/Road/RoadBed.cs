using Korva.DemoService;
using Korva.Engine.Backends;
using Korva.Engine.Nodes;
using Korva.Engine.Tasks;
using Korva.Engine;
using Korva.Framework.Menus;
using Korva.Teacher.Host;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens.Login;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Screens;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Tests.Screens.Road;

/// <summary>
/// The whole app on the headless backend against the given demo service,
/// with the virtual camera filming the demo road's pages as the app's demo camera directs them,
/// signed in as the demo teacher.
/// </summary>
internal sealed class RoadBed : IDisposable
{
    public const float Frame = 1f / 60;
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-road-").FullName;

    public RoadBed(DemoServer server, string url)
    {
        Server = server;
        Backend = new HeadlessBackend(1080, 1920);
        App = new EngineApp(Backend, new EngineOptions
        {
            PersistentDataPath = Path.Combine(_folder, "data"),
            ReadOnlyDataPath = Path.Combine(System.AppContext.BaseDirectory, "Data"),
            KeysPath = Path.Combine(_folder, "keys"),
        });
        Camera = new FilmedPages(() => App.Time.FrameCount, [.. DemoRoadPages.Build()]);
        ScreenTemplates.Register(App.Templates);
        ConfigManager.UseServer(url);
        var session = new UserSession(new EngineSessionStorage(App.SecurePrefs), new EngineSessionStorage(App.Prefs),
            App.Device.DeviceId, vimeoGeneralToken: "");
        AppStartup.Start(App, ServiceOptions.ForCurrentCompany(url, url + "vimeo"), session, pushClient: null);
        App.Root.AddComponent(new DemoCameraDirector(Camera.Scene));
        Step();
    }

    public DemoServer Server { get; }
    public HeadlessBackend Backend { get; }
    public EngineApp App { get; }
    public FilmedPages Camera { get; }

    public NotificationBase Top => (NotificationBase)MenuManager.Instance!.topNotify!;
    public NotificationBase PopupBox => (NotificationBase)MenuManager.Instance!.notificationPopup!;

    /// <summary>Signs in through the sign-in screen as the demo teacher.</summary>
    public void SignIn()
    {
        Assert.True(StepUntil(() => Menu<LoginMenu>() is not null), "no sign-in screen");
        var login = Menu<LoginMenu>()!;
        login.userNameTxt.Text = "ogretmen";
        login.passTxt.Text = "korva";
        login.OnClick_LoginBtn();
        Assert.True(StepUntil(() => AppServices.Session?.ClientDetail.userId == 1042), "not signed in: " + Top.msgTxt.Value);
    }

    public T? Menu<T>() where T : MenuBase => MenuManager.ActiveMenus.OfType<T>().FirstOrDefault(m => m.IsShowing);

    public void Open(AppMenu menu, object? arg)
    {
        MainThread.Post(() => MenuManager.OpenMenu(menu, MenuMode.Additive, arg));
        Step();
    }

    public void Step(int frames = 1) => App.Step(Frame, frames);

    /// <summary>Runs frames until <paramref name="condition"/> holds (the camera and the service answer from other threads); false on time-out.</summary>
    public bool StepUntil(Func<bool> condition, int seconds = 20)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                return false;
            Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits out an animation (popups slide in and out in half a second).</summary>
    public void Settle(float seconds = 0.7f) => Step((int)MathF.Ceiling(seconds / Frame));

    public void Click(Node node)
    {
        App.LayoutTree();
        Backend.ClickAt(node.WorldRect.Center);
        Step();
    }

    public void Dispose()
    {
        App.Dispose();
        Camera.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
