/*
 * Keeps devices, subscriptions and messages in the database and wakes waiting polls through a
 * signal in memory. Send stores the message first and then completes the signal, while PollAsync
 * takes the signal first and then queries; together these orders keep a message from slipping in
 * between query and wait. The lock guards only the signal reference, not the database. Message ids
 * serve as the reading position that a device hands back with each poll.
 */
using Korva.DemoService.Data;
using Korva.DemoService.Security;

namespace Korva.DemoService.Push;

/// <summary>
/// Push messaging on loopback: devices register for a token, subscribe to topics and long-poll
/// for messages newer than the last one they saw.
/// </summary>
internal sealed class PushHub(DemoDatabase database, Func<DateTime> now)
{
    public const string GeneralTopic = "general";

    private readonly Lock _lock = new();
    /// <summary>
    /// Completed by the next Send and replaced at that moment, since a signal that stayed completed
    /// would make waiting polls spin.
    /// </summary>
    private TaskCompletionSource _sent = NewSignal();

    public string Register()
    {
        var token = Secrets.NewToken();
        database.Execute("INSERT INTO push_device (token, created_at) VALUES ($t, $at)",
            ("$t", token), ("$at", DbTime.Store(now())));
        return token;
    }

    public bool IsRegistered(string token) =>
        database.Scalar<string>("SELECT token FROM push_device WHERE token = $t", ("$t", token)) is not null;

    public bool Subscribe(string token, string topic)
    {
        if (!IsRegistered(token))
            return false;
        database.Execute("INSERT OR IGNORE INTO push_subscription (token, topic) VALUES ($t, $topic)",
            ("$t", token), ("$topic", topic));
        return true;
    }

    /// <summary>Sends to a topic, or to one device when <paramref name="token"/> is given.</summary>
    public long Send(string? topic, string? token, string title, string body, string data = "{}")
    {
        // True when both are given or both are missing; exactly one must be set.
        if (topic is null == token is null)
            throw new ArgumentException("A message goes to a topic or to one device.");
        var id = database.Scalar<long>(
            """
            INSERT INTO push_message (topic, token, title, body, data_json, sent_at)
            VALUES ($topic, $token, $title, $body, $data, $at) RETURNING id
            """,
            ("$topic", topic), ("$token", token), ("$title", title), ("$body", body), ("$data", data),
            ("$at", DbTime.Store(now())));
        TaskCompletionSource sent;
        // The swap under the lock gives each Send a signal of its own to complete.
        lock (_lock)
        {
            sent = _sent;
            _sent = NewSignal();
        }
        sent.TrySetResult();
        return id;
    }

    /// <summary>Messages after <paramref name="after"/> for the device, waiting up to <paramref name="wait"/> for one.</summary>
    public async Task<IReadOnlyList<PushMessage>> PollAsync(string token, long after, TimeSpan wait, CancellationToken cancel)
    {
        // Measured on the system clock, not on the injected one that stamps the messages.
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            Task signal;
            // Taken before the query: a message stored after the query completes this very signal,
            // and the wait below ends at once.
            lock (_lock)
                signal = _sent.Task;
            var messages = Pending(token, after);
            var left = deadline - DateTime.UtcNow;
            // A zero or negative wait therefore means one look without waiting.
            if (messages.Count > 0 || left <= TimeSpan.Zero)
                return messages;
            try
            {
                // The signal fires for any message, perhaps one for another device, so the loop
                // queries again and waits only for the time left. Cancellation leaves the method
                // as an exception.
                await signal.WaitAsync(left, cancel);
            }
            catch (TimeoutException)
            {
                return Pending(token, after);
            }
        }
    }

    /// <summary>
    /// Oldest first and at most 100; a device further behind gets the rest by polling again with
    /// the last id it received.
    /// </summary>
    private List<PushMessage> Pending(string token, long after) => database.Query(
        """
        SELECT m.id, m.topic, m.title, m.body, m.data_json, m.sent_at FROM push_message m
        WHERE m.id > $after AND (m.token = $token
            OR m.topic IN (SELECT topic FROM push_subscription WHERE token = $token))
        ORDER BY m.id LIMIT 100
        """,
        r => new PushMessage(r.GetInt64(0), r.IsDBNull(1) ? null : r.GetString(1), r.GetString(2), r.GetString(3),
            r.GetString(4), DbTime.Load(r.GetString(5))),
        ("$after", after), ("$token", token));

    /// <summary>
    /// Keeps woken polls from running inside Send's call to TrySetResult.
    /// </summary>
    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
