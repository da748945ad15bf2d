/*
 * Lets a teacher give tests to classes as homework or exam, and reports on what was given.
 * QrDetail and ClassesForTest find a test and hand it to Classes, which lists where the teacher
 * may give it; Save then checks the choice again and inserts the assignment row. List and Report
 * read those rows back and measure progress from answer_save rows saved since the start of the
 * assignment. QuestionPool and BarcodeBooks offer tests to choose from. Most handlers first make
 * sure the teacher exists, while Report goes by the homework id alone.
 */
using System.Globalization;
using Korva.DemoService.Data;
using Korva.DemoService.Exams;
using Korva.DemoService.Hosting;
using Korva.DemoService.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>Homework and exams given to classes, their reports, the question pool and barcode books.</summary>
internal static class HomeworkEndpoints
{
    /// <summary>
    /// Report adds the homeworkId query to this path to build StudentReportUrl, so the path has to
    /// stay the same as the route that serves the student report.
    /// </summary>
    public const string StudentReportPath = "MobilService/OdevOgrenciRaporu";

    /// <summary>
    /// ParseDate accepts these forms and no others: day first, with a one or two digit hour, and
    /// with or without seconds. An hour may thus come as 9:30 or 09:30, but day and month need two
    /// digits.
    /// </summary>
    private static readonly string[] DateFormats = ["dd.MM.yyyy HH:mm", "dd.MM.yyyy H:mm", "dd.MM.yyyy HH:mm:ss", "dd.MM.yyyy H:mm:ss"];

    public static void Map(RouteGroupBuilder service)
    {
        service.MapGet("GetHomeworkListForTeacher", List).WithName("GetHomeworkListForTeacher");
        service.MapGet("GetHomeworkReport", Report).WithName("GetHomeworkReport");
        service.MapGet("GetHomeworkQrDetail", QrDetail).WithName("GetHomeworkQrDetail");
        // The lambdas fix the flag, so each pair of routes shares one handler and the flag cannot
        // be set from the query.
        service.MapGet("TestiOdevVerSubeSec", (HttpRequest r, ServiceState s) => ClassesForTest(r, s, fromBook: false))
            .WithName("TestiOdevVerSubeSec");
        service.MapGet("BarkodTestiOdevVerSubeSec", (HttpRequest r, ServiceState s) => ClassesForTest(r, s, fromBook: true))
            .WithName("BarkodTestiOdevVerSubeSec");
        service.MapGet("TestiOdevKaydet", (HttpRequest r, ServiceState s) => Save(r, s, asExam: false)).WithName("TestiOdevKaydet");
        service.MapGet("TestiSinavKaydet", (HttpRequest r, ServiceState s) => Save(r, s, asExam: true)).WithName("TestiSinavKaydet");
        service.MapGet("GetSoruHavuzuTestList", QuestionPool).WithName("GetSoruHavuzuTestList");
        service.MapGet("GetBarkodKitapList", BarcodeBooks).WithName("GetBarkodKitapList");
    }

    // Students of the class who saved answers for the test since it was given.
    private const string FinishedCount =
        """
        (SELECT COUNT(DISTINCT x.student_id) FROM answer_save x JOIN student st ON st.id = x.student_id
          WHERE x.test_id = a.test_id AND st.class_id = a.class_id AND x.saved_at >= a.starts_at)
        """;

