using Korva.DemoService;
using Korva.Engine.Tasks;
using Korva.Framework.Menus;
using Korva.Teacher.Host;
using Korva.Teacher.Platform;
using Korva.Teacher.Screens;
using Korva.Teacher.Screens.Login;
using Korva.Teacher.Screens.Popups;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;

namespace Korva.Teacher.Tests.Screens.Road;

/// <summary>
/// The whole app on the headless backend against the given demo service,
/// with the virtual camera filming the demo road's pages as the app's demo camera directs them,
/// signed in as the demo teacher.
/// </summary>
internal sealed class RoadHost : TestHost
{
    /// <param name="folder">The app's storage, kept by the caller so a second start finds what the first stored; by default a temporary one.</param>
    /// <param name="pages">What the camera films; by default the demo road's pages.</param>
    public RoadHost(DemoServer server, string url, string? folder = null, IEnumerable<Korva.Sheets.Photo.PageScene>? pages = null)
        : base(new TestHostOptions { ShippedData = true, Folder = folder })
    {
        Server = server;
        Camera = new FilmedPages(() => App.Time.FrameCount, [.. pages ?? DemoRoadPages.Build()]);
        ScreenTemplates.Register(App.Templates);
        ConfigManager.UseServer(url);
        var session = new UserSession(new EngineSessionStorage(App.SecurePrefs), new EngineSessionStorage(App.Prefs),
            App.Device.DeviceId, vimeoGeneralToken: "");
        AppStartup.Start(App, ServiceOptions.ForCurrentCompany(url, url + "vimeo"), session, pushClient: null);
        App.Root.AddComponent(new DemoCameraDirector(Camera.Scene));
        Step();
    }

    public DemoServer Server { get; }
    public FilmedPages Camera { get; }

    public NotificationBase Top => (NotificationBase)MenuManager.Instance!.topNotify!;
    public NotificationBase PopupBox => (NotificationBase)MenuManager.Instance!.notificationPopup!;

    /// <summary>Signs in through the sign-in screen as the demo teacher.</summary>
    public void SignIn()
    {
        Assert.True(StepUntil(() => Showing<LoginMenu>() is not null), "no sign-in screen");
        var login = Showing<LoginMenu>()!;
        login.userNameTxt.Text = "ogretmen";
        login.passTxt.Text = "korva";
        login.OnClick_LoginBtn();
        Assert.True(StepUntil(() => AppServices.Session?.ClientDetail.userId == 1042), "not signed in: " + Top.msgTxt.Value);
    }

    public void Open(AppMenu menu, object? arg)
    {
        MainThread.Post(() => MenuManager.OpenMenu(menu, MenuMode.Additive, arg));
        Step();
    }

    /// <summary>
    /// Runs frames until the student picker has slid in and takes taps; the picker opens after the service's answer
    /// and an off-thread sheet search, so how many frames that takes depends on the machine's load.
    /// </summary>
    public DynamicFilterPopup WaitForPicker(string number)
    {
        Assert.True(StepUntil(() => Showing<DynamicFilterPopup>() is { canvasGroup.Interactable: true }, 30), "no student picker for " + number);
        return Showing<DynamicFilterPopup>()!;
    }

    /// <summary>Waits out an animation (popups slide in and out in half a second).</summary>
    public void Settle(float seconds = 0.7f) => Wait(seconds);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing)
            Camera.Dispose();
    }
}
