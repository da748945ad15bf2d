/*
 * Pins the exact URLs the service client produces: path, key order, escaping and which optional
 * keys are left out. The table in Cases names an operation, Invoke turns that name into a client
 * call, and the test compares the raw query that reached the local server. Two more tests cover
 * links that are only built and texts full of special characters. Values in a query that the call
 * does not pass, such as ogretmenId=42 or programId=7, come from the state the client host sets
 * up.
 */
using Korva.Teacher.Optic;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Homework;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Tests.Services.Core;

public sealed class EndpointUrlTests : IAsyncLifetime
{
    /// <summary>
    /// New for each test case, so the list of received requests starts empty; the tests rely on
    /// that when they look at neighbours or at no requests at all.
    /// </summary>
    private ServiceClientHost _client = null!;

    public async Task InitializeAsync() => _client = await ServiceClientHost.StartAsync();

    public async Task DisposeAsync() => await _client.DisposeAsync();

    /// <summary>
    /// Its answers AOB are sent unless the call passes others.
    /// </summary>
    private static readonly ExamData Exam = new() { TurId = 2, Id = 9, studentAnswer = "AOB" };
    /// <summary>
    /// The id 100 and level 10 differ from the 42 and 9 of the signed-in user, so a query shows
    /// which of the two it was built from.
    /// </summary>
    private static readonly Student Pupil = new() { id = 100, programId = 7, k12Seviye = "10" };

    /// <summary>
    /// Has a value in each optional field. OgretmenId is 999 on purpose: the expected queries carry
    /// 42, so the teacher comes from the session and not from this object.
    /// </summary>
    private static AssignHomeworkDTO FullLesson() => new()
    {
        Baslik = "T", Aciklama = "A", BasTarih = "01.02.2026 10:00", BitTarih = "07.02.2026 10:00", BitinceGoster = true,
        KitapId = 4, TestId = 5, SubeId = 6, SeviyeId = 7, Sure = 30, DersId = 8, TurId = 1, OgretmenId = 999,
    };

    /// <summary>
    /// Leaves the optional fields unset. Unset ids drop out of the query, but for homework the
    /// dates still go out as empty values and BitinceGoster as False.
    /// </summary>
    private static AssignHomeworkDTO BareLesson() => new() { Baslik = "T", Aciklama = "A", TurId = 2 };

