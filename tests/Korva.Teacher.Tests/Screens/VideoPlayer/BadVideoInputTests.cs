/*
 * Gives the real player links that are broken, refused, silent or slow and checks how each opening
 * ends. InitializeAsync first fetches the demo service's clip, then registers on a new fake server
 * the paths that Links names; two tests add a path of their own. The player runs in a PlayerHost,
 * whose counters of errors, ends and first frames the tests read while it runs. Tests that look
 * for leftovers read the static VlcVideoPlatform.LiveSessions before opening and compare with that
 * number, not with zero.
 */
using Korva.Engine.Video;
using Korva.Teacher.Tests.Services.Core;
using Microsoft.AspNetCore.Http;

namespace Korva.Teacher.Tests.Screens.VideoPlayer;

/// <summary>What the player does with links that are no good video: an error or an early end, nothing left open.</summary>
[Collection(EngineAppCollection.Name)]
public sealed class BadVideoInputTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>, IAsyncLifetime
{
    private FakeServiceServer _server = null!;
    private byte[] _clip = [];

    public async Task InitializeAsync()
    {
        _server = await FakeServiceServer.StartAsync();
        using var http = new HttpClient();
        _clip = await http.GetByteArrayAsync($"{demo.BaseUrl}media/videos/612300101/360");
        _server.On("page", ctx => FakeServiceServer.Write(ctx, 200, "<html><body>Bir sayfa, video değil.</body></html>", "text/html"));
        _server.On("missing", ctx => FakeServiceServer.Write(ctx, 404, "yok", "text/plain"));
        // With nothing declared the length sent is that of the third itself, so the HTTP answer is
        // complete and only the video inside it is cut short.
        _server.On("truncated", ctx => Serve(ctx, _clip.AsMemory(0, _clip.Length / 3), declared: null));
        // Declares the whole clip, sends a third, then drops the connection.
        _server.On("drops", async ctx =>
        {
            await Serve(ctx, _clip.AsMemory(0, _clip.Length / 3), declared: _clip.Length);
            ctx.Abort();
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Sends the body under the declared length, or under its own when that is null. The flush
    /// pushes the bytes out before the caller goes on, which "drops" needs so that its abort comes
    /// after the data.
    /// </summary>
    private static async Task Serve(HttpContext ctx, ReadOnlyMemory<byte> body, long? declared)
    {
        ctx.Response.ContentType = "video/x-msvideo";
        ctx.Response.ContentLength = declared ?? body.Length;
        await ctx.Response.Body.WriteAsync(body);
        await ctx.Response.Body.FlushAsync();
    }

    public static TheoryData<string, bool> Links => new()
    {
        // link, whether some picture shows before it ends
        { "page", false },
        { "missing", false },
        { "truncated", true },
        { "drops", true },
        { "http://127.0.0.1:9/unreachable", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void A_bad_link_ends_in_an_error_or_an_early_end_and_the_native_player_goes(string link, bool somePicture)
    {
        var open = VlcVideoPlatform.LiveSessions;
        using var host = new PlayerHost();
        // Names from Links are paths on the fake server, whose address is known only at run time;
        // a full link is used as it is.
        var url = link.StartsWith("http", StringComparison.Ordinal) ? link : _server.BaseUrl + link;
        Assert.True(host.Player.OpenMedia(url, autoPlay: true));
        // Either outcome is accepted here, because a cut clip may be reported as an error or
        // simply as the end.
        Assert.True(host.RunUntil(() => host.PlayerErrors.Count > 0 || host.Ends > 0, 20), "neither an error nor an end");
        Assert.Equal(somePicture, host.FirstFrames == 1);
        // Without a picture the rules are stricter: exactly one error, and the player has closed
        // by itself before Close is called below.
        if (!somePicture)
        {
            Assert.Single(host.PlayerErrors);
            Assert.False(host.Player.IsOpen);
        }
        host.Player.Close();
        Assert.Equal(open, VlcVideoPlatform.LiveSessions);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://127.0.0.1/video.avi")]
    [InlineData("/no/such/video.avi")]
    [InlineData("javascript:alert(1)")]
    public void A_link_that_is_no_http_or_existing_file_is_refused_without_a_native_player(string link)
    {
        var open = VlcVideoPlatform.LiveSessions;
        using var host = new PlayerHost();
        // No frame is run between opening and the checks, so the refusal and its single error must
        // come from within OpenMedia.
        Assert.False(host.Player.OpenMedia(link, autoPlay: true));
        Assert.Single(host.PlayerErrors);
        Assert.Equal(open, VlcVideoPlatform.LiveSessions);
    }

    [Fact]
    public void A_server_that_never_answers_is_given_up_after_the_open_time_out()
    {
        // The delay outlasts the test's own wait. The empty continuation swallows the cancellation
        // when the client hangs up, so the handler ends without an exception.
        _server.On("silent", async ctx => await Task.Delay(TimeSpan.FromSeconds(30), ctx.RequestAborted).ContinueWith(_ => { }));
        using var host = new PlayerHost();
        host.Player.OpenMedia(_server.BaseUrl + "silent", autoPlay: true);
        // Set after OpenMedia, so the player has to heed the limit while it is already waiting.
        host.Player.OpenTimeoutSeconds = 2;
        Assert.True(host.RunUntil(() => host.PlayerErrors.Count > 0, 10));
        Assert.Contains("no picture", host.PlayerErrors[0]);
        Assert.False(host.Player.IsOpen);
    }

    [Fact]
    public void The_first_picture_comes_while_most_of_the_clip_is_still_unsent()
    {
        var release = new TaskCompletionSource();
        // The last quarter (the index) is served whole; any read before it gets no further than the first third, then waits.
        _server.On("held", async ctx =>
        {
            ctx.Response.Headers.AcceptRanges = "bytes";
            ctx.Response.ContentType = "video/x-msvideo";
            var range = ctx.Request.Headers.Range.ToString();
            // Takes the start of the range, so "bytes=900-" gives 900; a request without a range
            // starts at 0.
            var from = range.StartsWith("bytes=", StringComparison.Ordinal)
                ? int.Parse(range[6..].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture) : 0;
            if (from > 0)
            {
                ctx.Response.StatusCode = 206;
                ctx.Response.Headers.ContentRange = $"bytes {from}-{_clip.Length - 1}/{_clip.Length}";
            }
            ctx.Response.ContentLength = _clip.Length - from;
            // For a clip of 1200 bytes, a read from 900 on gets everything to the end, a read from
            // 0 stops at 400, and a read from 600 gets no bytes at all before it waits.
            var until = from >= _clip.Length * 3 / 4 ? _clip.Length : Math.Max(from, _clip.Length / 3);
            await ctx.Response.Body.WriteAsync(_clip.AsMemory(from, until - from));
            await ctx.Response.Body.FlushAsync();
            // WhenAny does not throw when the delay is cancelled, so a client that hangs up ends
            // the wait quietly, as do the release and the 20 seconds.
            if (until < _clip.Length)
                await Task.WhenAny(release.Task, Task.Delay(TimeSpan.FromSeconds(20), ctx.RequestAborted));
        });
        using var host = new PlayerHost();
        host.Player.OpenMedia(_server.BaseUrl + "held", autoPlay: true);
        Assert.True(host.RunUntil(() => host.Player.HasFirstFrame, 15), string.Join("; ", host.PlayerErrors));
        // The index at the end came by a range request; the middle of the file was never sent.
        Assert.Contains(_server.Requests, r => r.Path == "held" && r.Headers.TryGetValue("Range", out var range)
            && int.Parse(range[6..].Split('-')[0], System.Globalization.CultureInfo.InvariantCulture) >= _clip.Length * 3 / 4);
        // Frees the handlers still waiting before the player is closed.
        release.SetResult();
        host.Player.Close();
    }
}
