/*
 * Pins down how the service client turns any outcome of a request into one answer record: good and
 * broken JSON, HTTP errors, timeouts, dropped connections, an unreachable server and a quitting
 * app. Each test shapes the fake server or the recording host, then calls an operation through
 * CallBack, which waits for the answer. Most use GetTestByQr with the common envelope;
 * GetPreparationAnswer covers the older one with Success and Message. The failures differ by
 * errorType and by what the user is shown.
 */
using Korva.Teacher.Optic;
using Korva.Teacher.Services.Core;
using Microsoft.AspNetCore.Http;

namespace Korva.Teacher.Tests.Services.Core;

public sealed class RequestCoreTests : IAsyncLifetime
{
    private ServiceClientHost _client = null!;
    private const string TestPath = "zerin/MobilService/GetTestByQr";
    private const string KeyPath = "main/SinavlarMobil/SinavOturumCevapAnahtari";

    /// <summary>
    /// Both limits are small so that the broken transports exceed them: 3 seconds against a 12
    /// second delay, and 65,536 bytes against a body of over 524,288.
    /// </summary>
    public async Task InitializeAsync() => _client = await ServiceClientHost.StartAsync(TimeSpan.FromSeconds(3), maxBytes: 64 * 1024);

    public async Task DisposeAsync() => await _client.DisposeAsync();

    private (ExamData Answer, int ThreadId) AskTest() => _client.CallBack<ExamData>((s, done) => s.GetTestByQr("Q", done));

    // HTTP status, body, and what the record must then say.
    public static TheoryData<int, string, bool, string, WebServiceError> Envelopes => new()
    {
        { 200, """{"status":true,"Adi":"Deneme"}""", true, ServiceResponse.DEFAULT_MESSAGE, WebServiceError.NONE },
        { 200, """{"statusMessage":"kayıt yok"}""", false, "kayıt yok", WebServiceError.NONE },
        { 404, """{"status":false,"statusMessage":"bulunamadı"}""", false, "bulunamadı", WebServiceError.NONE },
        { 200, """{"status":false,"statusMessage":"red","errorType":1}""", false, "red", WebServiceError.FAIL },
        { 200, """{"Status":true,"StatusMessage":"x"}""", false, ServiceResponse.DEFAULT_MESSAGE, WebServiceError.NONE },
        { 500, "<html><body>Internal Server Error</body></html>", false, "Response Null", WebServiceError.RESPONSE_NULL },
        { 200, "<!DOCTYPE html><html></html>", false, "Response Null", WebServiceError.RESPONSE_NULL },
        { 200, "", false, "Response Null", WebServiceError.RESPONSE_NULL },
        { 200, """{"status":true,"Adi":"De""", false, "Response Null", WebServiceError.RESPONSE_NULL },
        { 200, """{"status":tru}""", false, "Response Null", WebServiceError.RESPONSE_NULL },
        { 200, """{"status":"yes"}""", false, "Response Null", WebServiceError.RESPONSE_NULL },
        { 200, """{"status":true,"Id":"12"}""", false, "Response Null", WebServiceError.RESPONSE_NULL },
        { 200, "[]", false, "Response Null", WebServiceError.RESPONSE_NULL },
        { 200, "null", false, "Response Null", WebServiceError.RESPONSE_NULL },
    };

    /// <summary>
    /// The body decides, not the HTTP status: a 404 with a readable envelope keeps its own message,
    /// while a 200 with HTML, cut-off JSON, an array or null becomes "Response Null". Names are
    /// case-sensitive, so "Status":true leaves status false with the default message. One member of
    /// the wrong type, such as "Id":"12", fails the whole record.
    /// </summary>
    [Theory]
    [MemberData(nameof(Envelopes))]
    public void An_answer_becomes_the_mapped_record_or_the_failure_record(int httpStatus, string body, bool status,
        string message, WebServiceError error)
    {
        _client.Server.OnJson(TestPath, body, httpStatus);

        var (answer, thread) = AskTest();

        Assert.Equal((status, message, error), (answer.status, answer.statusMessage, answer.errorType));
        // The answer must arrive on the main thread, not on the thread that received the response.
        Assert.Equal(_client.Main.ThreadId, thread);
        // Each shown loading indicator must have been hidden by the time the callback runs, on
        // failure as on success.
        Assert.Equal(_client.Host.LoadingShown, _client.Host.LoadingHidden);
    }

    [Fact]
    public void A_mapped_record_keeps_every_field_the_server_sent()
    {
        _client.Server.OnJson(TestPath, """
            {"status":true,"statusMessage":"ok","Id":9,"CevapAnahtari":"ABCDE","Adi":"Türkçe 1","SoruSayisi":5,
             "TurId":2,"OptikKodu":"K1","PdfUrl":"http://x/y.pdf","isStudentAnswer":true,"unknown":{"a":[1,2]}}
            """);

        var answer = AskTest().Answer;

        // IsDone is filled from the wire name isStudentAnswer, and the unknown nested member is
        // skipped without failing the record.
        Assert.Equal((9, "ABCDE", "Türkçe 1", 5, 2, "K1", "http://x/y.pdf", true),
            (answer.Id, answer.CevapAnahtari, answer.Adi, answer.SoruSayisi, answer.TurId, answer.OptikKodu, answer.PdfUrl, answer.IsDone));
    }

    public static TheoryData<string> BrokenTransports => new() { "slow", "dropped", "huge" };

