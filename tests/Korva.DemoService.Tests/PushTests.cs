/*
 * Exercises push delivery by long polling: a device registers, subscribes to a topic, then polls
 * with the last id it has seen and the seconds it is willing to wait. SubscribedDevice does the
 * first two steps and hands each test its own token. The server is shared by the tests, and the
 * first one expects exactly the seeded history, so no other test here may send to the general
 * topic.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net;
using System.Text.Json;

namespace Korva.DemoService.Tests;

public sealed class PushTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    private async Task<string> SubscribedDevice()
    {
        using var register = await demo.Http.PostAsync("push/v1/register", null);
        var token = (await register.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        using var subscribe = await demo.Http.PostAsync($"push/v1/subscribe?token={token}&topic=general", null);
        Assert.Equal(HttpStatusCode.NoContent, subscribe.StatusCode);
        return token;
    }

    [Fact]
    public async Task A_poll_delivers_the_topic_history_then_waits_for_the_next_message()
    {
        var token = await SubscribedDevice();
        var history = await demo.Get($"push/v1/poll?token={token}&after=0&wait=0");
        var seeded = history.GetProperty("messages").EnumerateArray().ToList();
        Assert.Equal(["Hoş geldiniz", "Veli toplantısı", "Deneme sınavı"], seeded.Select(m => m.GetProperty("title").GetString()));
        var next = history.GetProperty("next").GetInt64();
        // The next value is the id of the last delivered message, and it goes back as the after
        // value of the following poll.
        Assert.Equal(seeded[^1].GetProperty("id").GetInt64(), next);

        var watch = Stopwatch.StartNew();
        var waiting = demo.Get($"push/v1/poll?token={token}&after={next}&wait=20");
        // Gives the poll time to reach the server, and shows that it is held open and not answered
        // empty at once.
        await Task.Delay(300);
        Assert.False(waiting.IsCompleted);
        var id = demo.Server.SendPush("Toplantı", "Saat 15:00'te öğretmenler odasında.");
        var delivered = await waiting;
        // The poll may wait 20 seconds, so finishing within 10 means that the message woke it and
        // not the timeout.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(10));
        var message = Assert.Single(delivered.GetProperty("messages").EnumerateArray());
        Assert.Equal(id, message.GetProperty("id").GetInt64());
        Assert.Equal("general", message.GetProperty("topic").GetString());
        Assert.Equal(id, delivered.GetProperty("next").GetInt64());
    }

    [Fact]
    public async Task A_message_for_one_device_reaches_only_that_device_and_an_idle_poll_ends_empty()
    {
        var first = await SubscribedDevice();
        var second = await SubscribedDevice();
        // Taken as the starting point for both devices, which skips the topic history and whatever
        // another test has sent.
        var after = (await demo.Get($"push/v1/poll?token={first}&after=0&wait=0")).GetProperty("next").GetInt64();
        using var send = await demo.Http.PostAsJsonAsync("_admin/push", new { title = "Özel", body = "Yalnız size.", token = second });
        send.EnsureSuccessStatusCode();

        var idle = await demo.Get($"push/v1/poll?token={first}&after={after}&wait=1");
        Assert.Empty(idle.GetProperty("messages").EnumerateArray());
        // An idle poll hands back the same position, so the device can repeat it without missing
        // or rereading a message.
        Assert.Equal(after, idle.GetProperty("next").GetInt64());
        var own = await demo.Get($"push/v1/poll?token={second}&after={after}&wait=0");
        Assert.Equal("Özel", Assert.Single(own.GetProperty("messages").EnumerateArray()).GetProperty("title").GetString());

        Assert.Equal(HttpStatusCode.NotFound, (await demo.Http.GetAsync("push/v1/poll?token=nope&after=0&wait=0")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await demo.Http.PostAsync("push/v1/subscribe?token=nope&topic=general", null)).StatusCode);
    }
}
