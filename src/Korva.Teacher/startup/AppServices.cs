using Korva.Framework;
using Korva.Teacher.Fmt;
using Korva.Teacher.Services;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Startup;

/// <summary>Holds the app's web service client, the signed-in session and push messaging for the whole run.</summary>
[ScriptOrder(-15000)]
public sealed class AppServices : Singleton<AppServices>
{
    private WebServiceManager? _service;
    private UserSession? _session;
    private FBManager? _push;

    /// <summary>The web service client, once the start has made it.</summary>
    public static WebServiceManager? ServiceManager => Instance?._service;

    public static UserSession? Session => Instance?._session;

    public static FBManager? Push => Instance?._push;

    /// <summary>Makes the client for <paramref name="options"/>; push messaging only when a push client is given.</summary>
    public void Init(ServiceOptions options, UserSession session, PushClient? pushClient)
    {
        var logs = App?.LoggerFactory;
        var host = new FrameworkServiceHost();
        _session = session;
        _service = new WebServiceManager(options, host, session, log: logs?.CreateLogger<WebServiceManager>());
        if (FmtFileManager.Instance is { } templates)
            templates.WebService = _service;
        if (pushClient is not null)
            _push = new FBManager(pushClient, _service, host, logs?.CreateLogger<FBManager>());
    }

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
