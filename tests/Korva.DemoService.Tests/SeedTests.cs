/*
 * Checks that the seeded database is consistent in itself, reading it with SQL and not through the
 * endpoints. Each test loads rows into tuples and compares them with a second source: the answer
 * sheet, the code parser, the barcode check or the grader. The tests only read, so their order
 * does not matter.
 */
using Korva.DemoService.Data;
using Korva.DemoService.Seed;

namespace Korva.DemoService.Tests;

public sealed class SeedTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    /// <summary>
    /// Opens a new DemoDatabase over the running server's file on each access.
    /// </summary>
    private DemoDatabase Db => new(demo.Server.DatabasePath);

    [Fact]
    public void Every_test_key_is_as_long_as_its_sheet_asks_and_uses_only_the_sheet_options()
    {
        // The left join keeps tests whose sheet is unknown and marks them with -1. An inner join
        // would drop them, and the check below could not report them by id.
        var tests = Db.Query(
            """
            SELECT t.id, t.answer_key, o.questions, o.options FROM test t
            LEFT JOIN optic_sheet o ON o.family = t.family AND o.code = t.optic_code
            """,
            r => (Id: r.GetInt32(0), Key: r.GetString(1), Questions: r.IsDBNull(2) ? -1 : r.GetInt32(2),
                Options: r.IsDBNull(3) ? -1 : r.GetInt32(3)));
        Assert.NotEmpty(tests);
        Assert.All(tests, t =>
        {
            Assert.True(t.Questions > 0, $"test {t.Id} has no known sheet");
            Assert.Equal(t.Questions, t.Key.Length);
            // The allowed letters follow from the option count: 4 options give 'A' to 'D', 5 give
            // 'A' to 'E'.
            Assert.All(t.Key, c => Assert.InRange(c, 'A', (char)('A' + t.Options - 1)));
        });
    }

    [Fact]
    public void Every_sheet_family_has_tests_and_every_student_has_a_number_unique_in_the_school()
    {
        Assert.Equal(["Classic", "FMT", "Varsel"],
            Db.Query("SELECT DISTINCT family FROM test ORDER BY family", r => r.GetString(0)));
        var students = Db.Query("SELECT class_id, number FROM student", r => (Class: r.GetInt32(0), Number: r.GetString(1)));
        Assert.All(students, s => Assert.Matches("^[0-9]{4}$", s.Number));
        // Compared over the whole school and not per class, so two classes may not share a number.
        Assert.Equal(students.Count, students.Select(s => s.Number).Distinct().Count());
        var classesWithoutStudents = Db.Query(
            "SELECT c.name FROM class_branch c WHERE NOT EXISTS (SELECT 1 FROM student s WHERE s.class_id = c.id)",
            r => r.GetString(0));
        Assert.Empty(classesWithoutStudents);
    }

    [Fact]
    public void Codes_name_their_own_test_and_books_carry_valid_barcodes()
    {
        var tests = Db.Query("SELECT id, family, qr_code FROM test",
            r => (Id: r.GetInt32(0), Family: r.GetString(1), Qr: r.GetString(2)));
        Assert.All(tests, t =>
        {
            Assert.Equal(t.Family == "FMT" ? 28 : 14, t.Qr.Length);
            // The code has to lead back to the test that carries it, whichever of the two lengths
            // it has.
            Assert.Equal(t.Id, Exams.TestCodes.ExamIdOf(t.Qr));
            Assert.StartsWith("034", t.Qr);
        });
        Assert.All(Db.Query("SELECT barcode FROM book", r => r.GetString(0)), b => Assert.True(Ean13.IsValid(b), b));
    }

    [Fact]
    public void Seeded_answers_are_graded_against_their_test_key()
    {
        var saves = Db.Query(
            "SELECT a.answers, t.answer_key, a.correct, a.wrong, a.blank FROM answer_save a JOIN test t ON t.id = a.test_id",
            r => (Answers: r.GetString(0), Key: r.GetString(1), Correct: r.GetInt32(2), Wrong: r.GetInt32(3), Blank: r.GetInt32(4)));
        // Assert.All passes on an empty list, so without this line a seed with no saved answers
        // would go unnoticed.
        Assert.NotEmpty(saves);
        Assert.All(saves, s =>
        {
            // Grades the stored answers again, so a change to the grading rules must go together
            // with the seeded counts.
            var grade = Exams.AnswerGrader.Grade(s.Key, s.Answers);
            Assert.Equal((grade.Correct, grade.Wrong, grade.Blank), (s.Correct, s.Wrong, s.Blank));
            Assert.Equal(s.Key.Length, s.Correct + s.Wrong + s.Blank);
        });
    }
}
