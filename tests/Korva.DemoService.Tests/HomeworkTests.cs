/*
 * Checks how a teacher gives a test to a class as homework and finds it again in lists, class
 * choices, the question pool and barcode books. Give builds the saving request and Items opens a
 * named list in an answer. The tests share one seeded server and one of them adds homework, so the
 * others compare exact lists only where that addition cannot show. Ids such as 4101 or 801 come
 * from the seed data.
 */
using System.Text.Json;

namespace Korva.DemoService.Tests;

public sealed class HomeworkTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    private static IEnumerable<JsonElement> Items(JsonElement answer, string list) => answer.GetProperty(list).EnumerateArray();

    /// <summary>
    /// Supplies the teacher, title and description; rest must begin with '&amp;'. The title decodes
    /// to "Ödev &amp; Tekrar", where %26 keeps its ampersand from ending the parameter.
    /// </summary>
    private static string Give(string rest) =>
        "MobilService/TestiOdevKaydet?ogretmenId=1042&Baslik=%C3%96dev%20%26%20Tekrar&Aciklama=A%C3%A7%C4%B1klama" + rest;

    /// <summary>
    /// Each row departs from a valid request in one point: no test, no class, an end before the
    /// start, a date in another format, a flag that is not True or False, a lesson the teacher does
    /// not give in that class, and a class of another grade. With one fault per row, the message
    /// does not depend on the order in which the server checks.
    /// </summary>
    [Theory]
    [InlineData("&BasTarih=01.03.2026%2009:00&BitTarih=08.03.2026%2009:00&BitinceGoster=True&SubeId=701&Tur=3", "Test seçilmedi.")]
    [InlineData("&BasTarih=01.03.2026%2009:00&BitTarih=08.03.2026%2009:00&BitinceGoster=True&TestId=4203&Tur=3", "Şube seçilmedi.")]
    [InlineData("&BasTarih=08.03.2026%2009:00&BitTarih=01.03.2026%2009:00&BitinceGoster=True&TestId=4203&SubeId=701&Tur=3", "Bitiş tarihi başlangıç tarihinden sonra olmalıdır.")]
    [InlineData("&BasTarih=2026-03-01&BitTarih=08.03.2026%2009:00&BitinceGoster=True&TestId=4203&SubeId=701&Tur=3", "Eksik veya hatalı parametre: BasTarih")]
    [InlineData("&BasTarih=01.03.2026%2009:00&BitTarih=08.03.2026%2009:00&BitinceGoster=Evet&TestId=4203&SubeId=701&Tur=3", "Eksik veya hatalı parametre: BitinceGoster")]
    [InlineData("&BasTarih=01.03.2026%2009:00&BitTarih=08.03.2026%2009:00&BitinceGoster=True&TestId=4203&SubeId=701&DersId=12&Tur=3", "Bu şubede bu ders size ait değil.")]
    [InlineData("&BasTarih=01.03.2026%2009:00&BitTarih=08.03.2026%2009:00&BitinceGoster=True&TestId=4203&SubeId=801&Tur=3", "Bu test 8-A şubesinin sınıf seviyesine uygun değil.")]
    public async Task Homework_that_cannot_be_given_is_refused_with_the_reason(string rest, string message)
    {
        var answer = await demo.Get(Give(rest));
        Assert.False(answer.GetProperty("status").GetBoolean());
        // The whole text is compared, so rewording a message on the server means changing it here
        // too.
        Assert.Equal(message, answer.GetProperty("statusMessage").GetString());
    }

    [Fact]
    public async Task Given_homework_is_listed_with_its_period_and_marks_the_class_as_given()
    {
        // Starting five minutes ago and ending six days later puts the present inside the period,
        // whatever day the test runs.
        var start = DateTime.Now.AddMinutes(-5);
        var query = $"&BasTarih={start:dd.MM.yyyy}%20{start:HH:mm}&BitTarih={start.AddDays(6):dd.MM.yyyy}%20{start:HH:mm}" +
                    "&BitinceGoster=False&Sure=40&TestId=4203&SubeId=702&Tur=3";
        // Class 702 must be offered for test 4203 exactly once and still be unmarked, otherwise
        // the check after saving would show no change.
        var before = Items(await demo.Get("MobilService/TestiOdevVerSubeSec?ogretmenId=1042&testId=4203"), "OgretmenSubeleri")
            .Single(c => c.GetProperty("Id").GetInt32() == 702);
        Assert.False(before.GetProperty("Secili").GetBoolean());

        var saved = await demo.Get(Give(query));
        Assert.True(saved.GetProperty("status").GetBoolean(), saved.GetProperty("statusMessage").GetString());

        // Finding the title with its umlaut and ampersand also shows that the encoded text arrived
        // undamaged.
        var listed = Items(await demo.Get("MobilService/GetHomeworkListForTeacher?ogretmenId=1042&gun=7"), "HomeWorks")
            .Single(h => h.GetProperty("Baslik").GetString() == "Ödev & Tekrar");
        // No lesson was sent with the homework, yet the list names Matematik, so the server has to
        // work it out. Nobody of the 8 students has finished.
        Assert.Equal(("7-B", "Matematik", 3, 0, 8), (listed.GetProperty("SubeAdi").GetString(), listed.GetProperty("DersAdi").GetString(),
            listed.GetProperty("Tur").GetInt32(), listed.GetProperty("BitirenOgrenci").GetInt32(), listed.GetProperty("ToplamOgrenci").GetInt32()));
        // The hour is written without a leading zero, unlike in the request: 09:05 comes back as
        // 9:05:00. Seconds are zero because only minutes were sent.
        Assert.Equal($"{start:dd.MM.yyyy} {start.Hour}:{start:mm}:00", listed.GetProperty("BasTarihiString").GetString());

        var after = Items(await demo.Get("MobilService/TestiOdevVerSubeSec?ogretmenId=1042&testId=4203"), "OgretmenSubeleri")
            .Single(c => c.GetProperty("Id").GetInt32() == 702);
        Assert.True(after.GetProperty("Secili").GetBoolean());
    }

    [Fact]
    public async Task The_period_filter_counts_days_back_from_today()
    {
        // Passing an empty text leaves out the gun parameter and so asks for the list without a
        // limit.
        async Task<List<int>> Ids(string days) =>
            Items(await demo.Get("MobilService/GetHomeworkListForTeacher?ogretmenId=1042" + days), "HomeWorks")
                .Select(h => h.GetProperty("Id").GetInt32()).ToList();
        var week = await Ids("&gun=7");
        var month = await Ids("&gun=30");
        var all = await Ids("");
        // 7003 lies within 7 days, 7001 between 7 and 14, and 7004 beyond 7 but within 30.
        // Checking single ids leaves room for homework added by another test.
        Assert.Contains(7003, week);
        Assert.DoesNotContain(7001, week);
        Assert.DoesNotContain(7004, week);
        Assert.Contains(7001, await Ids("&gun=14"));
        Assert.Contains(7004, month);
        // The first argument is the expected subset: whatever the month shows must also be in the
        // unfiltered list.
        Assert.Superset(month.ToHashSet(), all.ToHashSet());
    }

    [Fact]
    public async Task Classes_offered_for_a_test_are_the_teachers_lessons_of_its_grade()
    {
        var offered = await demo.Get("MobilService/TestiOdevVerSubeSec?ogretmenId=1042&testId=4101");
        Assert.Equal(4101, offered.GetProperty("TestId").GetInt32());
        Assert.Equal(80, offered.GetProperty("CevapAnahtari").GetString()!.Length);
        // An entry is a pair of class and lesson, so class 801 appears twice, for lessons 11 and
        // 12. The order of the list is checked as well.
        Assert.Equal([(801, 11), (801, 12), (802, 11)],
            Items(offered, "OgretmenSubeleri").Select(c => (c.GetProperty("Id").GetInt32(), c.GetProperty("DersId").GetInt32())));
        Assert.All(Items(offered, "OgretmenSubeleri"), c => Assert.False(c.GetProperty("Secili").GetBoolean()));
        // 8-A's Matematik has the other grade 8 test as homework: that pair comes marked.
        var other = await demo.Get("MobilService/TestiOdevVerSubeSec?ogretmenId=1042&testId=4104");
        // Only lesson 11 of class 801 is marked. Its lesson 12 stays unmarked, which shows that
        // the mark belongs to the pair and not to the class.
        Assert.Equal([(801, 11)], Items(other, "OgretmenSubeleri").Where(c => c.GetProperty("Secili").GetBoolean())
            .Select(c => (c.GetProperty("Id").GetInt32(), c.GetProperty("DersId").GetInt32())));

        // The code holds the test id as 000004101 after its first five digits, so it must lead to
        // the same test.
        var byCode = await demo.Get("MobilService/GetHomeworkQrDetail?ogretmenId=1042&programId=7&qrKodu=0340200000410100000001051010");
        Assert.Equal(4101, byCode.GetProperty("TestId").GetInt32());
    }

    [Fact]
    public async Task The_question_pool_and_a_barcode_book_list_their_tests_by_test_id()
    {
        var pool = Items(await demo.Get("MobilService/GetSoruHavuzuTestList?ogretmenId=1042"), "SoruHavuzuTestList").ToList();
        // Id and TestId must agree in the pool, so a caller may use either one to name the test.
        Assert.All(pool, p => Assert.Equal(p.GetProperty("TestId").GetInt32(), p.GetProperty("Id").GetInt32()));
        Assert.All(pool, p => Assert.Matches(@"^\d\d\.\d\d\.\d{4}$", p.GetProperty("TarihString").GetString()));
        var given = pool.Single(p => p.GetProperty("TestId").GetInt32() == 4201);
        Assert.True(given.GetProperty("Atanmis").GetBoolean());
        // A test given to several classes is one pool entry with the class names joined, and
        // Single above would fail on one entry per class.
        Assert.Equal("7-A, 7-B", given.GetProperty("SubeAdi").GetString());
        // The leading slash is trimmed so that the path resolves against the client's base
        // address. The answer is a PDF, so demo.Get cannot be used.
        var paper = await demo.Http.GetAsync(given.GetProperty("PdfUrl").GetString()!.TrimStart('/'));
        Assert.Equal("application/pdf", paper.Content.Headers.ContentType?.MediaType);

        var book = Items(await demo.Get("MobilService/GetBarkodKitapList?ogretmenId=1042&programId=7&barkod=9786051234564"), "BarkodKitaplar").Single();
        Assert.Equal(61, book.GetProperty("Id").GetInt32());
        Assert.Equal([4401, 4402, 4403], Items(book, "BarkodKitapTestler").Select(t => t.GetProperty("Id").GetInt32()));
        var offered = await demo.Get("MobilService/BarkodTestiOdevVerSubeSec?ogretmenId=1042&testId=4402");
        // Tests from a barcode book report type 7, the same number that AnswerSavingTests sends as
        // testTur when it saves answers for them.
        Assert.Equal(7, offered.GetProperty("TurId").GetInt32());
    }
}