    /// <summary>
    /// Lists what the teacher has given, newest start first. The query does not filter on kind, so
    /// exams stored by Save appear next to homework.
    /// </summary>
    private static IResult List(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var teacherId = query.Int("ogretmenId");
        var classId = query.OptionalInt("subeId");
        var days = query.OptionalInt("gun") ?? 0;
        if (TeacherRecord.ById(state.Database, teacherId) is null)
            return Envelope.Refuse("Öğretmen bulunamadı.");
        // The window opens at midnight, not at the current hour: gun=7 keeps everything from the
        // start of the day seven days ago. A missing, zero or negative value leaves since null,
        // which switches the condition off in the SQL.
        var since = days > 0 ? DbTime.Store(state.Now.Date.AddDays(-days)) : null;
        // FinishedCount is pasted into the SELECT and refers to the alias a, so the assignment
        // table must keep that alias here and in Report. The reader takes columns by position, so
        // a new column belongs at the end or the indexes below must move too.
        var homework = state.Database.Query(
            $"""
            SELECT a.id, a.title, l.name, c.name, a.test_id, a.class_id, a.starts_at, a.ends_at, a.type_id,
                   (SELECT COUNT(*) FROM student s WHERE s.class_id = a.class_id), {FinishedCount}
            FROM assignment a JOIN lesson l ON l.id = a.lesson_id JOIN class_branch c ON c.id = a.class_id
            WHERE a.teacher_id = $t AND ($class IS NULL OR a.class_id = $class) AND ($since IS NULL OR a.starts_at >= $since)
            ORDER BY a.starts_at DESC, a.id DESC
            """,
            r => new
            {
                Id = r.GetInt32(0),
                Baslik = r.GetString(1),
                DersAdi = r.GetString(2),
                SubeAdi = r.GetString(3),
                TestId = r.GetInt32(4),
                KitapId = (int?)null,
                SubeId = r.GetInt32(5),
                DersId = (int?)null,
                BasTarihi = (string?)null,
                BasTarihiString = DbTime.Period(DbTime.LoadOptional(r.GetString(6))),
                BitTarihi = (string?)null,
                BitTarihiString = DbTime.Period(DbTime.LoadOptional(r.IsDBNull(7) ? null : r.GetString(7))),
                CevapAnahtari = (string?)null,
                ToplamOgrenci = r.GetInt32(9),
                BitirenOgrenci = r.GetInt32(10),
                Tur = r.GetInt32(8),
            },
            ("$t", teacherId), ("$class", classId), ("$since", since));
        // An empty period is a normal result: the reply is successful, with its own message and an
        // empty list.
        return Envelope.Ok(homework.Count == 0 ? "Bu dönemde verilmiş ödev yok." : $"{homework.Count} ödev bulundu.",
            new { HomeWorks = homework });
    }

    private static IResult Report(HttpRequest request, ServiceState state)
    {
        var homeworkId = new WireQuery(request).Int("homeworkId");
        // The joins are inner, so an assignment whose test, class or lesson row is gone counts as
        // not found. The tuple carries starts_at twice: raw in Since, because ReportRows compares
        // it with stored times, and formatted in Odev for display.
        var found = state.Database.Query(
            $"""
            SELECT a.id, a.title, l.name, c.name, a.test_id, a.book_id, a.class_id, a.lesson_id, t.level_id, a.starts_at,
                   a.ends_at, t.answer_key, (SELECT COUNT(*) FROM student s WHERE s.class_id = a.class_id), {FinishedCount},
                   a.type_id
            FROM assignment a JOIN lesson l ON l.id = a.lesson_id JOIN class_branch c ON c.id = a.class_id
            JOIN test t ON t.id = a.test_id WHERE a.id = $id
            """,
            r => (Since: r.GetString(9), Odev: new
            {
                Id = r.GetInt32(0),
                Baslik = r.GetString(1),
                DersAdi = r.GetString(2),
                SubeAdi = r.GetString(3),
                TestId = r.GetInt32(4),
                KitapId = r.GetInt32(5),
                SubeId = r.GetInt32(6),
                DersId = r.GetInt32(7),
                SeviyeId = r.GetInt32(8),
                BasTarihiString = DbTime.Period(DbTime.LoadOptional(r.GetString(9))),
                BitTarihiString = DbTime.Period(DbTime.LoadOptional(r.IsDBNull(10) ? null : r.GetString(10))),
                CevapAnahtari = r.GetString(11),
                ToplamOgrenci = r.GetInt32(12),
                BitirenOgrenci = r.GetInt32(13),
                Tur = r.GetInt32(14),
                Onay = true,
                TestPdfURL = TestRecord.PaperPathOf(r.GetInt32(4)),
                StudentReportUrl = $"{StudentReportPath}?homeworkId={r.GetInt32(0)}",
                Aktif = true,
                Silindi = false,
            }),
            ("$id", homeworkId));
        if (found.Count == 0)
            return Envelope.Refuse("Ödev bulunamadı.");
        // The filter is on the assignment's id, so the first row is the only one expected.
        var (since, homework) = found[0];
        // Uses the same start time as FinishedCount, so BitirenOgrenci agrees with the number of
        // rows that have Girdi set.
        var results = ReportRows(state, homework.SubeId, homework.TestId, since);
        // Net is sent as a whole number, with halves rounded away from zero: 6.5 becomes 7, where
        // the default rounding of Math.Round would give 6. Toplam is the sum of the three counts,
        // so it is 0 for a student without a save. The saved answer string in ReportRow is not
        // passed on.
        return Envelope.Ok($"{homework.BitirenOgrenci} / {homework.ToplamOgrenci} öğrenci ödevi tamamladı.", new
        {
            Odev = homework,
            Raporlar = results.Select(x => new
            {
                x.OgrenciId, x.OgrenciNo, x.OgrenciAdi, x.OgrenciSoyadi, x.Girdi, x.Dogru, x.Yanlis, x.Bos,
                Net = (int)Math.Round(x.Net, MidpointRounding.AwayFromZero), Toplam = x.Dogru + x.Yanlis + x.Bos, x.Oran,
            }).ToList(),
        });
    }

