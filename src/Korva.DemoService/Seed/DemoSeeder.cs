/*
 * Writes the seed institution into the database in one transaction and marks it as done with a row
 * in meta. Seed does not check IsSeeded itself, so a caller has to ask first. Rows go in so that
 * later steps can read back what earlier ones stored: tests and trials look up their optic sheets,
 * and assignments look up tests and students. The nested Writer carries the connection and the
 * transaction through all of this, which lets those lookups see rows not yet committed.
 */
using System.Globalization;
using Korva.DemoService.Data;
using Korva.DemoService.Exams;
using Korva.DemoService.Security;
using Microsoft.Data.Sqlite;

namespace Korva.DemoService.Seed;

/// <summary>
/// Fills an empty database with the seed institution. Dates are relative to the first start,
/// so the homework and virtual classes of a fresh database are always current.
/// </summary>
internal sealed class DemoSeeder(DemoDatabase database, InstitutionSeed seed)
{
    private const string SeededKey = "seeded_at";

    /// <summary>
    /// The marker is written last and in the same transaction as the data, so it is found only
    /// after a complete seeding.
    /// </summary>
    public bool IsSeeded => database.Scalar<string>("SELECT value FROM meta WHERE key = $key", ("$key", SeededKey)) is not null;

    public void Seed(DateTime now)
    {
        using var connection = database.Open();
        using var tx = connection.BeginTransaction();
        var writer = new Writer(connection, tx);
        // Midnight of the seeding day, from which the day offsets in the seed are counted.
        var today = now.Date;

        var inst = seed.Institution;
        writer.Insert("institution", ("id", inst.Id), ("code", inst.Code), ("name", inst.Name),
            ("parent_id", inst.ParentId), ("parent_code", inst.ParentCode), ("parent_name", inst.ParentName));
        writer.Insert("program", ("id", seed.Program.Id), ("institution_id", inst.Id), ("name", seed.Program.Name),
            ("settings_json", seed.Program.Settings.ToJsonString()));
        writer.Insert("school", ("id", seed.School.Id), ("institution_id", inst.Id), ("name", seed.School.Name));

        var t = seed.Teacher;
        // The iteration count is stored too, because PasswordHasher.Verify has to repeat the
        // derivation with the same one.
        var (hash, salt, iterations) = PasswordHasher.Hash(t.Password);
        writer.Insert("teacher", ("id", t.Id), ("login_name", t.LoginName), ("password_hash", hash), ("password_salt", salt),
            ("password_iterations", iterations), ("first_name", t.FirstName), ("last_name", t.LastName), ("email", t.Email),
            ("telephone", t.Telephone), ("program_id", seed.Program.Id), ("school_id", seed.School.Id),
            ("k12_class_level", t.K12ClassLevel), ("class_level_id", t.ClassLevelId), ("branch_id", t.BranchId));

        foreach (var g in seed.Grades)
            writer.Insert("grade", ("id", g.Id), ("name", g.Name), ("level_id", g.LevelId), ("k12_level", g.K12Level));
        foreach (var c in seed.Classes)
        {
            writer.Insert("class_branch", ("id", c.Id), ("grade_id", c.GradeId), ("program_id", seed.Program.Id),
                ("school_id", seed.School.Id), ("name", c.Name), ("classroom", c.Classroom), ("year", seed.SchoolYear.Year),
                ("year_id", seed.SchoolYear.YearId), ("capacity", c.Capacity));
            foreach (var s in c.Students)
                writer.Insert("student", ("id", s.Id), ("class_id", c.Id), ("number", s.Number),
                    ("first_name", s.FirstName), ("last_name", s.LastName));
        }
        foreach (var l in seed.Lessons)
            writer.Insert("lesson", ("id", l.Id), ("name", l.Name), ("lesson_def_id", l.LessonDefId), ("lesson_type", l.LessonType));
        // The class_lesson_def_id is derived from the row's own id: 12 becomes 1012. The picture
        // path is relative to the server's root.
        foreach (var tl in seed.TeacherLessons)
            writer.Insert("teacher_lesson", ("id", tl.Id), ("teacher_id", t.Id), ("class_id", tl.ClassId),
                ("lesson_id", tl.LessonId), ("class_lesson_def_id", tl.Id + 1000), ("picture", $"media/pictures/lesson-{tl.LessonId}.png"));

        foreach (var v in seed.Videos)
            writer.Insert("video", ("id", v.Id), ("name", v.Name), ("description", v.Description), ("duration", v.Duration));
        // One counter runs through the units of all lessons, so ordinals follow the seed's order
        // and do not start again at 1 for each lesson.
        var ordinal = 0;
        foreach (var u in seed.Units)
        {
            writer.Insert("unit", ("id", u.Id), ("lesson_id", u.LessonId), ("program_id", seed.Program.Id),
                ("name", u.Name), ("ordinal", ++ordinal));
            foreach (var m in u.Materials)
                writer.Insert("material", ("id", m.Id), ("unit_id", u.Id), ("name", m.Name), ("video_id", m.VideoId),
                    ("vimeo_link", m.VimeoLink));
        }

        foreach (var dc in seed.DocumentCategories)
            writer.Insert("document_category", ("id", dc.Id), ("institution_id", inst.Id), ("name", dc.Name), ("active", 1));
        // Dated at 09:00 on a day counted back from the seeding day: with DaysAgo 3, three days
        // earlier.
        foreach (var d in seed.Documents)
            writer.Insert("document", ("id", d.Id), ("teacher_id", t.Id), ("class_id", d.ClassId), ("lesson_id", d.LessonId),
                ("category_id", d.CategoryId), ("content_type", 1), ("title", d.Title), ("extension", d.Extension),
                ("description", d.Description), ("time_limited", 0), ("created_at", DbTime.Store(today.AddDays(-d.DaysAgo).AddHours(9))));

        // Sheets must be in place before the tests and trials below, which read their question and
        // option counts from this table. OR IGNORE skips a row that would break a uniqueness rule,
        // where Insert would fail.
        foreach (var o in seed.OpticSheets)
            writer.Execute(
                "INSERT OR IGNORE INTO optic_sheet (family, code, name, questions, options) VALUES ($f, $c, $n, $q, $o)",
                ("$f", o.Family), ("$c", o.Code), ("$n", o.Name), ("$q", o.Questions), ("$o", o.Options));
        foreach (var b in seed.Books)
            writer.Insert("book", ("id", b.Id), ("barcode", Ean13.Complete(b.Barcode)), ("name", b.Name),
                ("lesson_id", b.LessonId), ("level_id", b.LevelId), ("type_id", 7));

        // Tests come before the question pool, the assignments and the wrong optics, which refer
        // to them by id.
        foreach (var test in seed.Tests)
            InsertTest(writer, test, today);
        foreach (var p in seed.QuestionPool)
            writer.Insert("pool_item", ("test_id", p.TestId), ("teacher_id", t.Id),
                ("added_at", DbTime.Store(today.AddDays(-p.DaysAgo).AddHours(8))), ("log", "Soru havuzuna eklendi."));
        foreach (var trial in seed.TrialExams)
            InsertTrial(writer, trial);
        // Assignments need both the students and the tests, since InsertAssignment reads the class
        // list and the answer key back from the database.
        foreach (var a in seed.Assignments)
            InsertAssignment(writer, a, t.Id, now);
        foreach (var vc in seed.VirtualClasses)
            InsertVirtualClass(writer, vc, t.Id, today);

        foreach (var token in seed.VimeoTokens)
            writer.Insert("vimeo_token", ("program_id", seed.Program.Id), ("token", Secrets.NewToken()),
                ("category", token.Category), ("account", token.Account), ("scheme", token.Scheme));
        // The QR code is copied from the test row because it exists only once InsertTest has built
        // it. A TestId without a test selects nothing, so no row is added.
        foreach (var w in seed.WrongOptics)
            writer.Execute(
                "INSERT INTO wrong_optic (program_id, qr_code, optic_code, test_id) SELECT $p, qr_code, $o, id FROM test WHERE id = $t",
                ("$p", seed.Program.Id), ("$o", w.OpticCode), ("$t", w.TestId));
        // Written straight to the table and not through PushHub.Send, so that the messages can
        // carry times in the past. They keep to Send's rule that a message has either a topic or a
        // token.
        foreach (var m in seed.PushMessages)
            writer.Insert("push_message", ("topic", "general"), ("token", null), ("title", m.Title), ("body", m.Body),
                ("data_json", "{}"), ("sent_at", DbTime.Store(now.AddHours(-m.HoursAgo))));

        writer.Insert("meta", ("key", SeededKey), ("value", DbTime.Store(now)));
        // An exception before this point disposes of the transaction uncommitted, which rolls back
        // every row, so the seeding can be run again from the start.
        tx.Commit();
    }

