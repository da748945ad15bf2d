/*
 * Checks how a Vimeo address becomes a link to a playable file: the id is read from the text, the
 * tokens are tried in turn, and a file is picked by height. The first tests call the parsing and
 * picking code directly. The later ones run PrepareVimeoVideo against the fake server and read the
 * PreparedVimeoVideo dispatched under its key. The call returns a number that the payload repeats,
 * so a caller can match an answer to its own request.
 */
using System.Text.Json;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.VirtualClass;
using Korva.Teacher.Tests.Services.Core;

namespace Korva.Teacher.Tests.Services.VirtualClass;

public sealed class VimeoTests : IAsyncLifetime
{
    private ServiceClientHost _client = null!;

    public async Task InitializeAsync() => _client = await ServiceClientHost.StartAsync();

    public async Task DisposeAsync() => await _client.DisposeAsync();

    /// <summary>
    /// Digits in a channel name ("staff99", "2024picks") and the query after the id must not be
    /// taken for the id. A text without an id gives -1.
    /// </summary>
    [Theory]
    [InlineData("76979871", 76979871)]
    [InlineData("https://vimeo.com/76979871", 76979871)]
    [InlineData("https://vimeo.com/channels/staff99/76979871", 76979871)]
    [InlineData("vimeo.com/channels/2024picks/123456", 123456)]
    [InlineData("https://player.vimeo.com/video/55?h=ab", 55)]
    [InlineData("no digits here", -1)]
    [InlineData("", -1)]
    public void The_video_id_is_the_number_after_the_host_and_channel(string text, int id) =>
        Assert.Equal(id, _client.Service.GetVideoId(text));

    /// <summary>
    /// Each link is "f" and its height, so 360 gives "f360" and a returned link shows which file
    /// was picked.
    /// </summary>
    private static VimeoVideo Video(params int[] heights) => VimeoVideo.FromJson(JsonDocument.Parse(
        "{\"play\":{\"progressive\":[" + string.Join(",", heights.Select(h => $"{{\"height\":{h},\"link\":\"f{h}\"}}")) + "]}}").RootElement);

    /// <summary>
    /// For 600 out of 360, 720 and 540, the files that fit are 360 and 540, so 540 wins. For 720
    /// out of 2160 and 1440 none fits, so the lower one, 1440, is taken.
    /// </summary>
    [Theory]
    [InlineData(new[] { 360, 720, 540 }, 1080, "f720")]
    [InlineData(new[] { 360, 720, 1080, 540 }, 1080, "f1080")]
    [InlineData(new[] { 360, 720, 540 }, 600, "f540")]
    [InlineData(new[] { 2160 }, 1080, "f2160")]
    [InlineData(new[] { 2160, 1440 }, 720, "f1440")]
    public void The_file_for_a_height_is_the_highest_not_above_it_or_else_the_lowest(int[] heights, int height, string link) =>
        Assert.Equal(link, Video(heights).GetVideoFileUrlByHeight(height));

    [Fact]
    public void Files_are_taken_from_the_files_list_when_there_is_no_progressive_list()
    {
        var video = VimeoVideo.FromJson(JsonDocument.Parse("""{"files":[{"height":240,"link":"a"},{"height":"x","link":"b"},{"height":480}]}""").RootElement);
        // A height that is not a number counts as 0 but keeps its file, while the third entry has
        // no link and is left out.
        Assert.Equal([("a", 240), ("b", 0)], video.Files.Select(f => (f.Link, f.Height)));
    }

    /// <summary>
    /// The token's name selects the answer, and any other name gives an empty text, which the
    /// handler below turns into a 401. "basic" and "error" do contain a link, so a test can show
    /// that it is not used.
    /// </summary>
    private static string Answer(string token) => token switch
    {
        "good1" => """{"name":"v","play":{"progressive":[{"height":720,"link":"first720"},{"height":360,"link":"first360"}]}}""",
        "good2" => """{"name":"v","files":[{"height":1080,"link":"second1080"}]}""",
        "basic" => """{"user":{"account":"basic"},"play":{"progressive":[{"height":720,"link":"basic720"}]}}""",
        "nofiles" => """{"name":"v"}""",
        "error" => """{"error":"not found","play":{"progressive":[{"height":720,"link":"err720"}]}}""",
        _ => "",
    };

