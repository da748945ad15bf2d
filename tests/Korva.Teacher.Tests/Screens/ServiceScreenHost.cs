using Korva.Engine.Nodes;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Screens;

/// <summary>
/// The whole app on the headless backend, signed in against a fake service whose answers each test sets:
/// open a screen, wait for the answers it asked for, and read what the browser and other screens were handed.
/// </summary>
internal sealed class ServiceScreenHost : IAsyncDisposable, IObserver
{
    private readonly string _folder = Directory.CreateTempSubdirectory("korva-screen-").FullName;
    private readonly Dictionary<string, int> _delivered = [];

    private ServiceScreenHost(FakeServiceServer server)
    {
        Server = server;
        Host = new TeacherAppHost(server.BaseUrl, _folder);
        Host.App.Device.Browser = Browser.Add;
    }

    public FakeServiceServer Server { get; }
    public TeacherAppHost Host { get; }

    /// <summary>Links handed to the browser.</summary>
    public List<Uri> Browser { get; } = [];

    /// <summary>Screens opened that the bed stands in for, with their argument.</summary>
    public List<(AppMenu Menu, object? Arg)> Opened { get; } = [];

    public List<object> DispatchKeys { get; } = [];

    public static async Task<ServiceScreenHost> StartAsync(GlobalSettings? settings = null)
    {
        var bed = new ServiceScreenHost(await FakeServiceServer.StartAsync());
        Assert.True(bed.Host.Settled());
        AppServices.Session!.SetUserData(new UserDataModel
        {
            status = true, userId = 1042, companyId = 34, programId = 7, name = "Ayşe", surName = "Demir", sessionId = "S1",
            TOKEN = "T1", programAyar = settings ?? new GlobalSettings(),
        });
        return bed;
    }

    public void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack) => callBack(param);

    /// <summary>Answers the service path ("MobilService/" + <paramref name="endpoint"/>) with <paramref name="body"/>.</summary>
    public void Answer(string endpoint, string body) => Server.OnJson("MobilService/" + endpoint, body);

    /// <summary>Stands in for screens the tested one opens, recording what they are opened with.</summary>
    public void StandIn(params AppMenu[] menus)
    {
        foreach (var menu in menus)
            Host.App.Templates.Register(MenuManager.MenuTemplatePrefix + menu, () =>
            {
                var node = new Node(menu.ToString()).Stretch();
                node.AddComponent(new Probe(menu, Opened));
                return node;
            });
    }

    /// <summary>Counts the answers dispatched under <paramref name="key"/> from now on.</summary>
    public void Count(string key)
    {
        _delivered[key] = 0;
        DispatchManager.Instance!.AddListener(this, key, e => _delivered[key]++);
    }

    /// <summary>Runs frames until <paramref name="count"/> answers of <paramref name="key"/> have been dispatched (see <see cref="Count"/>) and no request holds the loading indicator.</summary>
    public void WaitFor(string key, int count = 1)
    {
        Assert.True(Host.StepUntil(() => _delivered[key] >= count && !MenuManager.LoadingAnim!.ActiveSelf), $"no answer under {key}");
        Host.Step(2);
    }

    /// <summary>Runs <paramref name="act"/>, then frames until one more answer of <paramref name="key"/> has arrived.</summary>
    public void Answered(string key, Action act)
    {
        if (!_delivered.ContainsKey(key))
            Count(key);
        var before = _delivered[key];
        act();
        WaitFor(key, before + 1);
    }

    /// <summary>Opens <paramref name="menu"/> and runs frames until the answer of <paramref name="key"/> it asks for has arrived.</summary>
    public T Open<T>(AppMenu menu, object? arg, string key) where T : MenuBase
    {
        Answered(key, () => MenuManager.OpenMenu(menu, MenuMode.Additive, arg));
        return Host.Menu<T>() ?? throw new InvalidOperationException(menu + " is not showing");
    }

    /// <summary>The requests of a path so far, in order.</summary>
    public List<FakeServiceServer.Request> Gets(string endpoint) => Server.Gets.Where(r => r.Path == "MobilService/" + endpoint).ToList();

    public async ValueTask DisposeAsync()
    {
        Host.Dispose();
        await Server.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    private sealed class Probe(AppMenu menu, List<(AppMenu, object?)> opened) : MenuBase
    {
        public override void OnShowBefore(object? e) => opened.Add((menu, e));
    }
}
