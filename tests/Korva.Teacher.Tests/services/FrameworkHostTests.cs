/*
 * Runs a WebServiceManager on a FrameworkServiceHost inside a headless app while its server is
 * unreachable, and follows the failure to the user. The request is started on the test's thread,
 * frames are stepped until the dispatcher delivers the answer, and then the event, the loading
 * node and the top box are checked. TopBox and Listener stand in for the receiving ends and only
 * record or pass on what reaches them.
 */
using Korva.Engine.Nodes;
using Korva.Framework;
using Korva.Teacher.Platform;
using Korva.Teacher.Services;
using Korva.Teacher.Tests.Platform;

namespace Korva.Teacher.Tests.Services;

// The service client inside a running headless app: the menu manager's indicator and top box, the
// framework's dispatcher, the engine's main thread.
[Collection(EngineAppCollection.Name)]
public sealed class FrameworkHostTests : IAsyncLifetime
{
    /// <summary>
    /// The other Open overloads funnel into the tuple one, so Opened holds one shape whichever is
    /// called: a call with only a duration is kept with AutoClose false, a call with only autoClose
    /// is kept with null Seconds.
    /// </summary>
    private sealed class TopBox : Component, IAppNotification
    {
        public List<(string? Text, float? Seconds, bool AutoClose)> Opened { get; } = [];
        public Action<AppNotificationType>? OnClose { get; set; }
        public void Open((string? msg, float? duration, bool autoClose) e) => Opened.Add(e);
        public void Open(string? msg, float duration) => Open((msg, duration, false));
        public void Open(string? msg, bool autoClose) => Open((msg, null, autoClose));
        public void Open(NotificationArg arg) => Open((arg.msg, arg.duration, arg.autoClose));
        public void Close() { }
    }

    /// <summary>
    /// Invokes the callback directly without changing threads, so the thread id noted in the
    /// callback is the one the dispatcher itself delivered on.
    /// </summary>
    private sealed class Listener : IObserver
    {
        public List<object> DispatchKeys { get; } = [];
        public void OnHandlerObserver(ObserverParam param, Action<ObserverParam> callBack) => callBack(param);
    }

    private FakeServiceServer _server = null!;

    public async Task InitializeAsync() => _server = await FakeServiceServer.StartAsync();

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_failed_request_shows_the_localized_text_and_its_event_arrives_on_the_main_thread()
    {
        // The app is made on the test's thread, which thereby becomes the main thread.
        using var app = new TempApp();
        // Written before InitLanguage runs; the same sentence is expected below both in the
        // answer's statusMessage and in the top box.
        app.WriteAsset(LanguageManager.LanguageAsset,
            """{"languageKey":"TR","words":[{"key":"NotConnectionMessage","val":"İnternet bağlantınızı kontrol ediniz."}]}""");
        var managerNode = new Node("MenuManager");
        var menus = managerNode.AddComponent<MenuManager>();
        menus.loadingAnim = managerNode.AddChild("Loading");
        menus.topNotify = managerNode.AddChild("Top").AddComponent<TopBox>();
        app.App.Root.AddChild(managerNode);
        LanguageManager.InitLanguage();
        _server.Reachable = false;
        var service = new WebServiceManager(
            new ServiceOptions { Domain = _server.BaseUrl, ZerinDomain = _server.BaseUrl, VimeoApi = _server.BaseUrl },
            new FrameworkServiceHost(),
            new UserSession(new MemorySessionStorage(), new MemorySessionStorage(), "d", "g"));
        var mainThread = Environment.CurrentManagedThreadId;
        var delivered = new List<(LessonsModel Answer, int Thread)>();
        // Registered before the request starts, so that the event cannot be missed.
        DispatchManager.Instance!.AddListener(new Listener(), WebServiceManager.GET_TEACHER_LESSONS,
            p => delivered.Add(((LessonsModel)p.Data!, Environment.CurrentManagedThreadId)));

        service.GetTeacherLessons();
        // Read before any frame is stepped: the indicator has to be on as soon as the call
        // returns, and it is expected to be off again once the answer has arrived.
        var loadingWhileWaiting = menus.loadingAnim.ActiveSelf;
        // Stops at the first delivery or after 500 frames; the sleep leaves real time for the
        // request to fail on other threads. Running out is not reported here but by Assert.Single,
        // which fails on an empty list.
        for (int i = 0; i < 500 && delivered.Count == 0; i++)
        {
            app.App.Step(1f / 60);
            Thread.Sleep(2);
        }

        Assert.True(loadingWhileWaiting);
        var (answer, thread) = Assert.Single(delivered);
        Assert.Equal((WebServiceError.NO_INTERNET, "İnternet bağlantınızı kontrol ediniz."), (answer.errorType, answer.statusMessage));
        Assert.Equal(mainThread, thread);
        Assert.False(menus.loadingAnim.ActiveSelf);
        Assert.Equal([("İnternet bağlantınızı kontrol ediniz.", (float?)null, true)], ((TopBox)menus.topNotify).Opened);
        service.Dispose();
    }
}
