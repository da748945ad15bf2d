/*
 * Runs the real service client over HTTP against a demo service on loopback, covering sign-in,
 * injected faults, video links and push messages, and in a second class the mapping of plain
 * answers. Calls are made on a test main thread, and their results are read from the recording
 * host under the event key of the call. The demo service is shared by the tests of a class, while
 * the session, client and host are new for each test. Most tests sign in first, because the ids in
 * later requests come from the session.
 */
using Korva.DemoService.Faults;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Services.Push;
using Korva.Teacher.Services.Session;
using Korva.Teacher.Services.VirtualClass;
using Korva.Teacher.Tests.Services.Session;

namespace Korva.Teacher.Tests.Services.Core;

/// <summary>The service client against the demo education service, over real HTTP on loopback.</summary>
public sealed class DemoServiceTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    /// <summary>
    /// One server for the whole class, so a fault left on it would reach the next test.
    /// </summary>
    private readonly DemoServiceFixture _demo;
    /// <summary>
    /// The client is created, called and disposed on this thread, so it has to be the last thing to
    /// go in Dispose.
    /// </summary>
    private readonly TestMainThread _main = new();
    private readonly RecordingServiceHost _host = new();
    private readonly RecordingLogger _log = new();
    private readonly UserSession _session;
    private readonly WebServiceManager _service;

    public DemoServiceTests(DemoServiceFixture demo)
    {
        _demo = demo;
        // Clears the faults before the client exists, so that a test starts clean whatever ran
        // before it.
        _demo.Server.Faults.ClearAll();
        // Both stores are in memory, so no sign-in carries over from one test to the next.
        _session = new UserSession(new MemorySessionStorage(), new MemorySessionStorage(), "device-7", "general-token");
        var options = new ServiceOptions
        {
            Domain = demo.BaseUrl, ZerinDomain = demo.BaseUrl, VimeoApi = demo.BaseUrl + "vimeo",
            // Long enough for a sign-in on a busy machine; the slow fault below outlasts it.
            RequestTimeout = TimeSpan.FromSeconds(4),
        };
        _service = _main.Invoke(() => new WebServiceManager(options, _host, _session, log: _log));
    }

    public void Dispose()
    {
        _demo.Server.Faults.ClearAll();
        // The client goes first, on its own thread, while that thread still runs.
        _main.Invoke(_service.Dispose);
        _main.Dispose();
    }

    /// <summary>
    /// Signs in and hands back the delivered answer, whether accepted or refused; the caller checks
    /// the status.
    /// </summary>
    private UserDataModel SignIn(string user = "ogretmen", string pass = "korva")
    {
        _main.Invoke(() => _service.UserLogin(user, pass));
        return _host.Payload<UserDataModel>(WebServiceManager.USER_LOGIN);
    }

    [Fact]
    public void Signing_in_opens_the_session_whose_ids_go_into_the_next_requests()
    {
        var user = SignIn();
        Assert.Equal((true, 1042, 7, "8"), (user.status, user.userId, user.programId, user.K12ClassLevel));
        // The session holds the very object that was delivered, not a copy.
        Assert.Same(user, _session.ClientDetail);

        _main.Invoke(_service.GetTeacherLessons);
        var lessons = _host.Payload<LessonsModel>(WebServiceManager.GET_TEACHER_LESSONS);
        Assert.True(lessons.status, lessons.statusMessage);
        // Class 701 must be in the list, as the next request asks for its students.
        Assert.Contains(lessons.OgretmenDersler!, l => l.SubeId == 701 && l.lms_Subeler != null);

        _main.Invoke(() => _service.GetLessonStudents(701));
        var students = _host.Payload<LessonStudentsServiceDTO>(WebServiceManager.GET_LESSON_STUDENTS);
        Assert.Equal(8, students.SubeDersOgrencileri!.Count);
        // The password, the session id and the token must not show up in the log. The search is
        // case sensitive, so a line with "Korva" in it does not count as the password.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("korva") || l.Contains(user.sessionId) || l.Contains(user.TOKEN));
    }

    [Fact]
    public void A_refused_sign_in_carries_the_fail_class_and_the_server_text()
    {
        // The ampersand, spaces and Turkish letter also put the escaping to the test: the server
        // must answer with a plain refusal.
        var user = SignIn(pass: "yanlış & parola");

        Assert.Equal((false, WebServiceError.FAIL, "Kullanıcı adı veya şifre hatalı."), (user.status, user.errorType, user.statusMessage));
        // The server text is shown to the user once, with the value 3 beside it.
        Assert.Equal([("Kullanıcı adı veya şifre hatalı.", (float?)3f)], _host.Notifications);
    }

    /// <summary>
    /// A fault on the lesson request itself ends as RESPONSE_NULL. A fault on the check page, which
    /// is asked for before the request, ends as NO_INTERNET.
    /// </summary>
    public static TheoryData<string, string, WebServiceError> Faults => new()
    {
        { "html500", "GetOgretmenDersleri", WebServiceError.RESPONSE_NULL },
        { "malformed", "GetOgretmenDersleri", WebServiceError.RESPONSE_NULL },
        { "drop", "GetOgretmenDersleri", WebServiceError.RESPONSE_NULL },
        { "slow", "GetOgretmenDersleri", WebServiceError.RESPONSE_NULL },
        { "html500", "kutuphanenetkontrol.html", WebServiceError.NO_INTERNET },
        { "drop", "kutuphanenetkontrol.html", WebServiceError.NO_INTERNET },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_on_the_wire_ends_as_the_failure_record(string fault, string endpoint, WebServiceError error)
    {
        // The sign-in comes before the fault is set, because it needs the check page to work as
        // well.
        SignIn();
        // The last arm serves "slow": 12,000 ms against a request timeout of 4 seconds, so the
        // client gives up first. A new fault name without an arm of its own would be treated as
        // slow too.
        _demo.Server.Faults.Set(endpoint, fault switch
        {
            "html500" => FaultRule.HttpError(500),
            "malformed" => FaultRule.MalformedBody(),
            "drop" => FaultRule.DropConnection(),
            _ => FaultRule.Delay(12000),
        });

        _main.Invoke(_service.GetTeacherLessons);

        var lessons = _host.Payload<LessonsModel>(WebServiceManager.GET_TEACHER_LESSONS);
        Assert.Equal((false, error), (lessons.status, lessons.errorType));
        // A failed call still delivers a record, but with no lesson list in it.
        Assert.Null(lessons.OgretmenDersler);
    }

    [Fact]
    public void A_video_is_prepared_with_the_session_tokens_and_gives_the_best_file_up_to_1080()
    {
        SignIn();
        _main.Invoke(_service.GetVimeoTokens);
        // The tokens land in the session and not in a payload this test reads, so it polls the
        // session until they are there.
        Eventually.Until(() => _session.VimeoTokens != null);
        var tokens = _session.GetVimeoTokens(VimeoTokenEnum.KonuAnlatim);
        Assert.True(tokens.Count > 1);
        // No token may keep a space, which would show that a list was not split or trimmed.
        Assert.DoesNotContain(tokens, t => t.Contains(' '));

        // The number at the end of the page link is the video id that comes back in the prepared
        // file link.
        _main.Invoke(() => _service.PrepareVimeoVideo(tokens, "https://vimeo.com/channels/yildizmatematik/612300103"));

        var link = Assert.IsType<PreparedVimeoVideo>(_host.WaitFor(WebServiceManager.PREPARE_VIMEO_VIDEO).Payload).Link;
        // The demo clip comes in 360, 540 and 720 lines.
        Assert.EndsWith("media/videos/612300103/720", link);
    }

    [Fact]
    public async Task Push_messages_arrive_after_subscribing_and_the_token_reaches_the_service()
    {
        SignIn();
        var client = _main.Invoke(() => new PushClient(_demo.BaseUrl + "push/v1/", TimeSpan.FromSeconds(1), TimeSpan.FromMilliseconds(50)));
        using var push = new FBManager(client, _service, _host, _log);

        // Awaited before the push is sent, so that the client is already subscribed. The ten
        // seconds only bound a hang.
        await _main.Invoke(push.InitFirebase).WaitAsync(TimeSpan.FromSeconds(10));
        _demo.Server.SendPush("Duyuru", "Yarın veli toplantısı var.");
        // A title and a text arrive as one notification, joined by a line break.
        Eventually.Until(() => _host.Notifications.Any(n => n.Text == "Duyuru\nYarın veli toplantısı var."));
        _main.Invoke(push.SentFCMToken);
        // Counted before InitFirebase runs a second time; the equal count at the end shows that
        // the repeat dispatched nothing more.
        var sent = _host.Dispatched.Count;

        Assert.True(push.IsAvailable);
        Assert.NotEqual("", _main.Invoke(() => push.FCMToken));
        Assert.Contains(_host.Notifications, n => n.Text == "Duyuru\nYarın veli toplantısı var.");
        Assert.Contains(_log.Lines, l => l.Contains("###### Received a new Message"));
        Assert.Contains(_log.Lines, l => l.Contains("SubscribeAsync is Completed"));
        // The token itself must stay out of the log.
        Assert.DoesNotContain(_log.Lines, l => l.Contains(push.FCMToken));
        await _main.Invoke(push.InitFirebase).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(sent, _host.Dispatched.Count);
    }

    [Fact]
    public async Task Without_the_push_service_the_app_goes_on_without_a_token()
    {
        // Registration fails with 503. InitFirebase must still complete without throwing, and
        // sending the token afterwards must do no harm.
        _demo.Server.Faults.Set("PushRegister", FaultRule.HttpError(503));
        var client = _main.Invoke(() => new PushClient(_demo.BaseUrl + "push/v1/"));
        using var push = new FBManager(client, _service, _host, _log);

        await _main.Invoke(push.InitFirebase).WaitAsync(TimeSpan.FromSeconds(10));
        _main.Invoke(push.SentFCMToken);

        Assert.False(push.IsAvailable);
        // The missing token is an empty string, not null.
        Assert.Equal("", push.FCMToken);
        Assert.Contains(_log.Lines, l => l.Contains("Could not resolve all Firebase dependencies"));
    }
}

