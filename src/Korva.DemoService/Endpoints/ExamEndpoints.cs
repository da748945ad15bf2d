/*
 * Maps GET routes onto three route groups and answers them from the database: test lookups, saving
 * a student's answers, optic sheet sizes and trial exam keys. ByQr, ById and ByOtherId differ in
 * how they find the TestRecord, then share ExamData for the response. TrialKeyOld and TrialAnswers
 * both go through Trial, which turns a scanned code into a trial row. SaveAnswers is the handler
 * that writes, and the answer_save rows it leaves are what ExamData checks for the viewer. The
 * handlers keep nothing between calls; they work from the request and ServiceState.
 */
using Korva.DemoService.Data;
using Korva.DemoService.Exams;
using Korva.DemoService.Hosting;
using Korva.DemoService.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>Tests and answer keys for the sheet readers, optic types, and saving a student's answers.</summary>
internal static class ExamEndpoints
{
    /// <summary>
    /// ByQr gives this text both for an unknown exam id and for a code whose length does not fit
    /// the test's family, so the caller cannot tell the two apart.
    /// </summary>
    private const string NoTest = "Bu koda ait test bulunamadı.";

    /// <summary>
    /// Each route name repeats its path. The two routes outside the service group attach their own
    /// ServiceEndpointFilter, and their handlers answer through Envelope.Old where the others use
    /// Envelope.Ok and Envelope.Refuse.
    /// </summary>
    public static void Map(RouteGroupBuilder service, RouteGroupBuilder tests, RouteGroupBuilder exams)
    {
        service.MapGet("GetTestByQr", ByQr).WithName("GetTestByQr");
        service.MapGet("GetTestById", ById).WithName("GetTestById");
        service.MapGet("GetTestByOtherId", ByOtherId).WithName("GetTestByOtherId");
        service.MapGet("GetPreparationExamAnswers", TrialAnswers).WithName("GetPreparationExamAnswers");
        service.MapGet("OgrenciTestCevapKaydet", SaveAnswers).WithName("OgrenciTestCevapKaydet");
        tests.MapGet("GetOptikTur", OpticType).WithName("GetOptikTur").AddEndpointFilter(new ServiceEndpointFilter(true));
        exams.MapGet("SinavOturumCevapAnahtari", TrialKeyOld).WithName("SinavOturumCevapAnahtari")
            .AddEndpointFilter(new ServiceEndpointFilter(true));
    }

    private static IResult ByQr(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var code = TestCodes.LastPiece(query.Text("qrKodu"));
        var viewer = query.Int("ogrenciId");
        query.Int("programId");
        query.Text("k12Seviye");
        // Null and zero mean different things here. Null is a code that could not be read, while
        // zero is a readable code of a general form that names no exam, so the user is told to
        // choose one. Zero has to be caught before the lookup to get its own message.
        if (TestCodes.ExamIdOf(code) is not { } examId)
            return Envelope.Refuse("QR kodu okunamadı: test kodu 14 ya da 28 rakamdan oluşur.");
        if (examId == 0)
            return Envelope.Refuse("Bu bir genel optik form: önce sınavı seçin.");
        var test = TestRecord.ById(state.Database, examId);
        // Length and family must agree: both FMT or both not. A code of FmtLength that leads to a
        // test of another family gives true != false and is refused, and so is a code of another
        // length that leads to an FMT test.
        if (test is null || (code.Length == TestCodes.FmtLength) != (test.Family == "FMT"))
            return Envelope.Refuse(NoTest);
        return Envelope.Ok("Test bulundu.", ExamData(request, state, test, viewer));
    }

    /// <summary>
    /// The id comes straight from the query, so there is no code to read and no length and family
    /// check as in ByQr.
    /// </summary>
    private static IResult ById(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var testId = query.Int("testId");
        var viewer = query.Int("ogrenciId");
        query.Int("testTur");
        return TestRecord.ById(state.Database, testId) is { } test
            ? Envelope.Ok("Test bulundu.", ExamData(request, state, test, viewer))
            : Envelope.Refuse("Test bulunamadı.");
    }

    private static IResult ByOtherId(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var otherId = query.Int("otherId");
        var viewer = query.Int("ogrenciId");
        query.Int("programId");
        query.Text("k12Seviye");
        return TestRecord.ByOtherId(state.Database, otherId) is { } test
            ? Envelope.Ok("Test bulundu.", ExamData(request, state, test, viewer))
            : Envelope.Refuse($"{otherId} numaralı forma ait test bulunamadı.");
    }

