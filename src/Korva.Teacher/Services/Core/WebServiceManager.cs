using System.Net;
using System.Text.RegularExpressions;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Services.VirtualClass;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Core;

/// <summary>
/// The app's one client of the education service and of the video API. Every endpoint operation returns at
/// once; its answer reaches the caller by callback or as a dispatched event, always on the main thread
/// (the synchronization context it was created on: the engine's, when made on the main thread).
/// </summary>
public partial class WebServiceManager : IDisposable
{
    public const string MOBILE_SERVICE = "MobilService/";
    public const string TESTLER_MOBILE = "TestlerMobil/";
    public const string SINAVLAR_MOBILE = "SinavlarMobil/";
    public const string CHECK_CONNECTION_PAGE = "kutuphanenetkontrol.html";
    public const string RESPONSE_NULL_MESSAGE = "Response Null";
    public const string NOT_CONNECTION_MESSAGE_KEY = "NotConnectionMessage";
    public const string VIMEO_API_VERSION = "3.4";

    private readonly ServiceOptions _options;
    private readonly IServiceHost _host;
    private readonly UserSession _session;
    private readonly HttpClient _http;
    private readonly SynchronizationContext? _mainThread;
    private readonly ILogger _log;
    private readonly CancellationTokenSource _shutdown = new();
    private int _lastPreparationId;

    public WebServiceManager(ServiceOptions options, IServiceHost host, UserSession session,
        HttpMessageHandler? handler = null, ILogger? log = null)
    {
        _options = options;
        _host = host;
        _session = session;
        _log = log ?? NullLogger.Instance;
        _mainThread = SynchronizationContext.Current;
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.Timeout = options.RequestTimeout;
        _http.MaxResponseContentBufferSize = options.MaxResponseBytes;
    }

    public string DOMAIN => _options.Domain;
    public string CHECK_CONNECTION_URL => _options.Domain + CHECK_CONNECTION_PAGE;
    public string CurrentZerinDomain => _options.ZerinDomain;
    public string BusinessId => _options.BusinessId;
    public string VimeoApi => _options.VimeoApi;
    public UserSession Session => _session;

    private UserDataModel User => _session.ClientDetail;

    public bool IsQuitting => _host.IsQuitting || _shutdown.IsCancellationRequested;

    /// <summary>Raised on the main thread after a reachability check found the service (kept saves are sent then).</summary>
    public event Action? Reached;

    // The main server answers the check page with 200 exactly.
    public async Task<bool> CheckConnection()
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Head, CHECK_CONNECTION_URL);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _shutdown.Token);
            var reached = response.StatusCode == HttpStatusCode.OK;
            if (reached && !IsQuitting)
                Reached?.Invoke();
            return reached;
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            return false;
        }
    }

    // Always completes with a record; failures are records with status false.
    public async Task<T> SentToService<T>(string url) where T : ServiceResponse, new()
    {
        if (IsQuitting)
            return ResponseNull<T>();
        _host.ShowLoading();
        var reachable = await CheckConnection();
        // A check cut short by the app quitting is no news for the user.
        if (IsQuitting)
        {
            _host.HideLoading();
            return ResponseNull<T>();
        }
        if (!reachable)
        {
            var text = _host.GetText(NOT_CONNECTION_MESSAGE_KEY);
            _host.ShowTopNotification(text);
            _host.HideLoading();
            return new T { statusMessage = text, status = false, errorType = WebServiceError.NO_INTERNET };
        }
        var record = await GetUrl<T>(url);
        _host.HideLoading();
        return record ?? ResponseNull<T>();
    }

    public async Task<T> SentToServiceOLD<T>(string url) where T : ServiceResponseOLD, new()
    {
        _host.ShowLoading();
        if (!await CheckConnection())
        {
            _host.HideLoading();
            return new T
            {
                status = false,
                statusMessage = _host.GetText(NOT_CONNECTION_MESSAGE_KEY),
                errorType = WebServiceError.NO_INTERNET,
            };
        }
        var record = await GetUrlOLD<T>(url);
        _host.HideLoading();
        return record ?? new T { status = false, statusMessage = RESPONSE_NULL_MESSAGE, errorType = WebServiceError.RESPONSE_NULL };
    }

    // The status code is not looked at: any body that maps is the answer.
    internal async Task<T?> GetUrl<T>(string url) where T : ServiceResponse => ServiceJson.TryMap<T>(await GetText(url));

    internal async Task<T?> GetUrlOLD<T>(string url) where T : ServiceResponseOLD => ServiceJson.TryMap<T>(await GetText(url));

    // The body of a GET, or null on a transport failure, a time-out or an oversized answer.
    private async Task<string?> GetText(string url)
    {
        try
        {
            using var response = await _http.GetAsync(url, HttpCompletionOption.ResponseContentRead, _shutdown.Token);
            return await response.Content.ReadAsStringAsync(_shutdown.Token);
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            return null;
        }
    }

    // The video object's JSON text, or the empty text when the request fails in any way.
    public async Task<string> RequestVimeo(string token, int videoId)
    {
        var url = $"{_options.VimeoApi}/videos/{videoId}?fields=name,uri,duration,width,height,spatial,play,files,description";
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            PrepareHeaders(request, token, VIMEO_API_VERSION);
            using var response = await _http.SendAsync(request, HttpCompletionOption.ResponseContentRead, _shutdown.Token);
            if (!response.IsSuccessStatusCode)
                return "";
            return await response.Content.ReadAsStringAsync(_shutdown.Token);
        }
        catch (Exception e) when (IsTransportFailure(e))
        {
            return "";
        }
    }

    public static void PrepareHeaders(HttpRequestMessage request, string token, string apiVersion)
    {
        request.Headers.TransferEncodingChunked = false;
        request.Headers.TryAddWithoutValidation("Authorization", "bearer " + token);
        request.Headers.TryAddWithoutValidation("Accept", "application/vnd.vimeo.*+json;version=" + apiVersion);
    }

    // The numeric id in a video link, a channel video link or a bare number; -1 without one.
    public int GetVideoId(string? vimeoId)
    {
        var match = VideoIdPattern().Match(vimeoId ?? "");
        if (match.Success && int.TryParse(match.Groups[3].Value, out var id))
            return id;
        _log.LogError("[Vimeo] Invalid Vimeo URL");
        return -1;
    }

    [GeneratedRegex(@"(vimeo\.com)?(/channels/[^/]+)?/?(\d+)", RegexOptions.CultureInvariant)]
    private static partial Regex VideoIdPattern();

    private static T ResponseNull<T>() where T : ServiceResponse, new() =>
        new() { statusMessage = RESPONSE_NULL_MESSAGE, status = false, errorType = WebServiceError.RESPONSE_NULL };

    private static bool IsTransportFailure(Exception e) =>
        e is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException;

    // Runs one endpoint's chain on the main thread. An exception ends the chain without an answer.
    private void Start(Func<Task> chain)
    {
        if (_mainThread == null || SynchronizationContext.Current == _mainThread)
            _ = Run(chain);
        else
            _mainThread.Post(_ => _ = Run(chain), null);
    }

    private async Task Run(Func<Task> chain)
    {
        try
        {
            await chain();
        }
        catch (Exception e)
        {
            _log.LogError(e, "A service request ended with an exception");
        }
    }

    private void Dispatch(string key, object? payload) => _host.Dispatch(key, payload);

    // Pending requests end as failures and no new request is sent.
    public void Dispose()
    {
        if (_shutdown.IsCancellationRequested)
            return;
        _shutdown.Cancel();
        _http.Dispose();
        GC.SuppressFinalize(this);
    }
}
