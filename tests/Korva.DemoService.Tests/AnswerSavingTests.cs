/*
 * Checks over HTTP that a student's answers are graded, stored and reported, and that a scanned
 * code leads to its test. The tests run against one demo server that the whole class shares, so
 * what one test saves stays visible to the others. For that reason each saving test works on its
 * own pair of test and student. Key supplies the right answers, Save builds the request and
 * ReportRow reads the result back, while row counts are taken straight from the server's database.
 */
using System.Text.Json;

namespace Korva.DemoService.Tests;

public sealed class AnswerSavingTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    private const int Homework = 7005;      // test 4401 given to 8-A yesterday, nobody has taken it yet
    private const int StudentId = 80103;

    /// <summary>
    /// Reads the answer key from the test itself, so the tests hold no copy of it that could drift
    /// from the seeded data.
    /// </summary>
    private async Task<string> Key(int testId) =>
        (await demo.Get($"MobilService/GetTestById?testId={testId}&ogrenciId=1042&testTur=1")).GetProperty("CevapAnahtari").GetString()!;

    /// <summary>
    /// Fixes testTur at 7 and k12Seviye at 8, which suits the barcode book tests used here; the
    /// class exam below needs 3 and 7 and builds its own path. The answers go in unescaped, so they
    /// must be plain letters or digits.
    /// </summary>
    private static string Save(int testId, int studentId, string answers, int programId = 7) =>
        $"MobilService/OgrenciTestCevapKaydet?testTur=7&testId={testId}&ogrenciId={studentId}&programId={programId}&k12Seviye=8&cevaplar={answers}";

    /// <summary>
    /// Single throws unless the report has exactly one row for the student. A student who has not
    /// taken the test must therefore be listed too, with Girdi false.
    /// </summary>
    private async Task<JsonElement> ReportRow(int homework, int studentId)
    {
        var report = await demo.Get($"MobilService/GetHomeworkReport?homeworkId={homework}");
        return report.GetProperty("Raporlar").EnumerateArray().Single(r => r.GetProperty("OgrenciId").GetInt32() == studentId);
    }

    [Fact]
    public async Task Saved_answers_are_graded_and_a_second_save_replaces_the_first_in_the_homework_report()
    {
        var key = await Key(4401);
        // Guards the starting point: if another test had already saved answers for this student,
        // the later checks would prove nothing.
        Assert.False((await ReportRow(Homework, StudentId)).GetProperty("Girdi").GetBoolean());

        // Ten right, five blank, five wrong (the option after the key's, or A after E).
        var answers = string.Concat(key.Select((c, i) => i < 10 ? c : i < 15 ? 'O' : c == 'E' ? 'A' : (char)(c + 1)));
        var saved = await demo.Get(Save(4401, StudentId, answers));
        Assert.True(saved.GetProperty("status").GetBoolean(), saved.GetProperty("statusMessage").GetString());
        // The order is right, wrong, blank. The 20 answers split into 10 from the key, 5 'O' for
        // blank and 5 shifted letters.
        Assert.Equal((10, 5, 5), (saved.GetProperty("Dogru").GetInt32(), saved.GetProperty("Yanlis").GetInt32(), saved.GetProperty("Bos").GetInt32()));

        var row = await ReportRow(Homework, StudentId);
        Assert.True(row.GetProperty("Girdi").GetBoolean());
        // Net takes a quarter point off per wrong answer: 10 - 5 / 4 = 8.75, which the report
        // shows as 9. Oran is the share of right answers, 10 of 20 = 50, and does not come from
        // Net.
        Assert.Equal((10, 5, 5, 9, 20, 50), (row.GetProperty("Dogru").GetInt32(), row.GetProperty("Yanlis").GetInt32(),
            row.GetProperty("Bos").GetInt32(), row.GetProperty("Net").GetInt32(), row.GetProperty("Toplam").GetInt32(),
            row.GetProperty("Oran").GetInt32()));

        // Sending the key itself as the answers makes all 20 right, so a report still showing 10
        // would mean the first save had survived.
        Assert.True((await demo.Get(Save(4401, StudentId, key))).GetProperty("status").GetBoolean());
        Assert.Equal(20, (await ReportRow(Homework, StudentId)).GetProperty("Dogru").GetInt32());
        var list = await demo.Get("MobilService/GetHomeworkListForTeacher?ogretmenId=1042&subeId=801");
        var item = list.GetProperty("HomeWorks").EnumerateArray().Single(h => h.GetProperty("Id").GetInt32() == Homework);
        // Two saves by one student count as one finished student, because the figure counts
        // students and not saves.
        Assert.Equal(1, item.GetProperty("BitirenOgrenci").GetInt32());
        // One answer set per student and test, as the real service keeps: the second save replaced the first.
        Assert.Equal(1L, new Data.DemoDatabase(demo.Server.DatabasePath).Scalar<long>(
            "SELECT COUNT(*) FROM answer_save WHERE test_id = 4401 AND student_id = $s", ("$s", StudentId)));
    }

    /// <summary>
    /// Each row breaks one thing: two answers for a test that takes 20, a digit among the letters,
    /// a foreign program, an unknown student, an unknown test. The last column is a fragment of the
    /// expected message, so the refusal must come for the right reason.
    /// </summary>
    [Theory]
    [InlineData(4402, 80104, "AB", 7, "uyuşmuyor")]
    [InlineData(4402, 80104, "AAAAAAAAAA1AAAAAAAAA", 7, "geçersiz")]
    [InlineData(4402, 80104, "AAAAAAAAAAAAAAAAAAAA", 8, "bulunamadı")]
    [InlineData(4402, 99999, "AAAAAAAAAAAAAAAAAAAA", 7, "bulunamadı")]
    [InlineData(9999, 80104, "AAAAAAAAAAAAAAAAAAAA", 7, "bulunamadı")]
    public async Task Answers_that_do_not_fit_are_refused_and_nothing_is_kept(int testId, int studentId, string answers, int programId, string why)
    {
        var answer = await demo.Get(Save(testId, studentId, answers, programId));
        Assert.False(answer.GetProperty("status").GetBoolean());
        Assert.Contains(why, answer.GetProperty("statusMessage").GetString());
        // Looks in the table itself, since a refused answer alone would not show that nothing was
        // written. This needs test 4402 and student 80104 to stay unused by the other tests of the
        // class.
        Assert.Equal(0L, new Data.DemoDatabase(demo.Server.DatabasePath).Scalar<long>(
            "SELECT COUNT(*) FROM answer_save WHERE test_id = $t AND student_id = $s", ("$t", testId), ("$s", studentId)));
    }

    [Fact]
    public async Task An_exam_given_to_a_class_lists_its_students_and_reports_the_sheets_read_for_it()
    {
        // The title is percent-encoded and decodes to "Okuma Sınavı", the text by which the exam
        // is found in the list further down.
        var exam = await demo.Get("MobilService/TestiSinavKaydet?ogretmenId=1042&Baslik=Okuma%20S%C4%B1nav%C4%B1&Aciklama=&TestId=4302&SubeId=702&Tur=3");
        Assert.True(exam.GetProperty("status").GetBoolean(), exam.GetProperty("statusMessage").GetString());
        var students = exam.GetProperty("students").EnumerateArray().ToList();
        Assert.Equal(8, students.Count);
        var first = students[0];
        Assert.Equal(("1721", 7, "7"), (first.GetProperty("studentNo").GetString(), first.GetProperty("programId").GetInt32(),
            first.GetProperty("k12Seviye").GetString()));

        var key = await Key(4302);
        // Saves a full key for the first listed student, with the exam's testTur 3 and the class's
        // level 7.
        var save = $"MobilService/OgrenciTestCevapKaydet?testTur=3&testId=4302&ogrenciId={first.GetProperty("id").GetInt32()}" +
                   $"&programId=7&k12Seviye=7&cevaplar={key}";
        Assert.True((await demo.Get(save)).GetProperty("status").GetBoolean());

        var list = await demo.Get("MobilService/GetHomeworkListForTeacher?ogretmenId=1042&gun=7");
        // The exam's id is taken from the homework list, where exams appear beside homework, and
        // the same id then opens the homework report.
        var item = list.GetProperty("HomeWorks").EnumerateArray().First(h => h.GetProperty("Baslik").GetString() == "Okuma Sınavı");
        Assert.Equal((702, 1, 8), (item.GetProperty("SubeId").GetInt32(), item.GetProperty("BitirenOgrenci").GetInt32(),
            item.GetProperty("ToplamOgrenci").GetInt32()));
        var row = await ReportRow(item.GetProperty("Id").GetInt32(), first.GetProperty("id").GetInt32());
        // Comparing with the key's length keeps the question count of test 4302 out of the test.
        Assert.Equal(key.Length, row.GetProperty("Dogru").GetInt32());
    }

    [Fact]
    public async Task A_scanned_code_finds_its_test_also_on_a_sheet_printed_for_one_student()
    {
        var test = await demo.Get("MobilService/GetTestById?testId=4101&ogrenciId=1042&testTur=3");
        var code = test.GetProperty("QrKodu").GetString()!;
        // Replaces the seven digits at positions 14 to 20 with student 80101, padded to 0080101.
        // The exam id before them and the form code after them stay as they were.
        var personal = code[..14] + "0080101" + code[21..];
        foreach (var scanned in new[] { code, personal, "https://yildizkoleji.example/qr/" + code })
        {
            // The third scanned text is a whole web address, so it must be escaped to travel as
            // one query value.
            var found = await demo.Get($"MobilService/GetTestByQr?qrKodu={Uri.EscapeDataString(scanned)}&ogrenciId=1042&programId=7&k12Seviye=8");
            Assert.Equal(4101, found.GetProperty("Id").GetInt32());
            Assert.Equal(80, found.GetProperty("SoruSayisi").GetInt32());
            // 105 is the three-digit form code that follows the student digits in the scanned
            // code.
            Assert.Equal("105", found.GetProperty("OptikKodu").GetString());
        }
        // The same exam id in a classic code is another family's code: not this test.
        var classic = await demo.Get("MobilService/GetTestByQr?qrKodu=03410004101105&ogrenciId=1042&programId=7&k12Seviye=8");
        // The classic code carries 0004101, the same number 4101, so a lookup by number alone
        // would wrongly succeed here.
        Assert.False(classic.GetProperty("status").GetBoolean());
    }
}