    /// <summary>
    /// Builds the one response shape shared by the three test lookups. viewer is the ogrenciId from
    /// the query and affects only isStudentAnswer; an id without a saved row simply gives false.
    /// </summary>
    private static object ExamData(HttpRequest request, ServiceState state, TestRecord test, int viewer)
    {
        var answered = state.Database.Scalar<long>(
            "SELECT COUNT(*) FROM answer_save WHERE test_id = $t AND student_id = $s", ("$t", test.Id), ("$s", viewer)) > 0;
        // Takes the newest homework assignment of the test by highest id, whichever class or
        // teacher it belongs to. Rows of kind 'exam' are left out, so a test given only as an exam
        // reports isHomeWork false and OdevSuresi 0.
        var homework = state.Database.Single(
            "SELECT duration FROM assignment WHERE test_id = $t AND kind = 'homework' ORDER BY id DESC LIMIT 1",
            r => new { Duration = r.GetInt32(0) }, ("$t", test.Id));
        // The property names are part of the response, so renaming one changes what the app
        // receives. studentAnswer and the three totals are constants even when a save exists; only
        // isStudentAnswer tells that the viewer has answered.
        return new
        {
            Id = test.Id,
            CevapAnahtari = test.Key,
            Adi = test.Name,
            SoruSayisi = test.QuestionCount,
            QrKodu = test.QrCode,
            isStudentAnswer = answered,
            studentAnswer = "",
            totalCorrect = 0,
            totalWrong = 0,
            totalEmpty = 0,
            DenemeId = 0,
            SecenekSayisi = test.Options,
            KitapId = test.BookId,
            OptikTuru = test.OpticNumber,
            OptikKodu = test.OpticCode,
            isHomeWork = homework is not null,
            YetenekSinavi = false,
            TurId = test.TypeId,
            OdevSuresi = homework?.Duration ?? 0,
            PdfUrl = Links.Absolute(request, test.PaperPath),
        };
    }

    /// <summary>
    /// Runs its checks from the test to the student to the answers and writes only after all of
    /// them pass, so a refused request leaves an earlier save as it was.
    /// </summary>
    private static IResult SaveAnswers(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var typeId = query.Int("testTur");
        var testId = query.Int("testId");
        var studentId = query.Int("ogrenciId");
        var programId = query.Int("programId");
        var level = query.Text("k12Seviye");
        var answers = query.Text("cevaplar");

        if (TestRecord.ById(state.Database, testId) is not { } test)
            return Envelope.Refuse("Test bulunamadı.");
        // The program is read through the student's class, since the student row is not asked for
        // it. A student whose class has no class_branch row drops out of the join and is treated
        // as not found.
        var student = state.Database.Single(
            """
            SELECT s.first_name || ' ' || s.last_name, c.program_id FROM student s
            JOIN class_branch c ON c.id = s.class_id WHERE s.id = $s
            """,
            r => new { Name = r.GetString(0), ProgramId = r.GetInt32(1) }, ("$s", studentId));
        // A known student sent with another program's id gets the same refusal as an unknown
        // student.
        if (student is null || student.ProgramId != programId)
            return Envelope.Refuse("Öğrenci bu programda bulunamadı.");
        if (answers.Length == 0)
            return Envelope.Refuse("Cevaplar boş gönderildi.");
        // Grading compares the sent answers with the test's key. When IsValid is false the
        // grader's own Error becomes the reply, so Error must be set in that case.
        var grade = AnswerGrader.Grade(test.Key, answers);
        if (!grade.IsValid)
            return Envelope.Refuse(grade.Error!);

        // One row is kept per test and student. A second save replaces the answers, the grade and
        // saved_at in place, so the row id stays. The homework reports compare saved_at with the
        // start of the assignment, so saving again after the start makes an older save count for
        // that homework.
        state.Database.Execute(
            """
            INSERT INTO answer_save (test_id, type_id, student_id, program_id, k12_level, answers, correct, wrong, blank, net, saved_at)
            VALUES ($t, $type, $s, $p, $level, $answers, $c, $w, $b, $net, $at)
            ON CONFLICT (test_id, student_id) DO UPDATE SET type_id = excluded.type_id, program_id = excluded.program_id,
                k12_level = excluded.k12_level, answers = excluded.answers, correct = excluded.correct, wrong = excluded.wrong,
                blank = excluded.blank, net = excluded.net, saved_at = excluded.saved_at
            """,
            ("$t", testId), ("$type", typeId), ("$s", studentId), ("$p", programId), ("$level", level),
            ("$answers", answers.ToUpperInvariant()), ("$c", grade.Correct), ("$w", grade.Wrong), ("$b", grade.Blank),
            ("$net", grade.Net), ("$at", DbTime.Store(state.Now)));
        return Envelope.Ok(
            $"{student.Name} için cevaplar kaydedildi: {grade.Correct} doğru, {grade.Wrong} yanlış, {grade.Blank} boş.",
            new { Dogru = grade.Correct, Yanlis = grade.Wrong, Bos = grade.Blank, Net = grade.Net });
    }