/// <summary>Every answer the demo service gives maps onto its record (no answer becomes the no-answer failure).</summary>
public sealed class DemoServiceMappingTests : IClassFixture<DemoServiceFixture>, IDisposable
{
    private readonly TestMainThread _main = new();
    private readonly RecordingServiceHost _host = new();
    private readonly WebServiceManager _service;

    /// <summary>
    /// Signs in for each test case, since the instance is new each time. The assert makes a failed
    /// sign-in show up here and not as a puzzling mapping error later.
    /// </summary>
    public DemoServiceMappingTests(DemoServiceFixture demo)
    {
        var session = new UserSession(new MemorySessionStorage(), new MemorySessionStorage(), "device-8", "general-token");
        _service = _main.Invoke(() => new WebServiceManager(
            new ServiceOptions { Domain = demo.BaseUrl, ZerinDomain = demo.BaseUrl, VimeoApi = demo.BaseUrl + "vimeo" }, _host, session));
        _main.Invoke(() => _service.UserLogin("ogretmen", "korva"));
        Assert.True(_host.Payload<UserDataModel>(WebServiceManager.USER_LOGIN).status);
    }

    public void Dispose()
    {
        _main.Invoke(_service.Dispose);
        _main.Dispose();
    }

    /// <summary>
    /// Each key here needs a case in the switch of the test below. Without one nothing is sent, and
    /// the wait for its answer cannot be met.
    /// </summary>
    public static TheoryData<string> Events => new()
    {
        WebServiceManager.GET_TEACHER_LESSONS, WebServiceManager.GET_LESSON_STUDENTS, WebServiceManager.GET_SUBJECT_LIST,
        WebServiceManager.GET_DOCUMENTS, WebServiceManager.GET_HOMEWORK_LIST, WebServiceManager.GET_QUESTION_POOL,
        WebServiceManager.GET_VIRTUAL_CLASSES, WebServiceManager.SELECT_CLASS_FOR_HOMEWORK, WebServiceManager.GET_HOMEWORK_REPORT,
    };

