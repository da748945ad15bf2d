/*
 * Checks, over HTTP against a running demo server, the lesson content a teacher opens: documents,
 * unit videos, virtual classes, reports and homework papers. Most tests read a JSON answer through
 * demo.Get, walk its lists with Items, then fetch the links found there with demo.Http to prove
 * that they open. xUnit creates the class anew for each test but shares one DemoServerFixture
 * among them, so rows written by one test stay visible to the others. The expected ids, titles and
 * counts belong to the seeded data and must change along with it.
 */
using System.Net;
using System.Text.Json;

namespace Korva.DemoService.Tests;

public sealed class LessonContentTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    /// <summary>
    /// GetProperty and EnumerateArray throw when the list is missing or is no array, so a renamed
    /// list fails the test instead of looking empty.
    /// </summary>
    private static IEnumerable<JsonElement> Items(JsonElement answer, string list) => answer.GetProperty(list).EnumerateArray();

    private async Task<JsonElement> SignIn() =>
        await demo.Get("MobilService/UserLoginForTeacher?loginName=ogretmen&loginPass=korva&mobileDeviceId=d");

    [Fact]
    public async Task Documents_filter_by_category_and_by_lesson_and_open_as_files()
    {
        // With icerikTuru=0 the answer spans the categories, while the value 21 further down
        // narrows it to one.
        var all = await demo.Get("MobilService/SubeDersiEtkinlikleri?ogretmenId=1042&kurumId=34&icerikTuru=0");
        Assert.Equal(11, Items(all, "SubeDersEtkinlikler").Count());
        Assert.Equal(["Ders Notu", "Çalışma Kâğıdı", "Sunum"], Items(all, "EtkinlikKategoriler").Select(c => c.GetProperty("KategoriAdi").GetString()));
        // Parsed before comparing because day-first text sorts wrongly: "02.01.2025" would come
        // before "15.12.2024". Equality with the ordered copy then means oldest first, with equal
        // dates allowed.
        var dates = Items(all, "SubeDersEtkinlikler").Select(d => DateTime.ParseExact(d.GetProperty("KayitTarihiString").GetString()!,
            "dd.MM.yyyy", null)).ToList();
        Assert.Equal(dates.Order(), dates);

        var notes = await demo.Get("MobilService/SubeDersiEtkinlikleri?ogretmenId=1042&kurumId=34&icerikTuru=21");
        Assert.All(Items(notes, "SubeDersEtkinlikler"), d => Assert.Equal(21, d.GetProperty("EtkinlikKategoriId").GetInt32()));
        // Leaves icerikTuru out altogether, so the filter by branch, lesson and class must work
        // without it.
        var lesson = await demo.Get("MobilService/SubeDersiEtkinlikleri?ogretmenId=1042&kurumId=34&subeId=801&dersId=12&sinifId=8");
        Assert.Equal("Kareköklü İfadeler Etkinliği", Assert.Single(Items(lesson, "SubeDersEtkinlikler")).GetProperty("EtkinlikAdi").GetString());

        foreach (var document in Items(all, "SubeDersEtkinlikler"))
        {
            using var file = await demo.Http.GetAsync(document.GetProperty("DosyaUrl").GetString());
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            var bytes = await file.Content.ReadAsByteArrayAsync();
            // Dot and case are stripped so that ".PDF" and "pdf" compare alike. A kind other than
            // pdf or png is checked for its status only.
            var kind = document.GetProperty("DosyaUzanti").GetString()!.Trim('.').ToLowerInvariant();
            if (kind == "pdf")
                Assert.Equal("%PDF-", System.Text.Encoding.ASCII.GetString(bytes, 0, 5));
            // A PNG signature begins with the byte 0x89, which is outside ASCII, so the byte is
            // compared and not text.
            if (kind == "png")
                Assert.Equal(0x89, bytes[0]);
        }
    }

    [Fact]
    public async Task Units_list_their_materials_with_the_video_link_and_the_video_id_text()
    {
        var subjects = await demo.Get("MobilService/GetSubjectExpressionList?lessonId=11&programId=7");
        var materials = Items(subjects, "Units").SelectMany(u => Items(u, "materials")).ToList();
        // Despite its name, vimeoId carries a whole link here, with the video number as its last
        // segment.
        Assert.Contains(materials, m => m.GetProperty("vimeoId").GetString() == "https://vimeo.com/channels/yildizmatematik/612300103");
        var link = materials[0].GetProperty("videoPath").GetString()!;
        Assert.Equal(HttpStatusCode.OK, (await demo.Http.GetAsync(link)).StatusCode);
    }

    [Fact]
    public async Task Virtual_classes_of_a_day_carry_their_recordings_and_joining_is_recorded()
    {
        // The seeded classes are expected relative to the current day, so the test and the server
        // must agree on the local date. Month and day go out unpadded, as in month=3&day=1.
        var day = DateTime.Today.AddDays(-1);
        var answer = await demo.Get($"MobilService/GetVirtualClassForTeacher?ogretmenId=1042&year={day.Year}&month={day.Month}&day={day.Day}");
        var classes = Items(answer, "classes").ToList();
        // Sequence equality also fixes the order of the classes, which the indexes below rely on.
        Assert.Equal([8102, 8103], classes.Select(c => c.GetProperty("eventId").GetInt32()));
        Assert.Equal(2, classes[0].GetProperty("Videos").GetArrayLength());
        Assert.Equal("14:00", classes[0].GetProperty("eventHours").GetString());
        Assert.Equal(day.ToString("dd.MM.yyyy"), classes[0].GetProperty("eventDate").GetString());
        // A recording known only by its link: no video list, the app makes one from recordUrl.
        Assert.Equal(0, classes[1].GetProperty("Videos").GetArrayLength());
        Assert.NotEmpty(classes[1].GetProperty("recordUrl").GetString()!);

        var today = await demo.Get($"MobilService/GetVirtualClassForTeacher?ogretmenId=1042&year={DateTime.Today.Year}&month={DateTime.Today.Month}&day={DateTime.Today.Day}");
        // First throws on an empty list, so the seed has to place at least one class on the
        // current day.
        var live = Items(today, "classes").First();
        Assert.Equal(HttpStatusCode.OK, (await demo.Http.GetAsync(live.GetProperty("url_path").GetString())).StatusCode);
        Assert.True((await demo.Get($"MobilService/SetVirtualClassJoinTime?id={live.GetProperty("classId").GetInt32()}&kullaniciId=1042"))
            .GetProperty("status").GetBoolean());
        // The count is exact because this is the only place in the class that records a join.
        // Another test doing so on the shared server would break it.
        Assert.Equal(1L, new Data.DemoDatabase(demo.Server.DatabasePath).Scalar<long>("SELECT COUNT(*) FROM virtual_class_join"));
    }

    [Fact]
    public async Task The_report_and_document_pages_open_only_for_a_live_session_and_its_token()
    {
        var user = await SignIn();
        var session = user.GetProperty("sessionId").GetString();
        var token = user.GetProperty("TOKEN").GetString();
        async Task<HttpStatusCode> Status(string path) => (await demo.Http.GetAsync(path)).StatusCode;

        Assert.Equal(HttpStatusCode.OK, await Status($"MobilService/LoginRaporOgretmen?sessionId={session}&DersId=11&SubeId=701"));
        // An unknown session is refused with 403, whereas the next request has a live session and
        // gets 404 for a lesson and branch pair without a report.
        Assert.Equal(HttpStatusCode.Forbidden, await Status("MobilService/LoginRaporOgretmen?sessionId=abc&DersId=11&SubeId=701"));
        Assert.Equal(HttpStatusCode.NotFound, await Status($"MobilService/LoginRaporOgretmen?sessionId={session}&DersId=12&SubeId=701"));
        // Ends in an empty token parameter so that the right and the wrong token can be appended
        // to the same address. The live session alone is not enough: a wrong token still gives
        // 403.
        var list = $"MobilService/LoginEtkinlikListOgretmen?sessionId={session}&subeId=701&dersId=11&sinifId=7&icerikTuru=0&token=";
        Assert.Equal(HttpStatusCode.OK, await Status(list + token));
        Assert.Contains("Tam Sayılar Konu Özeti", await demo.Http.GetStringAsync(list + token));
        Assert.Equal(HttpStatusCode.Forbidden, await Status(list + "wrong"));

        var report = await demo.Get("MobilService/GetHomeworkReport?homeworkId=7001");
        // Without its leading slash the path resolves beneath the client's base address rather
        // than from the host root.
        var paper = await demo.Http.GetByteArrayAsync(report.GetProperty("Odev").GetProperty("TestPdfURL").GetString()!.TrimStart('/'));
        Assert.Equal("%PDF-", System.Text.Encoding.ASCII.GetString(paper, 0, 5));
        // GetStringAsync throws on an error status, so this also proves that the student page
        // opens.
        var students = await demo.Http.GetStringAsync(report.GetProperty("Odev").GetProperty("StudentReportUrl").GetString());
        Assert.Contains("Girmedi", students);
    }
}