    /// <summary>One row per student of the class with their latest save for the test since it was given.</summary>
    internal static List<ReportRow> ReportRows(ServiceState state, int classId, int testId, string since) =>
        state.Database.Query(
            """
            SELECT s.id, s.number, s.first_name, s.last_name, x.correct, x.wrong, x.blank, x.net, x.answers
            FROM student s
            LEFT JOIN answer_save x ON x.id = (SELECT MAX(y.id) FROM answer_save y
                                               WHERE y.student_id = s.id AND y.test_id = $t AND y.saved_at >= $since)
            WHERE s.class_id = $c ORDER BY s.number
            """,
            r =>
            {
                // The left join keeps students without a save and leaves the x columns null, so a
                // null correct column means not taken. The join also ignores a save made before
                // since, and that student then shows as not taken. The x columns may only be read
                // once taken is true.
                var taken = !r.IsDBNull(4);
                var correct = taken ? r.GetInt32(4) : 0;
                // The total is the number of answers graded, not the question count of the test.
                var total = taken ? r.GetInt32(4) + r.GetInt32(5) + r.GetInt32(6) : 0;
                // Oran is a whole percentage, cut and not rounded: 7 correct of 12 gives 700 / 12
                // = 58. Multiplying first matters, because 7 / 12 in integers would be 0. The
                // check for a zero total avoids a division by zero. The student number is stored
                // as text and must hold a plain integer, or int.Parse throws and the whole report
                // fails.
                return new ReportRow(r.GetInt32(0), int.Parse(r.GetString(1), CultureInfo.InvariantCulture), r.GetString(2),
                    r.GetString(3), taken, correct, taken ? r.GetInt32(5) : 0, taken ? r.GetInt32(6) : 0,
                    taken ? r.GetDouble(7) : 0, total == 0 ? 0 : correct * 100 / total, taken ? r.GetString(8) : "");
            },
            ("$c", classId), ("$t", testId), ("$since", since));

    /// <summary>
    /// Girdi tells a student who never saved from one who scored nothing, as both have zero correct
    /// answers. Net keeps its fraction here, and Answers is the saved string, or empty without a
    /// save.
    /// </summary>
    internal sealed record ReportRow(int OgrenciId, int OgrenciNo, string OgrenciAdi, string OgrenciSoyadi, bool Girdi,
        int Dogru, int Yanlis, int Bos, double Net, int Oran, string Answers);

    private static IResult QrDetail(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var teacherId = query.Int("ogretmenId");
        query.Int("programId");
        var code = TestCodes.LastPiece(query.Text("qrKodu"));
        // An unreadable code and a general form with exam id zero get one shared refusal. Unlike
        // ByQr in ExamEndpoints, the code's length is not compared with the test's family here.
        if (TestCodes.ExamIdOf(code) is not { } examId || examId == 0)
            return Envelope.Refuse("QR kodu bir teste ait değil.");
        return TestRecord.ById(state.Database, examId) is { } test
            ? Classes(state, teacherId, test)
            : Envelope.Refuse("Bu koda ait test bulunamadı.");
    }

    private static IResult ClassesForTest(HttpRequest request, ServiceState state, bool fromBook)
    {
        var query = new WireQuery(request);
        var teacherId = query.Int("ogretmenId");
        var testId = query.Int("testId");
        var test = TestRecord.ById(state.Database, testId);
        // With fromBook the test must also belong to a book, and a BookId of 0 stands for none.
        // The flag also picks the wording of the refusal.
        if (test is null || (fromBook && test.BookId == 0))
            return Envelope.Refuse(fromBook ? "Kitapta bu test bulunamadı." : "Test bulunamadı.");
        return Classes(state, teacherId, test);
    }

