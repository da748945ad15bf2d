using System.Globalization;
using Korva.Teacher.Services.Core;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging;

namespace Korva.Teacher.Services.Push;

/// <summary>
/// The device side of push messaging over the service's push endpoints: register for a token, subscribe to
/// topics, then long-poll for messages newer than the last one seen. Events are raised on the thread the
/// client was created on (the main thread).
/// </summary>
public sealed class PushClient : IDisposable
{
    public const string REGISTER_PATH = "register";
    public const string SUBSCRIBE_PATH = "subscribe";
    public const string POLL_PATH = "poll";

    private sealed class RegisterAnswer
    {
        public string token = "";
    }

    private sealed class PollAnswer
    {
        public List<PushMessage> messages = [];
    }

    private readonly string _baseUrl;
    private readonly HttpClient _http;
    private readonly SynchronizationContext? _mainThread;
    private readonly CancellationTokenSource _stop = new();
    private readonly ILogger _log;
    private readonly TimeSpan _pollWait;
    private readonly TimeSpan _retryDelay;
    private string _token = "";
    private long _lastMessageId;
    private Task? _polling;

    public PushClient(string baseUrl, TimeSpan? pollWait = null, TimeSpan? retryDelay = null,
        HttpMessageHandler? handler = null, ILogger? log = null)
    {
        _baseUrl = baseUrl;
        _pollWait = pollWait ?? TimeSpan.FromSeconds(25);
        _retryDelay = retryDelay ?? TimeSpan.FromSeconds(5);
        _log = log ?? NullLogger.Instance;
        _mainThread = SynchronizationContext.Current;
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        // A poll is held open by the server for up to the wait; allow a margin beyond it.
        _http.Timeout = _pollWait + TimeSpan.FromSeconds(15);
    }

    public event EventHandler<string>? TokenReceived;

    public event EventHandler<PushMessage>? MessageReceived;

    // Registers the device; true (ready) when the service handed out a token.
    public async Task<bool> CheckDependenciesAsync()
    {
        var answer = ServiceJson.TryMap<RegisterAnswer>(await Send(HttpMethod.Post, new ServiceUrl(_baseUrl, REGISTER_PATH)));
        if (answer == null || string.IsNullOrEmpty(answer.token))
            return false;
        _token = answer.token;
        return true;
    }

    // Hands the registration token to the handlers attached by now (on the main thread).
    public void DeliverToken()
    {
        if (_token.Length > 0)
            Raise(() => TokenReceived?.Invoke(this, _token));
    }

    // Subscribes to the topic and starts listening; throws when the service refuses or cannot be reached.
    public async Task SubscribeAsync(string topic)
    {
        if (_token.Length == 0)
            throw new InvalidOperationException("The device has no push token yet.");
        string url = new ServiceUrl(_baseUrl, SUBSCRIBE_PATH).Add("token", _token).Add("topic", topic);
        _ = await Send(HttpMethod.Post, url) ?? throw new HttpRequestException("The push service refused the subscription.");
        _polling ??= Poll();
    }

    private async Task Poll()
    {
        var waitSeconds = ((int)_pollWait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        while (!_stop.IsCancellationRequested)
        {
            string url = new ServiceUrl(_baseUrl, POLL_PATH).Add("token", _token)
                .Add("after", _lastMessageId.ToString(CultureInfo.InvariantCulture)).Add("wait", waitSeconds);
            var answer = ServiceJson.TryMap<PollAnswer>(await Send(HttpMethod.Get, url));
            if (answer == null)
            {
                await Delay(_retryDelay);
                continue;
            }
            foreach (var message in answer.messages)
            {
                if (message.id <= _lastMessageId)
                    continue;
                _lastMessageId = message.id;
                Raise(() => MessageReceived?.Invoke(this, message));
            }
        }
    }

    // The body of a successful exchange (no body for a POST), or null.
    private async Task<string?> Send(HttpMethod method, string url)
    {
        try
        {
            using var request = new HttpRequestMessage(method, url);
            using var response = await _http.SendAsync(request, _stop.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                return null;
            return await response.Content.ReadAsStringAsync(_stop.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            if (!_stop.IsCancellationRequested)
                _log.LogDebug("Push request failed: {Reason}", e.GetType().Name);
            return null;
        }
    }

    private async Task Delay(TimeSpan delay)
    {
        try
        {
            await Task.Delay(delay, _stop.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Raise(Action raise)
    {
        if (_stop.IsCancellationRequested)
            return;
        if (_mainThread == null)
            raise();
        else
            _mainThread.Post(_ => raise(), null);
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _http.Dispose();
    }
}
