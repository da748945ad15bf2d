/*
 * Assembles a complete service client for tests: fake server, recording host, in-memory storages,
 * a signed-in session and a main thread of its own. StartAsync starts the server first, because
 * the client's addresses are built from its port. Calls are posted to the main thread while the
 * test thread waits, which leaves the main thread free to deliver the answer.
 */
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Tests.Services.Session;

namespace Korva.Teacher.Tests.Services.Core;

/// <summary>A service client talking to a loopback server, created on its own main thread, signed in as a test teacher.</summary>
public sealed class ServiceClientHost : IAsyncDisposable
{
    public FakeServiceServer Server { get; }
    public TestMainThread Main { get; } = new();
    public RecordingServiceHost Host { get; } = new();
    public MemorySessionStorage Encrypted { get; } = new();
    public MemorySessionStorage Plain { get; } = new();
    public UserSession Session { get; }
    public WebServiceManager Service { get; }
    public RecordingLogger Log { get; } = new();

    public const string DeviceId = "dev-1";
    public const string GeneralToken = "general-token";

    private ServiceClientHost(FakeServiceServer server, TimeSpan timeout, long maxBytes)
    {
        Server = server;
        Session = new UserSession(Encrypted, Plain, DeviceId, GeneralToken, Log);
        // The session is filled before the client exists, so requests carry a known user. The
        // token contains "&", which separates query parameters, so a token sent unescaped would
        // show up as cut short.
        Session.SetUserData(new UserDataModel
        {
            userId = 42, programId = 7, K12ClassLevel = "9", companyId = 3, sessionId = "s-1", TOKEN = "t&1",
        });
        var options = new ServiceOptions
        {
            Domain = server.BaseUrl + "main/",
            ZerinDomain = server.BaseUrl + "zerin/",
            VimeoApi = server.BaseUrl + "vimeo",
            BusinessId = "biz",
            RequestTimeout = timeout,
            MaxResponseBytes = maxBytes,
        };
        // The constructor runs on the main thread, with that thread's synchronization context as
        // the current one.
        Service = Main.Invoke(() => new WebServiceManager(options, Host, Session, log: Log));
    }

    public static async Task<ServiceClientHost> StartAsync(TimeSpan? timeout = null, long maxBytes = 1024 * 1024) =>
        new(await FakeServiceServer.StartAsync(), timeout ?? TimeSpan.FromSeconds(10), maxBytes);

    // Runs the call on the main thread, as the app's screens do.
    public void Call(Action<WebServiceManager> call) => Main.Invoke(() => call(Service));

    // Calls an operation that answers through a callback and waits for it; also reports the callback's thread.
    public (T Answer, int ThreadId) CallBack<T>(Action<WebServiceManager, Action<T>> call, int seconds = 10)
    {
        // Only the first answer counts; TrySetResult ignores a second callback instead of
        // throwing.
        var done = new TaskCompletionSource<(T, int)>(TaskCreationOptions.RunContinuationsAsynchronously);
        Call(s => call(s, answer => done.TrySetResult((answer, Environment.CurrentManagedThreadId))));
        // Must not be called from the main thread: it would block the very thread that has to run
        // the callback, and end in the timeout.
        if (!done.Task.Wait(TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException("no callback");
        return done.Task.Result;
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters. The client is disposed on the main thread while that still runs,
        // since work posted after Main.Dispose is dropped and Invoke would wait forever. The
        // server goes last, when no client uses it any more.
        Main.Invoke(Service.Dispose);
        Main.Dispose();
        await Server.DisposeAsync();
    }
}