    /// <summary>The teacher's class-lesson pairs of the test's grade, marked where the test is already given.</summary>
    private static IResult Classes(ServiceState state, int teacherId, TestRecord test)
    {
        if (TeacherRecord.ById(state.Database, teacherId) is null)
            return Envelope.Refuse("Öğretmen bulunamadı.");
        // A class comes back once for each lesson the teacher has there, so a teacher with two
        // lessons in one class sees it twice. Secili is worked out per pair and counts homework
        // only; it does not look at which teacher gave it.
        var classes = state.Database.Query(
            """
            SELECT c.id, l.id, g.level_id, c.name, l.name, g.name,
                   EXISTS (SELECT 1 FROM assignment a WHERE a.test_id = $test AND a.class_id = c.id AND a.lesson_id = l.id
                           AND a.kind = 'homework'),
                   (SELECT COUNT(*) FROM student s WHERE s.class_id = c.id)
            FROM teacher_lesson tl JOIN class_branch c ON c.id = tl.class_id JOIN lesson l ON l.id = tl.lesson_id
            JOIN grade g ON g.id = c.grade_id
            WHERE tl.teacher_id = $t AND g.level_id = $level
            ORDER BY c.name, l.id
            """,
            r => new
            {
                Id = r.GetInt32(0), DersId = r.GetInt32(1), SeviyeId = r.GetInt32(2), SubeAdi = r.GetString(3),
                DersAdi = r.GetString(4), SinifAdi = r.GetString(5), Secili = r.GetInt64(6) != 0, OgrenciSayisi = r.GetInt32(7),
            },
            ("$t", teacherId), ("$test", test.Id), ("$level", test.LevelId));
        // No matching class is a refusal, not an empty list, and the message names the grade the
        // test is meant for.
        if (classes.Count == 0)
            return Envelope.Refuse($"{test.LevelName} için dersiniz olan bir şube yok.");
        return Envelope.Ok("Test ve şubeler bulundu.", new
        {
            CevapAnahtari = test.Key, Adi = test.Name, TurId = test.TypeId, TestId = test.Id, OgretmenSubeleri = classes,
        });
    }