    // Operation, path (base folder + endpoint), query as it must arrive.
    public static TheoryData<string, string, string> Cases => new()
    {
        { "GetTestByQr", "zerin/MobilService/GetTestByQr", "?qrKodu=Q1&ogrenciId=42&programId=7&k12Seviye=9" },
        { "GetTestById", "zerin/MobilService/GetTestById", "?testId=5&ogrenciId=42&testTur=1" },
        { "GetVarselTestByFormId", "zerin/MobilService/GetTestByOtherId", "?otherId=11&ogrenciId=42&programId=7&k12Seviye=9" },
        { "GetPreparationAnswer", "main/SinavlarMobil/SinavOturumCevapAnahtari", "?qrId=P1" },
        { "GetOpticTur", "main/TestlerMobil/GetOptikTur", "?optikturkodu=K7" },
        { "GetFMTPreparationAnswer", "zerin/MobilService/GetPreparationExamAnswers", "?qrId=P2" },
        { "GetFmtPrivatePreparationAnswers", "zerin/MobilService/GetPreparationExamAnswers", "?qrId=P3" },
        { "GetFMTList", "main/SinavlarMobil/GetFmtList", "?ustKurumKodu=001" },
        { "GetWrongFMTList", "zerin/MobilService/GetYanlisQrListesi", "?programId=7" },
        { "SaveOnlineTest", "zerin/MobilService/OgrenciTestCevapKaydet", "?testTur=2&testId=9&ogrenciId=100&programId=7&k12Seviye=10&cevaplar=AOB" },
        { "SaveOnlineTestWithAnswers", "zerin/MobilService/OgrenciTestCevapKaydet", "?testTur=2&testId=9&ogrenciId=100&programId=7&k12Seviye=10&cevaplar=XYZ" },
        { "GetTeacherLessons", "zerin/MobilService/GetOgretmenDersleri", "?ogretmenId=42" },
        { "GetLessonStudents", "zerin/MobilService/GetSubeOgrencileri", "?subeId=8" },
        { "GetSubjectList", "zerin/MobilService/GetSubjectExpressionList", "?lessonId=4&programId=7" },
        { "GetDocuments", "zerin/MobilService/SubeDersiEtkinlikleri", "?ogretmenId=42&kurumId=3&icerikTuru=2" },
        { "GetLessonDocuments", "zerin/MobilService/SubeDersiEtkinlikleri", "?ogretmenId=42&kurumId=3&subeId=1&dersId=2&sinifId=3" },
        { "GetHomeworkList0", "zerin/MobilService/GetHomeworkListForTeacher", "?ogretmenId=42" },
        { "GetHomeworkList7", "zerin/MobilService/GetHomeworkListForTeacher", "?ogretmenId=42&gun=7" },
        { "GetHomeworkLessonList", "zerin/MobilService/GetHomeworkListForTeacher", "?ogretmenId=42&subeId=5&gun=14" },
        { "GetHomeworkLessonList0", "zerin/MobilService/GetHomeworkListForTeacher", "?ogretmenId=42&subeId=5" },
        { "GetHomeworkReport", "zerin/MobilService/GetHomeworkReport", "?homeworkId=3" },
        { "GetHomeworkQrDetail", "zerin/MobilService/GetHomeworkQrDetail", "?ogretmenId=42&programId=7&qrKodu=QR9" },
        { "SelectClassesForHomework", "zerin/MobilService/TestiOdevVerSubeSec", "?ogretmenId=42&testId=6" },
        { "GetHomeworkBarcodeExamDetail", "zerin/MobilService/BarkodTestiOdevVerSubeSec", "?ogretmenId=42&testId=6" },
        { "GetQuestionPool", "zerin/MobilService/GetSoruHavuzuTestList", "?ogretmenId=42" },
        { "GetBarcodeExams", "zerin/MobilService/GetBarkodKitapList", "?ogretmenId=42&programId=7&barkod=B1" },
        { "AssignHomeworkFull", "zerin/MobilService/TestiOdevKaydet",
            "?ogretmenId=42&Baslik=T&Aciklama=A&BasTarih=01.02.2026%2010%3A00&BitTarih=07.02.2026%2010%3A00&BitinceGoster=True&KitapId=4&TestId=5&SubeId=6&SeviyeId=7&Sure=30&DersId=8&Tur=1" },
        { "AssignHomeworkBare", "zerin/MobilService/TestiOdevKaydet", "?ogretmenId=42&Baslik=T&Aciklama=A&BasTarih=&BitTarih=&BitinceGoster=False&Tur=2" },
        { "AssignExamFull", "zerin/MobilService/TestiSinavKaydet", "?ogretmenId=42&Baslik=T&Aciklama=A&KitapId=4&TestId=5&SubeId=6&SeviyeId=7&Sure=30&DersId=8&Tur=1" },
        { "AssignExamBare", "zerin/MobilService/TestiSinavKaydet", "?ogretmenId=42&Baslik=T&Aciklama=A&Tur=2" },
        { "GetVirtualClasses", "zerin/MobilService/GetVirtualClassForTeacher", "?ogretmenId=42&year=2026&month=3&day=5" },
        { "SetVirtualCLassJoinTime", "zerin/MobilService/SetVirtualClassJoinTime", "?id=12&kullaniciId=42" },
        { "UserLogin", "zerin/MobilService/UserLoginForTeacher", "?loginName=ali&loginPass=p%20w&mobileDeviceId=dev-1" },
        { "LostPassword", "zerin/MobilService/UserLostPassword", "?userName=ali" },
        { "GetVimeoTokens", "zerin/MobilService/GetVimeoTokens", "?programId=7" },
        { "SentFCMToken", "zerin/MobilService/SendFcmTokenZerinTeacher", "?userId=42&programId=7&fcmToken=tok" },
    };