    [Theory]
    [MemberData(nameof(BrokenTransports))]
    public void A_broken_transport_ends_as_the_response_null_record(string fault)
    {
        // "slow" outlasts the 3 second request timeout and also the 10 seconds CallBack waits, so
        // a timeout that did not work would fail the test. "dropped" closes the connection with no
        // response. "huge" is valid JSON with status true, so only the size limit can turn it into
        // a failure.
        _client.Server.On(TestPath, fault switch
        {
            "slow" => async ctx => { await Task.Delay(12000, ctx.RequestAborted); await ctx.Response.WriteAsync("{}"); },
            "dropped" => ctx => { ctx.Abort(); return Task.CompletedTask; },
            _ => ctx => FakeServiceServer.Write(ctx, 200, "{\"Adi\":\"" + new string('x', 512 * 1024) + "\",\"status\":true}", "application/json"),
        });

        var answer = AskTest().Answer;

        Assert.Equal((false, "Response Null", WebServiceError.RESPONSE_NULL), (answer.status, answer.statusMessage, answer.errorType));
        Assert.Equal(_client.Host.LoadingShown, _client.Host.LoadingHidden);
    }

    [Fact]
    public void An_unreachable_main_server_fails_every_request_and_tells_the_user_once_per_request()
    {
        _client.Server.Reachable = false;

        var answer = AskTest().Answer;
        // The same outage through the older envelope, whose Success and Message must carry the
        // same values as status and statusMessage.
        var old = _client.CallBack<PreparationAnswers>((s, done) => s.GetPreparationAnswer("P", done)).Answer;

        Assert.Equal((false, "text of NotConnectionMessage", WebServiceError.NO_INTERNET), (answer.status, answer.statusMessage, answer.errorType));
        Assert.Equal((false, "text of NotConnectionMessage", WebServiceError.NO_INTERNET), (old.Success, old.Message, old.errorType));
        // The two failed calls together must leave exactly one notification, while both answers
        // carry the text.
        Assert.Equal(["text of NotConnectionMessage"], _client.Host.Notifications.Select(n => n.Text));
        // Gets ignores the connection check, so this shows that neither operation was sent.
        Assert.Empty(_client.Server.Gets);
    }

    [Fact]
    public void A_quitting_app_answers_at_once_without_sending_or_showing_anything()
    {
        // Set before the call, so even the connection check must not go out; that is why Requests
        // is examined below and not just Gets.
        _client.Host.Quitting = true;

        var answer = AskTest().Answer;

        Assert.Equal((false, "Response Null", WebServiceError.RESPONSE_NULL), (answer.status, answer.statusMessage, answer.errorType));
        Assert.Empty(_client.Server.Requests);
        Assert.Empty(_client.Host.Notifications);
    }

    [Fact]
    public void Quitting_while_the_check_runs_ends_silently_without_the_request()
    {
        // This route replaces the default check page. It sets the flag once the check is already
        // under way, then fails it after 100 ms, so the client meets an unreachable server and a
        // quitting app together.
        _client.Server.On("main/kutuphanenetkontrol.html", async ctx =>
        {
            _client.Host.Quitting = true;
            await Task.Delay(100);
            ctx.Response.StatusCode = 503;
        });

        var answer = AskTest().Answer;

        // Quitting outweighs the failed check: the result is RESPONSE_NULL rather than
        // NO_INTERNET, and no notification is shown.
        Assert.Equal((false, WebServiceError.RESPONSE_NULL), (answer.status, answer.errorType));
        Assert.Empty(_client.Host.Notifications);
        Assert.Empty(_client.Server.Gets);
        Assert.Equal(_client.Host.LoadingShown, _client.Host.LoadingHidden);
    }

    [Fact]
    public void The_older_envelope_maps_message_and_success_and_reads_like_the_common_one()
    {
        // The wire names are Success and Message, yet the record is also read through status and
        // statusMessage. The trailing spaces in the answer key are significant and must survive
        // the mapping.
        _client.Server.OnJson(KeyPath, """{"Success":true,"Message":"tamam","Data":{"CevapAnahtari":"ABC  ","OtikTuru":"K2","HasBrans":true,"BransId":4}}""");
        var answer = _client.CallBack<PreparationAnswers>((s, done) => s.GetPreparationAnswer("P", done)).Answer;
        Assert.Equal((true, "tamam"), (answer.status, answer.statusMessage));
        Assert.Equal(("ABC  ", "K2", true, 4), (answer.Data!.CevapAnahtari, answer.Data.OtikTuru, answer.Data.HasBrans, answer.Data.BransId));

        // An unreadable body must set the failure through the older names too.
        _client.Server.OnJson(KeyPath, "<html>502</html>", 502);
        var failed = _client.CallBack<PreparationAnswers>((s, done) => s.GetPreparationAnswer("P", done)).Answer;
        Assert.Equal((false, "Response Null", WebServiceError.RESPONSE_NULL), (failed.Success, failed.Message, failed.errorType));
    }

    [Fact]
    public void A_url_the_client_rejects_ends_the_operation_without_an_answer()
    {
        var called = false;
        // The main domain is valid, so the connection check can pass; only the address of the
        // operation, with its space and no scheme, is unusable.
        var bad = new WebServiceManager(new ServiceOptions { Domain = _client.Server.BaseUrl, ZerinDomain = "nota url/", VimeoApi = "" },
            _client.Host, _client.Session);

        _client.Main.Invoke(() => bad.GetTestByQr("Q", _ => called = true));
        // Nothing signals that a callback will not come, so the test gives it 300 ms to appear.
        Thread.Sleep(300);

        Assert.False(called);
        bad.Dispose();
    }
}