    private void InsertTest(Writer writer, InstitutionSeed.TestRow test, DateTime today)
    {
        // The sheet settles how long the answer key is and how many options it draws on; an
        // unknown sheet ends the seeding here.
        var (questions, options) = writer.Sheet(test.Family, test.OpticCode);
        // Affects only the QR code. The optic_code column and the question count still come from
        // OpticCode.
        var printedOptic = test.PrintedOpticCode ?? test.OpticCode;
        var institution = seed.Institution.Code;
        // A Classic test gets '1' without a book and '6' with one, while Varsel uses the same
        // layout with '2'. Another family name stops the seeding, so a new family needs its own
        // case here.
        var qr = test.Family switch
        {
            "FMT" => TestCodes.Fmt(institution, TestCodes.FmtTeacherExam, test.Id, 0, printedOptic),
            "Classic" => TestCodes.ClassicTest(institution, test.BookId is null ? '1' : '6', test.Id, printedOptic),
            "Varsel" => TestCodes.ClassicTest(institution, '2', test.Id, printedOptic),
            _ => throw new InvalidDataException($"Unknown sheet family '{test.Family}' of test {test.Id}."),
        };
        // Description and duration follow from the sheet: 20 questions give "(20 soru)" and a
        // duration of 40.
        writer.Insert("test", ("id", test.Id), ("name", test.Name), ("lesson_id", test.LessonId), ("level_id", test.LevelId),
            ("family", test.Family), ("optic_code", test.OpticCode), ("type_id", test.TypeId),
            ("answer_key", AnswerKeys.Generate(test.Id, questions, options)), ("option_count", options), ("qr_code", qr),
            ("other_id", test.OtherId), ("book_id", test.BookId),
            ("description", $"{test.Name} ({questions} soru)"), ("duration", questions * 2),
            ("created_at", DbTime.Store(today.AddDays(-45))));
    }