    /// <summary>
    /// Maps a name from Cases to one call with fixed arguments. The arguments and the expected
    /// query belong together, so a change to one needs a change to the other.
    /// </summary>
    private static void Invoke(string operation, WebServiceManager s)
    {
        switch (operation)
        {
            case "GetTestByQr": s.GetTestByQr("Q1", null); break;
            case "GetTestById": s.GetTestById(5, 1, null); break;
            // The form id 11 travels as otherId, to an endpoint whose name differs from the
            // method's.
            case "GetVarselTestByFormId": s.GetVarselTestByFormId(11, null); break;
            case "GetPreparationAnswer": s.GetPreparationAnswer("P1", null); break;
            case "GetOpticTur": s.GetOpticTur("K7", null); break;
            case "GetFMTPreparationAnswer": s.GetFMTPreparationAnswer("P2", null); break;
            // Uses the same endpoint as the call before it; P2 and P3 tell the two cases apart.
            case "GetFmtPrivatePreparationAnswers": s.GetFmtPrivatePreparationAnswers("P3", null); break;
            case "GetFMTList": s.GetFMTList(null); break;
            case "GetWrongFMTList": s.GetWrongFMTList(_ => { }); break;
            // No answers are passed, so cevaplar is the AOB of the exam.
            case "SaveOnlineTest": s.SaveOnlineTest(Exam, Pupil, _ => { }); break;
            // The answers passed here win over those in the exam: XYZ is sent, not AOB.
            case "SaveOnlineTestWithAnswers": s.SaveOnlineTest(Exam, Pupil, "XYZ", _ => { }); break;
            case "GetTeacherLessons": s.GetTeacherLessons(); break;
            case "GetLessonStudents": s.GetLessonStudents(8); break;
            case "GetSubjectList": s.GetSubjectList(4); break;
            case "GetDocuments": s.GetDocuments(2); break;
            // The three numbers arrive as subeId=1, dersId=2 and sinifId=3, in the order of the
            // arguments.
            case "GetLessonDocuments": s.GetLessonDocuments(1, 2, 3); break;
            // Zero days means no limit in the query: gun is left out, where 7 gives gun=7.
            case "GetHomeworkList0": s.GetHomeworkList(0); break;
            case "GetHomeworkList7": s.GetHomeworkList(7); break;
            // The days come first in the call but last in the query: 14 is gun and 5 is subeId.
            case "GetHomeworkLessonList": s.GetHomeworkLessonList(14, 5); break;
            case "GetHomeworkLessonList0": s.GetHomeworkLessonList(0, 5); break;
            case "GetHomeworkReport": s.GetHomeworkReport(3); break;
            case "GetHomeworkQrDetail": s.GetHomeworkQrDetail("QR9"); break;
            case "SelectClassesForHomework": s.SelectClassesForHomework(6); break;
            // Takes the same argument and keys as SelectClassesForHomework; just the endpoint
            // differs.
            case "GetHomeworkBarcodeExamDetail": s.GetHomeworkBarcodeExamDetail(6); break;
            case "GetQuestionPool": s.GetQuestionPool(); break;
            case "GetBarcodeExams": s.GetBarcodeExams("B1"); break;
            // Takes a list, here with one entry and so one request to compare. In the dates the
            // space becomes %20 and the colon %3A.
            case "AssignHomeworkFull": s.AssignHomeworkFromQuestionPool([FullLesson()]); break;
            case "AssignHomeworkBare": s.AssignHomeworkFromQuestionPool([BareLesson()]); break;
            // An exam sends neither the dates nor BitinceGoster, although FullLesson has them set.
            case "AssignExamFull": s.AssignExamFromQuestionPool(FullLesson()); break;
            case "AssignExamBare": s.AssignExamFromQuestionPool(BareLesson()); break;
            // The time of 14:30 is not sent, and month and day have no leading zero: month=3,
            // day=5.
            case "GetVirtualClasses": s.GetVirtualClasses(new DateTime(2026, 3, 5, 14, 30, 0)); break;
            case "SetVirtualCLassJoinTime": s.SetVirtualCLassJoinTime(12); break;
            // The space in the password arrives as %20, and the device id is added by the client.
            case "UserLogin": s.UserLogin("ali", "p w"); break;
            case "LostPassword": s.LostPassword("ali"); break;
            case "GetVimeoTokens": s.GetVimeoTokens(); break;
            case "SentFCMToken": s.SentFCMToken("tok"); break;
            // A name without a case fails at once with its own text instead of waiting for a
            // request that is never sent.
            default: throw new ArgumentException(operation);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_endpoint_sends_its_keys_in_order_after_a_check_of_the_main_server(string operation, string path, string query)
    {
        // The requests go out after the call, which is why the next step waits for the GET by its
        // path.
        _client.Call(s => Invoke(operation, s));

        var get = _client.Server.WaitForGet(path);
        Assert.Equal(query, get.RawQuery);
        var requests = _client.Server.Requests.ToList();
        // The request just before the GET must be the HEAD check of the main server, even when the
        // GET goes to the other base folder. If no request came before it, the index is -1 and the
        // test fails here.
        var check = requests[requests.IndexOf(get) - 1];
        Assert.Equal(("HEAD", "main/kutuphanenetkontrol.html"), (check.Method, check.Path));
    }

    [Fact]
    public void Links_are_built_complete_and_send_nothing()
    {
        var zerin = _client.Server.BaseUrl + "zerin/MobilService/";
        // The first argument is DersId and the second SubeId.
        Assert.Equal(zerin + "LoginRaporOgretmen?sessionId=s-1&DersId=5&SubeId=9", _client.Service.GetReport(5, 9));
        // The link carries icerikTuru=0 although the item has EtkinlikTuru 3. The ampersand in the
        // token is escaped as %26, or it would begin a new parameter.
        Assert.Equal(zerin + "LoginEtkinlikListOgretmen?sessionId=s-1&subeId=6&dersId=2&sinifId=11&icerikTuru=0&token=t%261",
            _client.Service.LoginDocList(new DocumentItemDTO { SubeId = 6, DersId = 2, SinifId = 11, EtkinlikTuru = 3 }));
        // Not even the check of the main server may be sent.
        Assert.Empty(_client.Server.Requests);
    }

    /// <summary>
    /// The texts hold the characters that shape a URL, Turkish letters with both forms of i, and a
    /// bare percent sign with quotes and slashes. Unescaped, the &amp; in the first would split the
    /// value and the # would cut off the rest.
    /// </summary>
    [Theory]
    [InlineData("a&b=c#d+e f")]
    [InlineData("Öğretmen Şükrü ıİçÇğĞüÜ")]
    [InlineData("100% ?/\\'\"<>")]
    public void A_value_arrives_as_the_same_text_in_one_parameter(string text)
    {
        _client.Call(s => s.AssignExamFromQuestionPool(new AssignHomeworkDTO { Baslik = text, Aciklama = text, TurId = 1 }));

        var get = _client.Server.WaitForGet("zerin/MobilService/TestiSinavKaydet");
        Assert.Equal(text, get.Query["Baslik"]);
        Assert.Equal(text, get.Query["Aciklama"]);
        // Exactly these four keys: a value that broke apart would add one, and the unset ids must
        // not appear.
        Assert.Equal(["ogretmenId", "Baslik", "Aciklama", "Tur"], get.Query.Keys);
    }
}
