/*
 * Checks that the demo server can be told to misbehave: wrong status codes, damaged or empty
 * bodies, dropped connections and delays. A rule is set for an endpoint name either directly on
 * Server.Faults or over the admin API, and the next requests to that endpoint show its effect. The
 * server is shared by the class, so rules must not outlive the test that set them. Most requests
 * go through the raw HttpClient because demo.Get would try to parse every body as JSON.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net;
using System.Text.Json;
using Korva.DemoService.Faults;

namespace Korva.DemoService.Tests;

public sealed class FaultInjectionTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>, IDisposable
{
    /// <summary>
    /// A request that succeeds when no rule applies, so any failure it shows comes from a fault.
    /// </summary>
    private const string Lessons = "MobilService/GetOgretmenDersleri?ogretmenId=1042";

    /// <summary>
    /// xUnit makes a new instance of the class for each test and disposes it afterwards. Clearing
    /// here removes leftover rules, such as the wildcard, that would otherwise break the next test.
    /// </summary>
    public void Dispose() => demo.Server.Faults.ClearAll();

    /// <summary>
    /// The third value is a label that the switch in the theory turns into a check of the body;
    /// "empty" is handled by its default branch.
    /// </summary>
    public static TheoryData<FaultRule, HttpStatusCode, string> Answers => new()
    {
        { FaultRule.HttpError(500), HttpStatusCode.InternalServerError, "html" },
        { FaultRule.HttpError(404, FaultBody.Keep), HttpStatusCode.NotFound, "json" },
        { FaultRule.MalformedBody(), HttpStatusCode.OK, "broken" },
        { new FaultRule { Body = FaultBody.Empty }, HttpStatusCode.OK, "empty" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task A_faulted_endpoint_answers_with_the_status_and_body_of_its_rule(FaultRule rule, HttpStatusCode status, string body)
    {
        // The rule is keyed by the endpoint name alone, without the controller prefix or the
        // query.
        demo.Server.Faults.Set("GetOgretmenDersleri", rule);
        using var response = await demo.Http.GetAsync(Lessons);
        var text = await response.Content.ReadAsStringAsync();
        Assert.Equal(status, response.StatusCode);
        switch (body)
        {
            case "html":
                Assert.StartsWith("<!DOCTYPE html>", text);
                break;
            case "json":
                // Keep changes only the status code: the 404 still carries the normal answer,
                // whose own status is true.
                Assert.True(JsonDocument.Parse(text).RootElement.GetProperty("status").GetBoolean());
                break;
            case "broken":
                // An empty text would make the parser throw too, so it is ruled out first to tell
                // damaged from missing.
                Assert.NotEmpty(text);
                Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(text));
                break;
            default:
                Assert.Empty(text);
                break;
        }
        // Other endpoints are not touched by the rule.
        Assert.True((await demo.Get("MobilService/GetSubeOgrencileri?subeId=701")).GetProperty("status").GetBoolean());
    }

    [Fact]
    public async Task A_dropped_connection_gives_no_answer_and_a_delay_holds_the_answer_back()
    {
        // With the connection dropped there is no response to inspect, so the client throws
        // instead of returning a status.
        demo.Server.Faults.Set("kutuphanenetkontrol.html", FaultRule.DropConnection());
        await Assert.ThrowsAsync<HttpRequestException>(() => demo.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "kutuphanenetkontrol.html")));

        // Setting a rule for the same name replaces the earlier one; the request now gets through,
        // only late.
        demo.Server.Faults.Set("kutuphanenetkontrol.html", FaultRule.Delay(400));
        var watch = Stopwatch.StartNew();
        using var response = await demo.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "kutuphanenetkontrol.html"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        // Allows 20 ms below the 400 ms delay for timer inaccuracy. There is no upper limit, so a
        // slow machine does not fail the test.
        Assert.True(watch.ElapsedMilliseconds >= 380, $"answered after {watch.ElapsedMilliseconds} ms");
    }

    [Fact]
    public async Task A_counted_rule_ends_by_itself_and_the_wildcard_yields_to_an_own_rule()
    {
        demo.Server.Faults.Set("*", FaultRule.HttpError(503));
        // Times = 2 lets the rule answer twice. The three calls that follow get 500, 500 and then
        // 503, because the wildcard takes over once the endpoint's own rule is used up.
        demo.Server.Faults.Set("GetSubeOgrencileri", FaultRule.HttpError(500) with { Times = 2 });

        async Task<HttpStatusCode> Status(string path) => (await demo.Http.GetAsync(path)).StatusCode;
        Assert.Equal(HttpStatusCode.InternalServerError, await Status("MobilService/GetSubeOgrencileri?subeId=701"));
        Assert.Equal(HttpStatusCode.InternalServerError, await Status("MobilService/GetSubeOgrencileri?subeId=701"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status("MobilService/GetSubeOgrencileri?subeId=701"));
        // This endpoint has no rule of its own, so the wildcard applies from its first request.
        Assert.Equal(HttpStatusCode.ServiceUnavailable, await Status(Lessons));
        // The controls themselves are never faulted.
        Assert.Equal(HttpStatusCode.OK, await Status("_admin/faults"));
    }

    [Fact]
    public async Task The_admin_api_switches_faults_at_run_time()
    {
        // With times = 1 the rule covers a single request: the first call gets 502 and the second
        // is answered normally.
        using var set = await demo.Http.PutAsJsonAsync("_admin/faults/GetOgretmenDersleri",
            new { status = 502, body = "Html", times = 1 });
        Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        Assert.Equal(HttpStatusCode.BadGateway, (await demo.Http.GetAsync(Lessons)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await demo.Http.GetAsync(Lessons)).StatusCode);

        // Only JSON is accepted as a rule, so a form is refused by its content type before its
        // values matter.
        using var form = await demo.Http.PutAsync("_admin/faults/GetOgretmenDersleri",
            new FormUrlEncodedContent([new("drop", "true")]));
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, form.StatusCode);
        using var bad = await demo.Http.PutAsJsonAsync("_admin/faults/GetOgretmenDersleri", new { times = 0 });
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        // Nothing is left to delete: the counted rule has run out and neither refused PUT stored a
        // new one.
        Assert.Equal(HttpStatusCode.NotFound, (await demo.Http.DeleteAsync("_admin/faults/GetOgretmenDersleri")).StatusCode);
    }
}