    private void InsertTrial(Writer writer, InstitutionSeed.TrialExamRow trial)
    {
        var (questions, options) = writer.Sheet(trial.Family, trial.OpticCode);
        var institution = seed.Institution.Code;
        // Any family but FMT takes the second form. A misspelt name does not get this far, because
        // the sheet lookup above has already thrown.
        var qr = trial.Family == "FMT"
            ? TestCodes.Fmt(institution, TestCodes.FmtTeacherPreparation, trial.Id, 0, trial.OpticCode, 1, trial.SeanceCode)
            : TestCodes.ClassicTrial(institution, '3', trial.Id, 1, trial.SeanceCode);
        writer.Insert("trial_exam", ("id", trial.Id), ("name", trial.Name), ("seance_name", trial.SeanceName),
            ("family", trial.Family), ("optic_code", trial.OpticCode), ("qr_code", qr), ("seance_code", trial.SeanceCode));
        // Each booklet gets a key generated from its own number: for trial 7, booklet types 1 and
        // 2 give 71 and 72. The numbers of different trials stay apart as long as booklet types
        // are below 10.
        foreach (var key in trial.Keys)
            writer.Insert("trial_key", ("trial_exam_id", trial.Id), ("booklet_type", key.BookletType), ("test_code", key.TestCode),
                ("booklet_order", key.BookletOrder),
                ("answer_key", AnswerKeys.Generate(trial.Id * 10 + key.BookletType, questions, options)));
    }