    /// <summary>
    /// Shared by homework and exams. It reads its parameters first and then checks them one by one,
    /// and the insert comes only after the last check. A date that cannot be parsed therefore
    /// throws before any refusal, even when the teacher is unknown too.
    /// </summary>
    private static IResult Save(HttpRequest request, ServiceState state, bool asExam)
    {
        var query = new WireQuery(request);
        var teacherId = query.Int("ogretmenId");
        var title = query.Text("Baslik").Trim();
        var description = query.Text("Aciklama");
        // Read once, so that an exam's starts_at and created_at hold the same moment.
        var now = state.Now;
        DateTime start, end;
        bool showAnswers;
        // An exam takes no dates from the request: it starts now and ends in the last second of
        // the same day. Saved at 14:20, it runs until 23:59:59, as the next midnight less one
        // second.
        if (asExam)
        {
            (start, end, showAnswers) = (now, now.Date.AddDays(1).AddSeconds(-1), false);
        }
        else
        {
            start = ParseDate(query, "BasTarih");
            end = ParseDate(query, "BitTarih");
            showAnswers = query.Bool("BitinceGoster");
        }
        var bookId = query.OptionalInt("KitapId") ?? 0;
        var testId = query.OptionalInt("TestId");
        var classId = query.OptionalInt("SubeId");
        var levelId = query.OptionalInt("SeviyeId");
        var duration = query.OptionalInt("Sure") ?? 0;
        var lessonId = query.OptionalInt("DersId");
        var typeId = query.Int("Tur");

        if (TeacherRecord.ById(state.Database, teacherId) is null)
            return Envelope.Refuse("Öğretmen bulunamadı.");
        if (title.Length == 0)
            return Envelope.Refuse("Başlık boş olamaz.");
        // A missing id and an id without a test share this message. From here on test is set.
        if (testId is null || TestRecord.ById(state.Database, testId.Value) is not { } test)
            return Envelope.Refuse("Test seçilmedi.");
        if (classId is null)
            return Envelope.Refuse("Şube seçilmedi.");
        // Equal times are refused as well. Exams skip the check because their end is computed
        // above.
        if (!asExam && end <= start)
            return Envelope.Refuse("Bitiş tarihi başlangıç tarihinden sonra olmalıdır.");
        if (duration < 0)
            return Envelope.Refuse("Süre negatif olamaz.");
        // This list does two jobs: it shows that the teacher teaches in the class, and it supplies
        // the default lesson below. The order by id makes that default predictable.
        var lessons = state.Database.Query(
            "SELECT lesson_id FROM teacher_lesson WHERE teacher_id = $t AND class_id = $c ORDER BY lesson_id",
            r => r.GetInt32(0), ("$t", teacherId), ("$c", classId));
        if (lessons.Count == 0)
            return Envelope.Refuse("Bu şubede dersiniz yok.");
        if (lessonId is { } given && !lessons.Contains(given))
            return Envelope.Refuse("Bu şubede bu ders size ait değil.");
        // A lesson sent by the app wins, as it was checked just above. Otherwise the test's own
        // lesson is used if the teacher has it in this class, and failing that the lowest lesson
        // id. With lessons 3 and 5, a test of lesson 5 gives 5 and a test of lesson 8 gives 3.
        var lesson = lessonId ?? (lessons.Contains(test.LessonId) ? test.LessonId : lessons[0]);

        // Single throws unless exactly one row comes back, so each class in teacher_lesson needs
        // its class_branch and grade rows.
        var (className, level) = state.Database.Query(
            "SELECT c.name, g.level_id FROM class_branch c JOIN grade g ON g.id = c.grade_id WHERE c.id = $c",
            r => (r.GetString(0), r.GetInt32(1)), ("$c", classId)).Single();
        // The class's real level is compared with the test's. The SeviyeId from the request plays
        // no part in this check and is only stored.
        if (level != test.LevelId)
            return Envelope.Refuse($"Bu test {className} şubesinin sınıf seviyesine uygun değil.");
        // A plain insert without a conflict clause, so the statement does not look for an earlier
        // assignment of the same test. The kind written here is what the homework queries filter
        // on later.
        state.Database.Execute(
            """
            INSERT INTO assignment (teacher_id, test_id, class_id, lesson_id, kind, title, description, starts_at, ends_at,
                                    show_answers, duration, type_id, book_id, level_id, created_at)
            VALUES ($t, $test, $c, $l, $kind, $title, $desc, $start, $end, $show, $dur, $type, $book, $level, $now)
            """,
            ("$t", teacherId), ("$test", test.Id), ("$c", classId), ("$l", lesson), ("$kind", asExam ? "exam" : "homework"),
            ("$title", title), ("$desc", description), ("$start", DbTime.Store(start)), ("$end", DbTime.Store(end)),
            ("$show", showAnswers ? 1 : 0), ("$dur", duration), ("$type", typeId), ("$book", bookId), ("$level", levelId),
            ("$now", DbTime.Store(now)));
        if (!asExam)
            return Envelope.Ok($"\"{title}\" ödevi {className} şubesine verildi.");

        // The reply to an exam also carries the class list. Its programId and k12Seviye fields
        // have the names that OgrenciTestCevapKaydet reads from its query.
        var students = state.Database.Query(
            """
            SELECT s.id, s.first_name, s.last_name, s.number, c.program_id, g.k12_level FROM student s
            JOIN class_branch c ON c.id = s.class_id JOIN grade g ON g.id = c.grade_id
            WHERE s.class_id = $c ORDER BY s.number
            """,
            r => new
            {
                id = r.GetInt32(0), studentName = r.GetString(1), studentSurName = r.GetString(2), studentNo = r.GetString(3),
                programId = r.GetInt32(4), k12Seviye = r.GetInt32(5).ToString(CultureInfo.InvariantCulture),
            },
            ("$c", classId));
        return Envelope.Ok($"\"{title}\" sınavı {className} şubesi için kaydedildi.", new { students });
    }

    /// <summary>
    /// Parsing is exact and uses the invariant culture, so the server's regional settings do not
    /// matter, and no time zone is applied. Text in any other form throws with the parameter's
    /// name, so callers never receive a default date.
    /// </summary>
    private static DateTime ParseDate(WireQuery query, string name) =>
        DateTime.TryParseExact(query.Text(name), DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.None, out var value)
            ? value
            : throw new BadParameterException(name);

