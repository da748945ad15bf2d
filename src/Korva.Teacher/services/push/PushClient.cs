using System.Globalization;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Korva.Teacher.Services;

// The device side of push messaging over the service's push endpoints: register for a token, subscribe to
// topics, then long-poll for messages newer than the last one seen. Events are raised on the thread the
// client was created on (the main thread).
public sealed class PushClient : IDisposable
{
    public const string REGISTER_PATH = "Push/Register";
    public const string SUBSCRIBE_PATH = "Push/Subscribe";
    public const string POLL_PATH = "Push/Poll";

    private sealed class RegisterAnswer : ServiceResponse
    {
        public string token = "";
    }

    private sealed class PollAnswer : ServiceResponse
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
        var answer = ServiceJson.TryMap<RegisterAnswer>(await GetText(new ServiceUrl(_baseUrl, REGISTER_PATH)));
        if (answer is not { status: true } || string.IsNullOrEmpty(answer.token))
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
        var text = await GetText(url) ?? throw new HttpRequestException("The push service did not answer.");
        var answer = ServiceJson.TryMap<ServiceResponse>(text);
        if (answer is not { status: true })
            throw new InvalidOperationException(answer?.statusMessage ?? "The push service refused the subscription.");
        _polling ??= Poll();
    }

    private async Task Poll()
    {
        var waitSeconds = ((int)_pollWait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        while (!_stop.IsCancellationRequested)
        {
            string url = new ServiceUrl(_baseUrl, POLL_PATH).Add("token", _token)
                .Add("after", _lastMessageId.ToString(CultureInfo.InvariantCulture)).Add("wait", waitSeconds);
            var answer = ServiceJson.TryMap<PollAnswer>(await GetText(url));
            if (answer is not { status: true })
            {
                await Delay(_retryDelay);
                continue;
            }
            foreach (var message in answer.messages)
            {
                if (message.Id <= _lastMessageId)
                    continue;
                _lastMessageId = message.Id;
                Raise(() => MessageReceived?.Invoke(this, message));
            }
        }
    }

    private async Task<string?> GetText(string url)
    {
        try
        {
            using var response = await _http.GetAsync(url, _stop.Token).ConfigureAwait(false);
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