    /// <summary>
    /// Only sheets of the Classic family are searched. The code must equal the stored one as sent,
    /// with no trimming or change of case here.
    /// </summary>
    private static IResult OpticType(HttpRequest request, ServiceState state)
    {
        var code = new WireQuery(request).Text("optikturkodu");
        var sheet = state.Database.Single(
            "SELECT options, questions FROM optic_sheet WHERE family = 'Classic' AND code = $c",
            r => new { SecenekSayisi = r.GetInt32(0), SoruSayisi = r.GetInt32(1) }, ("$c", code));
        return sheet is null
            ? Envelope.Old(false, $"{code} kodlu optik tür tanımlı değil.")
            : Envelope.Old(true, "Optik tür bulundu.", new { Data = sheet });
    }

    /// <summary>A trial exam by its seance code: the exam id names the exam, the seance field the session.</summary>
    private static TrialRecord? Trial(ServiceState state, string qr)
    {
        // An unreadable code and a code without a matching row both end as null, so the callers
        // have a single refusal for both. SeanceOf is called only once ExamIdOf has accepted the
        // code.
        var code = TestCodes.LastPiece(qr);
        if (TestCodes.ExamIdOf(code) is not { } examId)
            return null;
        var seance = TestCodes.SeanceOf(code);
        // Both the id and the seance code must match, so the right exam with another session's
        // code finds nothing.
        return state.Database.Single(
            "SELECT id, name, seance_name, optic_code, qr_code, seance_code FROM trial_exam WHERE id = $id AND seance_code = $s",
            r => new TrialRecord(r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5)),
            ("$id", examId), ("$s", seance));
    }

    /// <summary>
    /// Filled by position from the SELECT in Trial. Five strings stand next to each other, so a
    /// changed column order would still compile and put values under the wrong names.
    /// </summary>
    private sealed record TrialRecord(int Id, string Name, string SeanceName, string OpticCode, string QrCode, string SeanceCode);

    private static IResult TrialKeyOld(HttpRequest request, ServiceState state)
    {
        var trial = Trial(state, new WireQuery(request).Text("qrId"));
        if (trial is null)
            return Envelope.Old(false, "Bu koda ait deneme sınavı bulunamadı.");
        // This reply has room for one key, so the lowest booklet type wins: with types 1 and 2
        // stored, the key of type 1 is sent. TrialAnswers returns them all.
        var key = state.Database.Scalar<string>(
            "SELECT answer_key FROM trial_key WHERE trial_exam_id = $id ORDER BY booklet_type LIMIT 1", ("$id", trial.Id));
        return Envelope.Old(true, "Cevap anahtarı bulundu.", new
        {
            Data = new
            {
                CevapAnahtari = key,
                OturumAdi = trial.SeanceName,
                OtikTuru = trial.OpticCode,
                SinavAdi = trial.Name,
                HasBrans = false,
                BransId = 0,
            },
        });
    }

    private static IResult TrialAnswers(HttpRequest request, ServiceState state)
    {
        var trial = Trial(state, new WireQuery(request).Text("qrId"));
        if (trial is null)
            return Envelope.Refuse("Bu koda ait deneme sınavı bulunamadı.");
        // One entry per booklet, in order of type. A trial without stored keys still gets a
        // successful reply, with an empty Oturumlar list.
        var keys = state.Database.Query(
            "SELECT id, booklet_type, test_code, booklet_order, answer_key FROM trial_key WHERE trial_exam_id = $id ORDER BY booklet_type",
            r => new
            {
                Id = r.GetInt32(0), KitapcikTuru = r.GetInt32(1), TestKodu = r.GetString(2), KitapcikSirasi = r.GetString(3),
                CevapAnahtari = r.GetString(4),
            },
            ("$id", trial.Id));
        return Envelope.Ok("Cevap anahtarı bulundu.", new
        {
            Data = new
            {
                SinavAdi = trial.Name,
                OturumAdi = trial.SeanceName,
                OptikTuru = trial.OpticCode,
                HasBrans = false,
                BransId = 0,
                QrOturumKodu = trial.SeanceCode,
                IsBilesik = false,
                Oturumlar = keys,
            },
        });
    }
}
