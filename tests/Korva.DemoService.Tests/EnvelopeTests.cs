/*
 * Sends a good and a refused request to each listed endpoint and checks the outer shape of both
 * answers. Two envelopes exist: the common one with status and statusMessage, and an older one
 * with Success, Data and Message. Common feeds the first theory and inline rows feed the second,
 * while AssertCommon holds the member names that the common envelope must have. The content of the
 * answers is hardly looked at here. Some good requests save data, which stays in this class's own
 * server.
 */
using System.Text.Json;

namespace Korva.DemoService.Tests;

/// <summary>Every endpoint the app calls answers in its envelope, for a good request and for a refused one.</summary>
public sealed class EnvelopeTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    /// <summary>
    /// The query part for the current day, read once when the class is first used. The virtual
    /// class endpoint takes the day as three separate numbers, without leading zeros.
    /// </summary>
    private static readonly string Today = $"year={DateTime.Now.Year}&month={DateTime.Now.Month}&day={DateTime.Now.Day}";

    /// <summary>
    /// Each row pairs a good request with a refused one for the same endpoint. The good path
    /// carries the controller prefix and the refused one leaves it out, because the theory copies
    /// it over. Refusals come about in several ways: an unknown id (subeId=1), a value that is no
    /// number (gun=x), a missing parameter (no TestId), an impossible date (month=13) or answers of
    /// the wrong length (AAA where 20 are due). The good requests depend on the seeded ids, so a
    /// change to the seed data has to be carried over here.
    /// </summary>
    public static TheoryData<string, string> Common => new()
    {
        { "MobilService/UserLoginForTeacher?loginName=ogretmen&loginPass=korva&mobileDeviceId=d", "UserLoginForTeacher?loginName=ogretmen&loginPass=x&mobileDeviceId=d" },
        { "MobilService/UserLostPassword?userName=ogretmen", "UserLostPassword?userName=" },
        { "MobilService/GetVimeoTokens?programId=7", "GetVimeoTokens?programId=8" },
        { "MobilService/GetYanlisQrListesi?programId=7", "GetYanlisQrListesi?programId=x" },
        { "MobilService/SendFcmTokenZerinTeacher?userId=1042&programId=7&fcmToken=abc", "SendFcmTokenZerinTeacher?userId=1&programId=7&fcmToken=abc" },
        { "MobilService/GetOgretmenDersleri?ogretmenId=1042", "GetOgretmenDersleri?ogretmenId=1" },
        { "MobilService/GetSubeOgrencileri?subeId=801", "GetSubeOgrencileri?subeId=1" },
        { "MobilService/GetSubjectExpressionList?lessonId=11&programId=7", "GetSubjectExpressionList?lessonId=99&programId=7" },
        { "MobilService/SubeDersiEtkinlikleri?ogretmenId=1042&kurumId=34&icerikTuru=0", "SubeDersiEtkinlikleri?ogretmenId=1042&kurumId=1&icerikTuru=0" },
        { "MobilService/SubeDersiEtkinlikleri?ogretmenId=1042&kurumId=34&subeId=701&dersId=11&sinifId=7", "SubeDersiEtkinlikleri?ogretmenId=1042&subeId=701" },
        { "MobilService/GetTestByQr?qrKodu=0340200000410100000001051010&ogrenciId=1042&programId=7&k12Seviye=8", "GetTestByQr?qrKodu=0340200000000000000001051010&ogrenciId=1042&programId=7&k12Seviye=8" },
        { "MobilService/GetTestById?testId=4201&ogrenciId=1042&testTur=1", "GetTestById?testId=1&ogrenciId=1042&testTur=1" },
        { "MobilService/GetTestByOtherId?otherId=100123&ogrenciId=1042&programId=7&k12Seviye=8", "GetTestByOtherId?otherId=100000&ogrenciId=1042&programId=7&k12Seviye=8" },
        { "MobilService/GetPreparationExamAnswers?qrId=0341200000500100000001051010", "GetPreparationExamAnswers?qrId=0341200000500100000001051020" },
        { "MobilService/OgrenciTestCevapKaydet?testTur=1&testId=4203&ogrenciId=70101&programId=7&k12Seviye=7&cevaplar=AAAAAAAAAAAAAAAAAAAA", "OgrenciTestCevapKaydet?testTur=1&testId=4203&ogrenciId=70101&programId=7&k12Seviye=7&cevaplar=AAA" },
        { "SinavlarMobil/GetFmtList?ustKurumKodu=001", "GetFmtList?ustKurumKodu=002" },
        { "MobilService/GetHomeworkListForTeacher?ogretmenId=1042&gun=7", "GetHomeworkListForTeacher?ogretmenId=1042&gun=x" },
        { "MobilService/GetHomeworkListForTeacher?ogretmenId=1042&subeId=801", "GetHomeworkListForTeacher?ogretmenId=1" },
        { "MobilService/GetHomeworkReport?homeworkId=7001", "GetHomeworkReport?homeworkId=1" },
        { "MobilService/GetHomeworkQrDetail?ogretmenId=1042&programId=7&qrKodu=03410004201218", "GetHomeworkQrDetail?ogretmenId=1042&programId=7&qrKodu=abc" },
        { "MobilService/TestiOdevVerSubeSec?ogretmenId=1042&testId=4101", "TestiOdevVerSubeSec?ogretmenId=1042&testId=1" },
        { "MobilService/BarkodTestiOdevVerSubeSec?ogretmenId=1042&testId=4401", "BarkodTestiOdevVerSubeSec?ogretmenId=1042&testId=4101" },
        { "MobilService/TestiOdevKaydet?ogretmenId=1042&Baslik=Deneme&Aciklama=&BasTarih=01.03.2026%2009:00&BitTarih=08.03.2026%2009:00&BitinceGoster=True&TestId=4203&SubeId=701&Tur=3", "TestiOdevKaydet?ogretmenId=1042&Baslik=Deneme&Aciklama=&BasTarih=01.03.2026%2009:00&BitTarih=08.03.2026%2009:00&BitinceGoster=True&SubeId=701&Tur=3" },
        { "MobilService/TestiSinavKaydet?ogretmenId=1042&Baslik=Deneme&Aciklama=&TestId=4203&SubeId=702&Tur=3", "TestiSinavKaydet?ogretmenId=1042&Baslik=Deneme&Aciklama=&TestId=4203&SubeId=801&Tur=3" },
        { "MobilService/GetSoruHavuzuTestList?ogretmenId=1042", "GetSoruHavuzuTestList?ogretmenId=1" },
        { "MobilService/GetBarkodKitapList?ogretmenId=1042&programId=7&barkod=9786051234564", "GetBarkodKitapList?ogretmenId=1042&programId=7&barkod=9786051234567" },
        { $"MobilService/GetVirtualClassForTeacher?ogretmenId=1042&{Today}", "GetVirtualClassForTeacher?ogretmenId=1042&year=2026&month=13&day=1" },
        { "MobilService/SetVirtualClassJoinTime?id=811&kullaniciId=1042", "SetVirtualClassJoinTime?id=1&kullaniciId=1042" },
    };

    [Theory]
    [MemberData(nameof(Common))]
    public async Task Common_envelope_endpoints_answer_in_it_both_ways(string good, string refused)
    {
        // Cuts after the first slash, slash included: "SinavlarMobil/GetFmtList?..." gives
        // "SinavlarMobil/". Without a slash IndexOf returns -1 and the prefix is empty.
        var prefix = good[..(good.IndexOf('/') + 1)];
        var ok = await demo.Get(good);
        AssertCommon(ok);
        // The server's own message is passed as the failure text, so a broken row tells why it was
        // refused.
        Assert.True(ok.GetProperty("status").GetBoolean(), ok.GetProperty("statusMessage").GetString());
        var no = await demo.Get(prefix + refused);
        // A refusal must have the full envelope as well, so the shape is checked before the
        // status.
        AssertCommon(no);
        Assert.False(no.GetProperty("status").GetBoolean());
        // A refusal without a text would leave the user with no reason, so null or empty fails
        // here.
        Assert.NotEmpty(no.GetProperty("statusMessage").GetString()!);
    }

    /// <summary>
    /// Here both paths are complete, prefix included. The refused requests use an unknown form
    /// code, no code at all, and a session code that differs only in its last digit.
    /// </summary>
    [Theory]
    [InlineData("TestlerMobil/GetOptikTur?optikturkodu=21", "TestlerMobil/GetOptikTur?optikturkodu=99")]
    [InlineData("TestlerMobil/GetOptikTur?optikturkodu=11", "TestlerMobil/GetOptikTur")]
    [InlineData("SinavlarMobil/SinavOturumCevapAnahtari?qrId=03430005002101", "SinavlarMobil/SinavOturumCevapAnahtari?qrId=03430005002102")]
    public async Task Older_envelope_endpoints_answer_in_it_both_ways(string good, string refused)
    {
        var ok = await demo.Get(good);
        Assert.True(ok.GetProperty("Success").GetBoolean());
        // A success has to bring a real object in Data; null or a list would fail.
        Assert.Equal(JsonValueKind.Object, ok.GetProperty("Data").ValueKind);
        var no = await demo.Get(refused);
        Assert.False(no.GetProperty("Success").GetBoolean());
        Assert.NotEmpty(no.GetProperty("Message").GetString()!);
        // Keeps the two envelopes apart: an answer in the older one must not carry the common
        // status member as well.
        Assert.False(no.TryGetProperty("status", out _));
    }

    /// <summary>
    /// Checks only that the members are present, so a null value passes. The names are compared
    /// exactly, including the spelling "Exeption", because they are the names on the wire.
    /// </summary>
    private static void AssertCommon(JsonElement answer)
    {
        foreach (var member in new[] { "statusMessage", "status", "Exeption", "serverTime", "statusId", "errorType" })
            Assert.True(answer.TryGetProperty(member, out _), $"missing {member}");
    }
}