    [Theory]
    [MemberData(nameof(Events))]
    public void A_demo_answer_maps_onto_its_record(string key)
    {
        // The call is made on the main thread; the answer is awaited outside it, so that the
        // thread stays free to deliver it.
        _main.Invoke(() =>
        {
            switch (key)
            {
                case WebServiceManager.GET_TEACHER_LESSONS: _service.GetTeacherLessons(); break;
                case WebServiceManager.GET_LESSON_STUDENTS: _service.GetLessonStudents(801); break;
                case WebServiceManager.GET_SUBJECT_LIST: _service.GetSubjectList(11); break;
                case WebServiceManager.GET_DOCUMENTS: _service.GetDocuments(0); break;
                case WebServiceManager.GET_HOMEWORK_LIST: _service.GetHomeworkList(30); break;
                case WebServiceManager.GET_QUESTION_POOL: _service.GetQuestionPool(); break;
                case WebServiceManager.GET_VIRTUAL_CLASSES: _service.GetVirtualClasses(DateTime.Today); break;
                case WebServiceManager.SELECT_CLASS_FOR_HOMEWORK: _service.SelectClassesForHomework(1); break;
                case WebServiceManager.GET_HOMEWORK_REPORT: _service.GetHomeworkReport(1); break;
            }
        });

        // The payloads are types derived from ServiceResponse, so an exact type check would fail.
        var answer = Assert.IsAssignableFrom<ServiceResponse>(_host.WaitFor(key).Payload);
        // Only the no-answer failure is ruled out; an answer with another error class would pass.
        Assert.NotEqual(WebServiceError.RESPONSE_NULL, answer.errorType);
    }
}
