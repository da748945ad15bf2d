/*
 * Drives an FBManager and its PushClient against a fake server whose Register, Subscribe and Poll
 * routes are scripted in InitializeAsync. Each test calls Init, which runs InitFirebase on the
 * bed's main thread, then waits for effects that arrive later and checks the requests, log lines
 * and notifications the bed has recorded. A test may replace a route, but has to do so before it
 * calls Init.
 */
using Korva.Teacher.Services;
using Microsoft.AspNetCore.Http;

namespace Korva.Teacher.Tests.Services;

public sealed class PushTests : IAsyncLifetime
{
    private ServiceTestBed _bed = null!;
    private PushClient _client = null!;
    private FBManager _push = null!;
    /// <summary>
    /// Raised from the server's request handlers, which may run on several threads, hence
    /// Interlocked.
    /// </summary>
    private int _polls;

    public async Task InitializeAsync()
    {
        _bed = await ServiceTestBed.StartAsync();
        _bed.Server.OnJson("zerin/Push/Register", """{"status":true,"token":"device-token-1"}""");
        // Answers true only for the token Register hands out, so subscribing with another token is
        // refused.
        _bed.Server.On("zerin/Push/Subscribe", ctx => FakeServiceServer.Write(ctx, 200,
            ctx.Request.Query["token"] == "device-token-1" ? """{"status":true}""" : """{"status":false}""", "application/json"));
        // Only the first poll carries a message, so exactly one notification is expected however
        // often the client polls. Later polls are held for 200 ms and come back empty;
        // RequestAborted ends that wait when the client drops the request.
        _bed.Server.On("zerin/Push/Poll", async ctx =>
        {
            if (Interlocked.Increment(ref _polls) == 1)
            {
                await FakeServiceServer.Write(ctx, 200,
                    """{"status":true,"messages":[{"Id":4,"Topic":"general","Title":"Duyuru","Body":"Yarın tatil"}]}""", "application/json");
                return;
            }
            await Task.Delay(200, ctx.RequestAborted);
            await FakeServiceServer.Write(ctx, 200, """{"status":true,"messages":[]}""", "application/json");
        });
        _client = _bed.Main.Invoke(() => new PushClient(_bed.Server.BaseUrl + "zerin/", TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(50)));
        _push = new FBManager(_client, _bed.Service, _bed.Host, _bed.Log);
    }

    public async Task DisposeAsync()
    {
        // The push manager goes first, since it uses the bed's service, host and log.
        _push.Dispose();
        await _bed.DisposeAsync();
    }

    /// <summary>
    /// Blocks the test's thread until the returned task ends. An exception from InitFirebase
    /// surfaces here, while a wait that runs out just returns.
    /// </summary>
    private void Init() => _bed.Main.Invoke(() => _push.InitFirebase()).Wait(TimeSpan.FromSeconds(10));

    /// <summary>
    /// Gives up after ten seconds without throwing, so the asserts that follow must detect a
    /// condition that never came true.
    /// </summary>
    private static void SpinUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until)
            Thread.Sleep(5);
    }

    [Fact]
    public void The_device_subscribes_to_general_and_a_message_is_logged_and_shown()
    {
        Init();
        // The message comes through a poll, which can finish after Init has returned.
        SpinUntil(() => !_bed.Host.Notifications.IsEmpty);

        Assert.Equal("general", _bed.Server.Last("zerin/Push/Subscribe").Query["topic"]);
        Assert.Equal("device-token-1", _bed.Main.Invoke(() => _push.FCMToken));
        Assert.Equal(["Duyuru\nYarın tatil"], _bed.Host.Notifications.Select(n => n.Text));
        Assert.Contains(_bed.Log.Lines, l => l.Contains("###### Received a new Message"));
        Assert.Contains(_bed.Log.Lines, l => l.Contains("SubscribeAsync is Completed"));
        // The token must not be written to the log.
        Assert.DoesNotContain(_bed.Log.Lines, l => l.Contains("device-token-1"));

        // A second Init must not register the device again, so Register is still requested just
        // once.
        Init();
        Assert.Single(_bed.Server.Requests, r => r.Path == "zerin/Push/Register");
    }

    [Fact]
    public void The_token_is_sent_once_it_has_arrived_and_only_then()
    {
        _bed.Main.Invoke(_push.SentFCMToken);
        // Leaves time for a wrongly sent request to reach the server before its absence is
        // checked.
        Thread.Sleep(100);
        Assert.DoesNotContain(_bed.Server.Requests, r => r.Path.EndsWith("SendFcmTokenZerinTeacher", StringComparison.Ordinal));

        Init();
        SpinUntil(() => _bed.Main.Invoke(() => _push.FCMToken) != "");
        _bed.Main.Invoke(_push.SentFCMToken);

        var sent = _bed.Server.WaitForGet("zerin/MobilService/SendFcmTokenZerinTeacher");
        Assert.Equal("?userId=42&programId=7&fcmToken=device-token-1", sent.RawQuery);
    }

    [Fact]
    public void Without_the_push_service_the_app_goes_on_without_a_token()
    {
        // Replaces the route set up in InitializeAsync with a 503 whose body is not JSON; Init
        // still has to end without an exception, and no Subscribe may follow.
        _bed.Server.OnJson("zerin/Push/Register", "<html>down</html>", 503);

        Init();

        Assert.False(_push.IsAvailable);
        Assert.Equal("", _push.FCMToken);
        Assert.Contains(_bed.Log.Lines, l => l.Contains("Could not resolve all Firebase dependencies"));
        Assert.DoesNotContain(_bed.Server.Requests, r => r.Path == "zerin/Push/Subscribe");
    }
}
