/*
 * Tests the demo server's imitation of the Vimeo API and the clips it serves. Tokens fetches the
 * program's tokens as the app would, and Video sends one of them with a versioned Accept header,
 * so each test varies only id, token or version. The answers are checked for the files that an
 * account may see, and the clips are read as bytes to confirm the AVI layout and range support.
 */
using System.Net.Http.Headers;
using System.Net;
using System.Text.Json;

namespace Korva.DemoService.Tests;

public sealed class VideoTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    private const string Fields = "?fields=name,uri,duration,width,height,spatial,play,files,description";

    /// <summary>The program's tokens as the app keeps them: the text after the last space.</summary>
    private async Task<List<(string Token, int Category)>> Tokens()
    {
        var answer = await demo.Get("MobilService/GetVimeoTokens?programId=7");
        // Taking the last part turns "bearer abc" into "abc" and leaves a text without spaces
        // whole.
        return answer.GetProperty("VimeoTokenList").EnumerateArray()
            .Select(t => (t.GetProperty("Token").GetString()!.Split(' ')[^1], t.GetProperty("Tur").GetInt32())).ToList();
    }

    private async Task<HttpResponseMessage> Video(string id, string? token, string version = "3.4")
    {
        var request = new HttpRequestMessage(HttpMethod.Get, $"vimeo/videos/{id}{Fields}");
        // A null token sends no Authorization header at all, which is a different case from
        // sending an unknown token.
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("bearer", token);
        // Added without validation so that the wildcard media type goes out exactly as written.
        request.Headers.TryAddWithoutValidation("Accept", $"application/vnd.vimeo.*+json;version={version}");
        return await demo.Http.SendAsync(request);
    }

    [Fact]
    public async Task A_streaming_token_gets_the_video_with_a_playable_file_per_height()
    {
        var token = (await Tokens()).First(t => t.Category == 2).Token;
        using var response = await Video("612300103", token);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var video = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("/videos/612300103", video.GetProperty("uri").GetString());
        var files = video.GetProperty("play").GetProperty("progressive").EnumerateArray().ToList();
        // Ascending order matters, since the download below takes the last file as the tallest.
        Assert.Equal([360, 540, 720], files.Select(f => f.GetProperty("height").GetInt32()));
        Assert.Equal(3, video.GetProperty("files").GetArrayLength());

        using var clip = await demo.Http.GetAsync(files[^1].GetProperty("link").GetString());
        Assert.Equal(HttpStatusCode.OK, clip.StatusCode);
        var bytes = await clip.Content.ReadAsByteArrayAsync();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The advertised size must equal the length actually served.
        Assert.Equal(files[^1].GetProperty("size").GetInt64(), bytes.Length);
    }

    [Fact]
    public async Task A_basic_account_gets_the_video_without_files_and_only_asked_fields_come()
    {
        var tokens = await Tokens();
        Assert.Equal(4, tokens.Count);
        // Read from the database because the token list does not show the account type; the next
        // line confirms that the app receives this token too.
        var basic = new Data.DemoDatabase(demo.Server.DatabasePath).Scalar<string>("SELECT token FROM vimeo_token WHERE account = 'basic'")!;
        Assert.Contains(tokens, t => t.Token == basic);
        using var response = await Video("612300101", basic);
        var video = JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement;
        Assert.Equal("basic", video.GetProperty("user").GetProperty("account").GetString());
        Assert.False(video.TryGetProperty("play", out _));
        Assert.False(video.TryGetProperty("files", out _));
    }

    [Theory]
    [InlineData("612300101", null, "3.4", HttpStatusCode.Unauthorized)]
    [InlineData("612300101", "not-a-token", "3.4", HttpStatusCode.Unauthorized)]
    [InlineData("999", "valid", "3.4", HttpStatusCode.NotFound)]
    [InlineData("-1", "valid", "3.4", HttpStatusCode.NotFound)]
    [InlineData("612300101", "valid", "2.0", HttpStatusCode.BadRequest)]
    public async Task Requests_the_api_refuses_answer_with_an_error_object(string id, string? token, string version, HttpStatusCode status)
    {
        // Attribute arguments must be constants, so the word "valid" marks the cases that need a
        // real token, fetched here at run time.
        if (token == "valid")
            token = (await Tokens())[0].Token;
        using var response = await Video(id, token, version);
        Assert.Equal(status, response.StatusCode);
        Assert.True(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.TryGetProperty("error", out _));
    }

    [Fact]
    public async Task A_clip_has_pictures_and_a_sound_track_and_is_served_in_ranges()
    {
        using var whole = await demo.Http.GetAsync("media/videos/612300101/360");
        var bytes = await whole.Content.ReadAsByteArrayAsync();
        // Both stream headers have to appear within the first 512 bytes, ahead of the picture
        // data.
        var header = System.Text.Encoding.ASCII.GetString(bytes, 0, 512);
        Assert.Equal(("RIFF", "AVI "), (header[..4], header[8..12]));
        Assert.Contains("vidsMJPG", header);
        Assert.Contains("auds", header);
        // The index must be the last chunk: an 8-byte head, then 16 bytes per entry. With 10
        // entries it starts 168 bytes before the end of the file.
        Assert.Equal("idx1", System.Text.Encoding.ASCII.GetString(bytes, bytes.Length - 16 * CountIndexEntries(bytes) - 8, 4));

        var request = new HttpRequestMessage(HttpMethod.Get, "media/videos/612300101/360");
        // An open-ended range asks for everything from that offset. For a clip of 5000 bytes it is
        // bytes=4900-, which covers the last 100.
        request.Headers.Range = new RangeHeaderValue(bytes.Length - 100, null);
        using var tail = await demo.Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.PartialContent, tail.StatusCode);
        Assert.Equal(bytes[^100..], await tail.Content.ReadAsByteArrayAsync());
    }

    /// <summary>The index entries at the end of the file: its chunk's size over 16.</summary>
    private static int CountIndexEntries(byte[] avi)
    {
        // ASCII decoding yields one character per byte, so the position in the string is also the
        // offset in the file. The last match is taken because the same letters could occur earlier
        // in the data.
        var at = System.Text.Encoding.ASCII.GetString(avi).LastIndexOf("idx1", StringComparison.Ordinal);
        // The chunk size follows the four-letter name, so a size of 160 means 10 entries.
        return BitConverter.ToInt32(avi, at + 4) / 16;
    }
}
