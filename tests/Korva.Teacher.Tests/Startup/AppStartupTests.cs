/*
 * Starts the teacher app inside a test host and checks what the start leaves behind: root objects,
 * service client, first menu, start chain and overlays. The constructor registers a LoginMenu
 * template whose probe writes its opening argument to _loginArgs, so tests read that list instead
 * of a screen. A test that needs a stored session seeds _encrypted first, then calls Start, which
 * posts the start and steps one frame. Host, storage and list are new for each test, but the menu,
 * dispatch and service managers are reached through statics.
 */
using Korva.Engine.Nodes;
using Korva.Engine.Tasks;
using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Startup;
using Korva.Teacher.Tests.Platform;
using Korva.Teacher.Tests.Services.Core;
using Korva.Teacher.Tests.Services.Session;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Tests.Startup;

/// <summary>
/// xUnit does not run tests of one collection in parallel, which matters here because the managers
/// under test are static.
/// </summary>
[Collection(EngineAppCollection.Name)]
public sealed class AppStartupTests : IDisposable
{
    private readonly TestHost _app = new();
    private readonly MemorySessionStorage _encrypted = new();
    /// <summary>
    /// The probe gets this same list, so an entry means that the login menu was about to show.
    /// </summary>
    private readonly List<object?> _loginArgs = [];

    private sealed class LoginProbe : MenuBase
    {
        public List<object?>? Args;

        /// <summary>
        /// A null argument is stored as an entry too: one null means opened without a record, an
        /// empty list means not opened. Args must be set before the menu shows.
        /// </summary>
        public override void OnShowBefore(object? e) => Args!.Add(e);
    }

    /// <summary>
    /// The template has to be registered before Start, because the login menu opens within the
    /// frame that Start steps.
    /// </summary>
    public AppStartupTests()
    {
        _app.App.Templates.Register("Menus/LoginMenu", () =>
        {
            var node = new Node("LoginMenu");
            node.AddComponent<LoginProbe>().Args = _loginArgs;
            return node;
        });
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The service addresses point at loopback, so the start does not depend on a real server. The
    /// posted start runs during the single step, and tests may check its results as soon as this
    /// returns.
    /// </summary>
    private void Start()
    {
        var session = new UserSession(_encrypted, new MemorySessionStorage(), "device", "general-token");
        var options = new ServiceOptions { Domain = "http://127.0.0.1:9/", ZerinDomain = "http://127.0.0.1:9/", VimeoApi = "http://127.0.0.1:9" };
        // As in the app, the start runs on the main thread, so the work it starts resumes there.
        MainThread.Post(() => AppStartup.Start(_app.App, options, session, pushClient: null));
        _app.App.Step(1f / 60);
    }

    [Fact]
    public void Root_objects_come_up_in_their_fixed_order()
    {
        Start();
        // Managers made on first use (the dispatcher, texts, configuration) join the root as they are asked for;
        // the screenshot key comes after the four.
        Assert.Equal(["MenuManager", "AppServices", "GameManager", "AppContext", "SSManager"],
            _app.App.Root.Children.Select(c => c.Name).Where(n => !n.StartsWith("(singleton)")));
        Assert.NotNull(AppServices.ServiceManager);
        Assert.NotNull(GameManager.Instance!.GetContext<Korva.Teacher.Startup.AppContext>());
    }

    [Fact]
    public void The_service_client_writes_to_the_app_log()
    {
        Start();
        // No frame is stepped between the call and the check, so the log entry must not depend on
        // a later frame or on the callback.
        AppServices.ServiceManager!.GetWrongFMTList(_ => { });
        Assert.Contains(_app.Log.Entries, e => e.Level == LogLevel.Warning
            && e.Message.StartsWith("url: http://127.0.0.1:9/MobilService/GetYanlisQrListesi"));
    }

    [Fact]
    public void A_stored_readable_session_opens_sign_in_with_the_record()
    {
        _encrypted.SetString(UserDataModel.USER_DATA_KEY, ServiceJson.ToJson(new UserDataModel { userId = 42, name = "Ayşe" }));

        Start();

        // Assert.Single hands back the sole entry, so this also fails if the menu was opened
        // twice.
        var record = Assert.IsType<UserDataModel>(Assert.Single(_loginArgs));
        Assert.Equal(42, record.userId);
        Assert.Equal("LoginMenu", MenuManager.CurrentMenuName);
    }

    /// <summary>
    /// The cases are no stored key at all, a key with an empty value, and text that does not parse
    /// as JSON.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    public void Without_a_readable_session_sign_in_opens_without_argument(string? stored)
    {
        if (stored is not null)
            _encrypted.SetString(UserDataModel.USER_DATA_KEY, stored);

        Start();

        Assert.Null(Assert.Single(_loginArgs));
        Assert.True(MenuManager.ActiveMenus.Single().IsShowing);
    }

    [Fact]
    public void The_start_chain_runs_once_and_listeners_still_hear_the_key()
    {
        Start();
        var heard = 0;
        var listener = new KeyListener();
        // The listener joins after Start, so it counts just the dispatch made below and not the
        // one that started the app.
        DispatchManager.Instance!.AddListener(listener, AppCMDKey.RunApp, _ => heard++);
        // With the menu closed, opening it again would pass through OnShowBefore and leave a
        // second entry in _loginArgs.
        MenuManager.CloseMenu(AppMenu.LoginMenu, null);

        DispatchManager.Instance.Dispatch(AppCMDKey.RunApp);

        Assert.Equal(1, heard);
        Assert.Single(_loginArgs);
        var chain = DispatchManager.Instance.CommandMap.GetBind(AppCMDKey.RunApp)!;
        // The order of the keys matters: the run command comes before the template list command.
        // Both stay bound after their single run.
        Assert.Equal([typeof(RunAppCMD), typeof(Korva.Teacher.TemplateStore.GetFmtListCMD)], chain.Binded.Keys);
        Assert.True(chain.SingleRunList[AppCMDKey.RunApp]);
    }

    [Fact]
    public void The_overlays_start_hidden_and_loading_is_drawn_over_everything()
    {
        Start();
        var manager = MenuManager.Instance!;
        Assert.False(manager.notifyBG!.ActiveSelf);
        Assert.False(manager.processMessageUI!.Node.ActiveSelf);
        // The template refresh started by the start keeps the loading indicator up while it asks for the list.
        Assert.Same(MenuManager.LoadingAnim, manager.Node.Children[^1]);
    }
}

/// <summary>
/// Hands the parameter straight to the callback given at registration; without that call the count
/// in the test would stay at zero.
/// </summary>
internal sealed class KeyListener : IObserver
{
    public List<object> DispatchKeys { get; } = [];

    public void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack) => callBack(param);
}
