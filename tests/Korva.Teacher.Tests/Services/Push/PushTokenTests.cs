/*
 * Drives FBManager by hand to check that a token is sent once both a sign-in and a token have
 * come. SentFCMToken plays the sign-in and OnTokenReceived the arrival of a token, both invoked on
 * the client's main thread. The result is read from the requests that reach the server under
 * TokenPath.
 */
using Korva.Teacher.Services.Push;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Services.Push;

/// <summary>When the device's push token reaches the service: after a sign-in, whichever of the two comes first.</summary>
public sealed class PushTokenTests : IAsyncLifetime
{
    private const string TokenPath = "zerin/MobilService/SendFcmTokenZerinTeacher";
    private ServiceClientHost _client = null!;
    private FBManager _push = null!;

    public async Task InitializeAsync()
    {
        _client = await ServiceClientHost.StartAsync();
        // The push client is never started here: tokens are handed to the manager as the client would.
        _push = _client.Main.Invoke(() => new FBManager(new PushClient(_client.Server.BaseUrl + "push/v1/"), _client.Service, _client.Host));
    }

    public async Task DisposeAsync()
    {
        // The manager goes first because it was built on the client's service and host.
        _push.Dispose();
        await _client.DisposeAsync();
    }

    [Fact]
    public void A_token_that_arrives_after_the_sign_in_is_sent_when_it_arrives_and_only_once()
    {
        // With no token yet nothing is sent, but the sign-in is remembered: the token below goes
        // without a second call.
        _client.Main.Invoke(_push.SentFCMToken);
        Assert.DoesNotContain(_client.Server.Gets, r => r.Path == TokenPath);

        _client.Main.Invoke(() => _push.OnTokenReceived(null, "late-token"));
        Assert.Equal("late-token", _client.Server.WaitForGet(TokenPath).Query["fcmToken"]);
        // A different value is used on purpose: even a new token is not sent once one has gone for
        // this sign-in.
        _client.Main.Invoke(() => _push.OnTokenReceived(null, "second-token"));
        Thread.Sleep(200);
        Assert.Single(_client.Server.Gets, r => r.Path == TokenPath);
    }

    [Fact]
    public void A_token_that_arrives_before_any_sign_in_waits_for_it()
    {
        _client.Main.Invoke(() => _push.OnTokenReceived(null, "early-token"));
        Thread.Sleep(200);
        Assert.DoesNotContain(_client.Server.Gets, r => r.Path == TokenPath);

        _client.Main.Invoke(_push.SentFCMToken);
        Assert.Equal("early-token", _client.Server.WaitForGet(TokenPath).Query["fcmToken"]);
    }
}