    private static void InsertAssignment(Writer writer, InstitutionSeed.AssignmentRow a, int teacherId, DateTime now)
    {
        var start = now.Date.AddDays(-a.StartDaysAgo).AddHours(9);
        // An exam ends at 23:59:59 on the day it starts, whatever LengthDays says. Other kinds end
        // at 23:59, LengthDays after the starting day: from the 1st with a length of 7, that is
        // the 8th.
        var end = a.Kind == "exam" ? start.Date.AddDays(1).AddSeconds(-1) : start.Date.AddDays(a.LengthDays).AddHours(23).AddMinutes(59);
        // Read back from the test row because the key was generated in InsertTest. A test that was
        // not seeded makes Row throw, and a test without a book is recorded here with book 0.
        var (typeId, bookId, key) = writer.Row("SELECT type_id, IFNULL(book_id, 0), answer_key FROM test WHERE id = $id",
            r => (r.GetInt32(0), r.GetInt32(1), r.GetString(2)), ("$id", a.TestId));
        writer.Insert("assignment", ("id", a.Id), ("teacher_id", teacherId), ("test_id", a.TestId), ("class_id", a.ClassId),
            ("lesson_id", a.LessonId), ("kind", a.Kind), ("title", a.Title),
            ("description", $"{a.Title}: süre sonunda cevaplar {(a.ShowAnswers ? "gösterilecek" : "gösterilmeyecek")}."),
            ("starts_at", DbTime.Store(start)), ("ends_at", DbTime.Store(end)), ("show_answers", a.ShowAnswers ? 1 : 0),
            ("duration", 0), ("type_id", typeId), ("book_id", bookId), ("level_id", null), ("created_at", DbTime.Store(start)));

        // The first students of the class by number have taken it: answers as a class of mixed results gives them.
        var students = writer.Rows("SELECT id FROM student WHERE class_id = $c ORDER BY number",
            r => r.GetInt32(0), ("$c", a.ClassId));
        // Seeded with the assignment's id, so the same seed data gives the same results again. The
        // draws form one sequence: an extra call to random changes what comes after it, for later
        // students too.
        var random = new Random(a.Id);
        // Take stops at the end of the class when TakenBy is larger, and zero leaves the
        // assignment without answers.
        foreach (var studentId in students.Take(a.TakenBy))
        {
            // The chance of a right answer per question, from 0.45 up to just under 0.95.
            var skill = 0.45 + random.NextDouble() * 0.5;
            var answers = SimulatedAnswers(key, skill, random);
            var grade = AnswerGrader.Grade(key, answers);
            // The time saved is 2 to 49 whole hours after the start at 09:00, so from 11:00 on the
            // first day to 10:00 two days later.
            writer.Insert("answer_save", ("test_id", a.TestId), ("type_id", typeId), ("student_id", studentId),
                ("program_id", writer.ProgramOf(studentId)), ("k12_level", writer.LevelOf(studentId)), ("answers", answers),
                ("correct", grade.Correct), ("wrong", grade.Wrong), ("blank", grade.Blank), ("net", grade.Net),
                ("saved_at", DbTime.Store(start.AddHours(2 + random.Next(48)))));
        }
    }

    /// <summary>
    /// Makes one answer per question of the key, with a single draw deciding between right, blank
    /// and wrong. With a skill of 0.7, a roll below 0.7 is right, one below 0.8 is blank and the
    /// rest are wrong, so wrong answers are about twice as frequent as blanks.
    /// </summary>
    private static string SimulatedAnswers(string key, double skill, Random random)
    {
        var answers = new char[key.Length];
        for (var i = 0; i < key.Length; i++)
        {
            var roll = random.NextDouble();
            // A wrong answer is the letter before the right one, or B where the right one is A. It
            // therefore differs from the key and stays within the options of the sheet.
            answers[i] = roll < skill ? key[i]
                : roll < skill + (1 - skill) / 3 ? AnswerGrader.Blank
                : key[i] == 'A' ? 'B' : (char)(key[i] - 1);
        }
        return new string(answers);
    }