    /// <summary>
    /// An unusable answer never wipes out an earlier good one, so "good1" followed by three
    /// unusable tokens still gives "first720". Of two good answers the later counts. With no usable
    /// answer, or no tokens, the link is null.
    /// </summary>
    public static TheoryData<string[], string?> TokenOrders => new()
    {
        { ["good1", "bad"], "first720" },
        { ["bad", "good1"], "first720" },
        { ["good1", "good2"], "second1080" },
        { ["good2", "good1"], "first720" },
        { ["good1", "basic", "nofiles", "error"], "first720" },
        { ["basic", "error", "nofiles", "bad"], null },
        { [], null },
    };

    [Theory]
    [MemberData(nameof(TokenOrders))]
    public void Every_token_is_tried_in_order_and_the_last_usable_answer_wins(string[] tokens, string? link)
    {
        _client.Server.On("vimeo/videos/76979871", ctx =>
        {
            var token = ctx.Request.Headers.Authorization.ToString()["bearer ".Length..];
            var body = Answer(token);
            return body == "" ? FakeServiceServer.Write(ctx, 401, """{"error":"unauthorized"}""", "application/json")
                : FakeServiceServer.Write(ctx, 200, body, "application/vnd.vimeo.video+json");
        });

        _client.Call(s => s.PrepareVimeoVideo([.. tokens], "https://vimeo.com/76979871"));

        // The result is dispatched even when no link was found, so a caller waiting for it always
        // gets an answer in these cases.
        Assert.Equal(link, Assert.IsType<PreparedVimeoVideo>(_client.Host.WaitFor(WebServiceManager.PREPARE_VIMEO_VIDEO).Payload).Link);
        var sent = _client.Server.Requests.ToList();
        // The requests match the whole token list, so a usable answer does not end the run early.
        // An empty list sends no request at all.
        Assert.Equal(tokens.Select(t => "bearer " + t), sent.Select(r => r.Headers["Authorization"]));
        Assert.All(sent, r => Assert.Equal("application/vnd.vimeo.*+json;version=3.4", r.Headers["Accept"]));
        Assert.All(sent, r => Assert.Equal("?fields=name,uri,duration,width,height,spatial,play,files,description", r.RawQuery));
    }

    [Fact]
    public void A_text_without_an_id_asks_for_video_minus_one_and_carries_none()
    {
        // "kanal" has no digits, so the id is -1; the request is sent all the same, and its answer
        // yields no link.
        _client.Call(s => s.PrepareVimeoVideo(["good1"], "kanal"));

        Assert.Null(Assert.IsType<PreparedVimeoVideo>(_client.Host.WaitFor(WebServiceManager.PREPARE_VIMEO_VIDEO).Payload).Link);
        Assert.Equal(["vimeo/videos/-1"], _client.Server.Requests.Select(r => r.Path));
    }

    [Fact]
    public async Task Overlapping_preparations_each_answer_with_their_own_number_and_video()
    {
        // Completed when the request for video 111 has reached the server, which the test waits
        // for before it starts the second preparation.
        var slowAsked = new TaskCompletionSource();
        _client.Server.On("vimeo/videos/111", async ctx =>
        {
            slowAsked.TrySetResult();
            // Holds the first answer back long enough for the second preparation to overtake it.
            await Task.Delay(400);
            await FakeServiceServer.Write(ctx, 200, """{"play":{"progressive":[{"height":720,"link":"slow720"}]}}""", "application/json");
        });
        _client.Server.On("vimeo/videos/222", ctx =>
            FakeServiceServer.Write(ctx, 200, """{"play":{"progressive":[{"height":720,"link":"fast720"}]}}""", "application/json"));

        var first = 0;
        var second = 0;
        // The number is returned by the call itself, while the answer is still on its way.
        _client.Call(s => first = s.PrepareVimeoVideo(["t"], "111"));
        // Without this wait the second preparation could start before the first was under way, and
        // the overlap would not be tested.
        await slowAsked.Task;
        _client.Call(s => second = s.PrepareVimeoVideo(["t"], "222"));

        Assert.NotEqual(first, second);
        Eventually.Until(() => _client.Host.Dispatched.Count(d => d.Key == WebServiceManager.PREPARE_VIMEO_VIDEO) == 2);
        var answers = _client.Host.Dispatched.Where(d => d.Key == WebServiceManager.PREPARE_VIMEO_VIDEO)
            .Select(d => (PreparedVimeoVideo)d.Payload!).ToList();
        // The answers come in the order they finish, so the second call is first here. Each must
        // pair its own number with its own link; a number kept in one shared place would give both
        // answers the later one.
        Assert.Equal([new PreparedVimeoVideo(second, "fast720"), new PreparedVimeoVideo(first, "slow720")], answers);
    }
}
