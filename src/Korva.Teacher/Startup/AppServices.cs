using Korva.Framework.Contexts;
using Korva.Framework.Dispatch;
using Korva.Framework.Menus;
using Korva.Teacher.Platform;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Push;
using Korva.Teacher.Services.Saves;
using Korva.Teacher.Services.Session;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Teacher.Startup;

/// <summary>
/// Holds the app's web service client, the signed-in session and push messaging for the whole run, and is
/// what they see of the running app: the dispatcher, the top notification, texts and the loading indicator.
/// </summary>
[ScriptOrder(-15000)]
public sealed class AppServices : Singleton<AppServices>, IServiceHost
{
    private WebServiceManager? _service;
    private UserSession? _session;
    private FBManager? _push;
    private AnswerSaveQueue? _saveQueue;
    private float _sinceReachabilityCheck;

    /// <summary>How often a reachability check runs while saves wait, so they go as soon as the service answers.</summary>
    public const float ReachabilityCheckSeconds = 20;

    /// <summary>The web service client, once the start has made it.</summary>
    public static WebServiceManager? ServiceManager => Instance?._service;

    public static UserSession? Session => Instance?._session;

    public static FBManager? Push => Instance?._push;

    /// <summary>Where every answer save goes (kept on disk until the service has it); none without a data folder.</summary>
    public static AnswerSaveQueue? SaveQueue => Instance?._saveQueue;

    public bool IsQuitting => IsApplicationQuit || App is null or { IsQuitting: true };

    /// <summary>
    /// Makes the client for <paramref name="options"/>; push messaging only when a push client is given. The
    /// loggers default to the app's, which are known only once this object's node is in the app.
    /// </summary>
    public void Init(ServiceOptions options, UserSession session, PushClient? pushClient, ILoggerFactory? logs = null,
        SaveQueueStore? saves = null)
    {
        logs ??= App?.LoggerFactory;
        _session = session;
        _service = new WebServiceManager(options, this, session, log: logs?.CreateLogger<WebServiceManager>());
        if (pushClient is not null)
            _push = new FBManager(pushClient, _service, this, logs?.CreateLogger<FBManager>());
        if (saves is not null)
            _saveQueue = new AnswerSaveQueue(_service, saves, ShowRefusedSave, GetText,
                logs?.CreateLogger<AnswerSaveQueue>() ?? NullLogger<AnswerSaveQueue>.Instance);
    }

    // While saves wait, the service is checked now and then; a check that reaches it sends them.
    protected override void Update()
    {
        if (_saveQueue is not { Count: > 0 } || _service is not { } service || App is not { } app)
            return;
        _sinceReachabilityCheck += app.Time.UnscaledDeltaTime;
        if (_sinceReachabilityCheck < ReachabilityCheckSeconds)
            return;
        _sinceReachabilityCheck = 0;
        _ = service.CheckConnection();
    }

    private static void ShowRefusedSave(string message) =>
        MenuManager.OpenNotify(AppNotificationType.Popup, new NotificationArg
        {
            msg = message,
            useOkBtn = true,
            okBtnText = LanguageManager.GetText("OkBtn"),
            okBtnAction = _ => MenuManager.CloseNotify(AppNotificationType.Popup),
        });

    public void Dispatch(string key, object? payload) => DispatchManager.Instance?.Dispatch(key, payload);

    public void ShowTopNotification(string text, float? seconds = null)
    {
        if (seconds is { } delay)
            MenuManager.OpenNotify(AppNotificationType.TopAlign, text, delay);
        else
            MenuManager.OpenNotify(AppNotificationType.TopAlign, text, true);
    }

    public string GetText(string key) => LanguageManager.GetText(key);

    // Requests overlap: each one holds the indicator until it ends, so the first answer does not hide it.
    public void ShowLoading() => MenuManager.BeginRequestLoading();

    public void HideLoading() => MenuManager.EndRequestLoading();

    // Push messaging polls in the background: it stops with the app, whichever comes first.
    protected override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        Shutdown();
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        Shutdown();
    }

    private void Shutdown()
    {
        _push?.Dispose();
        _push = null;
        _service?.Dispose();
        _service = null;
    }
}