    private static void InsertVirtualClass(Writer writer, InstitutionSeed.VirtualClassRow vc, int teacherId, DateTime today)
    {
        // Hours and minutes need two digits each: "09:30" is read, while "9:30" throws and ends
        // the seeding.
        var time = TimeSpan.ParseExact(vc.Time, @"hh\:mm", CultureInfo.InvariantCulture);
        // Only a live class gets a join link; the others store an empty one, which Links.Absolute
        // passes on unchanged. A DayOffset of 0 places the class on the seeding day.
        writer.Insert("virtual_class", ("event_id", vc.EventId), ("room_id", vc.RoomId), ("teacher_id", teacherId),
            ("class_id", vc.ClassId), ("event_name", vc.Name), ("starts_at", DbTime.Store(today.AddDays(vc.DayOffset).Add(time))),
            ("duration", vc.Duration), ("join_url", vc.Live ? $"SanalSinif/Oda?id={vc.RoomId}" : ""),
            ("sco_id", $"sco-{vc.RoomId}-{vc.EventId}"), ("record_url", vc.RecordUrl), ("kind", vc.Kind));
        // The recordings of one class share the event and the record_url and differ only in their
        // vimeo_link.
        foreach (var link in vc.Recordings)
            writer.Insert("recording", ("event_id", vc.EventId), ("record_url", $"SanalSinif/Kayit?id={vc.EventId}"),
                ("vimeo_link", link));
    }

    /// <summary>Inserts inside the seeding transaction.</summary>
    private sealed class Writer(SqliteConnection connection, SqliteTransaction tx)
    {
        /// <summary>
        /// Column names double as parameter names: ("id", 5) on table t becomes INSERT INTO t (id)
        /// VALUES ($id). Values travel as parameters, but table and column names become part of the
        /// SQL text, so they must be fixed names from the code.
        /// </summary>
        public void Insert(string table, params (string Column, object? Value)[] values)
        {
            var columns = string.Join(", ", values.Select(v => v.Column));
            var names = string.Join(", ", values.Select(v => "$" + v.Column));
            DemoDatabase.Execute(connection, tx, $"INSERT INTO {table} ({columns}) VALUES ({names})",
                values.Select(v => ("$" + v.Column, v.Value)).ToArray());
        }

        public void Execute(string sql, params (string, object?)[] parameters) =>
            DemoDatabase.Execute(connection, tx, sql, parameters);

        /// <summary>
        /// Single throws unless exactly one row comes back, so a reference to a missing row stops
        /// the seeding.
        /// </summary>
        public T Row<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] parameters) =>
            Rows(sql, map, parameters).Single();

        /// <summary>
        /// Reads all rows before returning, so the reader is closed by then and a caller can run
        /// further commands while it loops over the result.
        /// </summary>
        public List<T> Rows<T>(string sql, Func<SqliteDataReader, T> map, params (string, object?)[] parameters)
        {
            using var command = connection.CreateCommand();
            // The provider refuses a command that does not carry the transaction open on its
            // connection.
            command.Transaction = tx;
            command.CommandText = sql;
            // A null has to be passed as DBNull to be stored as SQL NULL.
            foreach (var (name, value) in parameters)
                command.Parameters.AddWithValue(name, value ?? DBNull.Value);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read())
                rows.Add(map(reader));
            return rows;
        }

        /// <summary>
        /// The pattern matches a list of exactly one row; none, or more than one, leads to the
        /// exception.
        /// </summary>
        public (int Questions, int Options) Sheet(string family, string code) =>
            Rows("SELECT questions, options FROM optic_sheet WHERE family = $f AND code = $c",
                r => (r.GetInt32(0), r.GetInt32(1)), ("$f", family), ("$c", code)) is [var sheet]
                ? sheet
                : throw new InvalidDataException($"The seed names the unknown {family} sheet '{code}'.");

        /// <summary>
        /// A student row holds no program, so it is found through the class.
        /// </summary>
        public int ProgramOf(int studentId) =>
            Row("SELECT c.program_id FROM student s JOIN class_branch c ON c.id = s.class_id WHERE s.id = $s",
                r => r.GetInt32(0), ("$s", studentId));

        /// <summary>
        /// Goes from the student through the class to its grade. The level is read as a number and
        /// returned as text that does not depend on the culture.
        /// </summary>
        public string LevelOf(int studentId) =>
            Row("SELECT g.k12_level FROM student s JOIN class_branch c ON c.id = s.class_id JOIN grade g ON g.id = c.grade_id WHERE s.id = $s",
                r => r.GetInt32(0).ToString(CultureInfo.InvariantCulture), ("$s", studentId));
    }
}
