using Korva.Teacher.Services.Core;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Push;

/// <summary>
/// Push messaging of the app: starts the push client, subscribes the device to the "general" topic,
/// keeps the first registration token and hands it to the service after a sign-in, or when it arrives if a
/// sign-in came first. Incoming messages are logged and shown as a top notification. The token is never
/// written to a log.
/// </summary>
public sealed class FBManager : IDisposable
{
    public const string GENERAL_TOPIC = "general";

    private readonly PushClient _fbApp;
    private readonly WebServiceManager _service;
    private readonly IServiceHost _host;
    private readonly ILogger _log;
    private string _fcmToken = "";
    private bool _listeningForToken;
    private bool _dependencyStatus;
    private bool _sendWhenReceived;

    public FBManager(PushClient client, WebServiceManager service, IServiceHost host, ILogger? log = null)
    {
        _fbApp = client;
        _service = service;
        _host = host;
        _log = log ?? NullLogger.Instance;
    }

    public PushClient FBApp => _fbApp;

    public string FCMToken => _fcmToken;

    public bool IsAvailable => _dependencyStatus;

    public async Task InitFirebase()
    {
        if (_dependencyStatus)
            return;
        _dependencyStatus = await _fbApp.CheckDependenciesAsync();
        if (!_dependencyStatus)
        {
            _log.LogWarning("################ Could not resolve all Firebase dependencies");
            return;
        }
        _fbApp.TokenReceived += OnTokenReceived;
        _listeningForToken = true;
        _fbApp.MessageReceived += OnMessageRecived;
        _fbApp.DeliverToken();
        try
        {
            await _fbApp.SubscribeAsync(GENERAL_TOPIC);
            _log.LogWarning("########### SubscribeAsync is Completed");
        }
        catch (OperationCanceledException)
        {
            _log.LogWarning("###### SubscribeAsync is Cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException)
        {
            _log.LogWarning("###### SubscribeAsync is Fault");
            _log.LogWarning("############## Error.{Kind}: {Message}", e.GetType().Name, e.Message);
        }
        _log.LogWarning("############## Firebase Cloud Messaging Available ####################");
    }

    // Only the first non-empty token is kept. One that comes after a sign-in asked for it is sent at once.
    public void OnTokenReceived(object? sender, string token)
    {
        _fcmToken = token;
        if (string.IsNullOrEmpty(token))
            return;
        StopListeningForToken();
        if (_sendWhenReceived)
        {
            _sendWhenReceived = false;
            _service.SentFCMToken(_fcmToken);
        }
    }

    public void OnMessageRecived(object? sender, PushMessage message)
    {
        _log.LogWarning("###### Received a new Message");
        var text = string.IsNullOrEmpty(message.title) ? message.body
            : string.IsNullOrEmpty(message.body) ? message.title
            : message.title + "\n" + message.body;
        if (!string.IsNullOrEmpty(text))
            _host.ShowTopNotification(text);
    }

    // Called after each sign-in. Without a token yet, the token is sent when it arrives.
    public void SentFCMToken()
    {
        if (string.IsNullOrEmpty(_fcmToken))
        {
            _sendWhenReceived = true;
            return;
        }
        StopListeningForToken();
        _service.SentFCMToken(_fcmToken);
    }

    private void StopListeningForToken()
    {
        if (!_listeningForToken)
            return;
        _fbApp.TokenReceived -= OnTokenReceived;
        _listeningForToken = false;
    }

    public void Dispose() => _fbApp.Dispose();
}