    private static IResult QuestionPool(HttpRequest request, ServiceState state)
    {
        var teacherId = new WireQuery(request).Int("ogretmenId");
        if (TeacherRecord.ById(state.Database, teacherId) is null)
            return Envelope.Refuse("Öğretmen bulunamadı.");
        // The class names are made distinct and sorted before they are joined, so a class given
        // the test twice is named once. The student count uses IN over the same assignments, so
        // such a class is not counted twice either. Both homework and exams count as given.
        var items = state.Database.Query(
            """
            SELECT p.test_id, p.added_at, p.log,
                   (SELECT group_concat(name, ', ') FROM (SELECT DISTINCT c.name FROM assignment a
                      JOIN class_branch c ON c.id = a.class_id WHERE a.test_id = p.test_id AND a.teacher_id = p.teacher_id
                      ORDER BY c.name)),
                   (SELECT COUNT(*) FROM student s WHERE s.class_id IN
                      (SELECT a.class_id FROM assignment a WHERE a.test_id = p.test_id AND a.teacher_id = p.teacher_id))
            FROM pool_item p WHERE p.teacher_id = $t ORDER BY p.added_at DESC
            """,
            r => (TestId: r.GetInt32(0), Added: DbTime.Load(r.GetString(1)), Log: r.GetString(2),
                Classes: r.IsDBNull(3) ? "" : r.GetString(3), Students: r.GetInt32(4)),
            ("$t", teacherId));
        // Looks up one test per pool row. The null-forgiving mark relies on each pool row pointing
        // to an existing test; a missing one would throw when the properties are read. Atanmis
        // follows from the class names, which are empty when the teacher has not given the test.
        var list = items.Select(i => (Item: i, Test: TestRecord.ById(state.Database, i.TestId)!)).Select(x => new
        {
            // The app gives a pool test as homework by this id, so it is the test's own.
            Id = x.Test.Id,
            TestId = x.Test.Id,
            TestAdi = x.Test.Name,
            KitapId = x.Test.BookId,
            KitapAdi = (string?)null,
            DersId = x.Test.LessonId,
            DersAdi = x.Test.LessonName,
            SeviyeId = x.Test.LevelId,
            SeviyeAdi = x.Test.LevelName,
            Cevaplar = x.Test.Key,
            Aciklama = x.Test.Description,
            // Relative to the site, as the service writes it: the app puts its own web base in front.
            PdfUrl = x.Test.PaperPath,
            Tarih = (string?)null,
            TarihString = DbTime.Day(x.Item.Added),
            Log = x.Item.Log,
            Zorluk = (int?)null,
            Atanmis = x.Item.Classes.Length > 0,
            SubeAdi = x.Item.Classes,
            OgrenciSayisi = x.Item.Students,
        }).ToList();
        return Envelope.Ok($"Soru havuzunda {list.Count} test var.", new { SoruHavuzuTestList = list });
    }

    private static IResult BarcodeBooks(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var teacherId = query.Int("ogretmenId");
        query.Int("programId");
        // Trimmed because the lookup is an exact match, so a stray space around the barcode would
        // otherwise find no book.
        var barcode = query.Text("barkod").Trim();
        if (TeacherRecord.ById(state.Database, teacherId) is null)
            return Envelope.Refuse("Öğretmen bulunamadı.");
        var book = state.Database.Single(
            "SELECT b.id, b.name, b.level_id, l.name, b.type_id FROM book b JOIN lesson l ON l.id = b.lesson_id WHERE b.barcode = $b",
            r => new { Id = r.GetInt32(0), Name = r.GetString(1), Level = r.GetInt32(2), Lesson = r.GetString(3), Type = r.GetInt32(4) },
            ("$b", barcode));
        if (book is null)
            return Envelope.Refuse("Bu barkoda ait kitap bulunamadı.");
        // The level, lesson name and type come from each test, while the book's name and id are
        // repeated on every entry. A book without tests still gives a successful reply with an
        // empty list.
        var tests = TestRecord.OfBook(state.Database, book.Id).Select(t => new
        {
            Id = t.Id, TestAdi = t.Name, Resim = Links.Absolute(request, ContentEndpoints.PicturePath("test", t.Id)),
            SeviyeId = t.LevelId, DersAdi = t.LessonName, KitapAdi = book.Name, KitapId = book.Id, Tur = t.TypeId,
        }).ToList();
        // BarkodKitaplar is a list in the response even though the lookup gives one book, so it
        // holds a single element.
        return Envelope.Ok($"{book.Name}: {tests.Count} test.", new
        {
            BarkodKitaplar = new[]
            {
                new
                {
                    Id = book.Id, KitapAdi = book.Name, Resim = Links.Absolute(request, ContentEndpoints.PicturePath("book", book.Id)),
                    SeviyeId = book.Level, DersAdi = book.Lesson, TurId = book.Type, BarkodKitapTestler = tests,
                },
            },
        });
    }
}
