/*
 * Loads tests from the demo SQLite database by id, by other_id or by book, through one shared
 * SELECT and one positional mapper, and derives the paper's path, question count and optic number
 * from the loaded values.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Korva.DemoService.Data;

/// <summary>A test with its answer key, sheet and lesson.</summary>
internal sealed record TestRecord(int Id, string Name, int LessonId, string LessonName, int LevelId, string LevelName,
    string Family, string OpticCode, int TypeId, string Key, int Options, string QrCode, int? OtherId, int BookId,
    string BookName, string Description, int Duration, DateTime CreatedAt)
{
    /// <summary>
    /// The lesson join is inner, so a test without its lesson is not found. Grade and book are left
    /// joins, and IFNULL turns a missing one into an empty name or book id 0, which Map can read
    /// without a null check.
    /// </summary>
    private const string Select =
        """
        SELECT t.id, t.name, l.id, l.name, t.level_id, IFNULL(g.name, ''), t.family, t.optic_code, t.type_id, t.answer_key,
               t.option_count, t.qr_code, t.other_id, IFNULL(t.book_id, 0), IFNULL(b.name, ''), t.description, t.duration,
               t.created_at
        FROM test t JOIN lesson l ON l.id = t.lesson_id
        LEFT JOIN grade g ON g.level_id = t.level_id LEFT JOIN book b ON b.id = t.book_id
        """;

    public static TestRecord? ById(DemoDatabase db, int id) => db.Single(Select + " WHERE t.id = $id", Map, ("$id", id));

    public static TestRecord? ByOtherId(DemoDatabase db, int otherId) =>
        db.Single(Select + " WHERE t.other_id = $id", Map, ("$id", otherId));

    public static List<TestRecord> OfBook(DemoDatabase db, int bookId) =>
        db.Query(Select + " WHERE t.book_id = $b ORDER BY t.id", Map, ("$b", bookId));

    /// <summary>The test's document: the relative path the app appends to the company server's base.</summary>
    public string PaperPath => PaperPathOf(Id);

    /// <summary>
    /// Test 12 gives "/Dosyalar/Test/12.pdf", a route that ContentEndpoints.TestPaper answers, so
    /// path and route must change together.
    /// </summary>
    public static string PaperPathOf(int testId) => string.Create(CultureInfo.InvariantCulture, $"/Dosyalar/Test/{testId}.pdf");

    /// <summary>
    /// The key holds one character per question: a key of 20 characters means 20 questions.
    /// </summary>
    public int QuestionCount => Key.Length;

    /// <summary>The optic type as a number where the code is numeric, else 0.</summary>
    public int OpticNumber => int.TryParse(OpticCode, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>
    /// Index 12, other_id, is the column that may be null here; created_at is text and goes through
    /// DbTime.Load.
    /// </summary>
    private static TestRecord Map(SqliteDataReader r) => new(r.GetInt32(0), r.GetString(1), r.GetInt32(2), r.GetString(3),
        r.GetInt32(4), r.GetString(5), r.GetString(6), r.GetString(7), r.GetInt32(8), r.GetString(9), r.GetInt32(10),
        r.GetString(11), r.IsDBNull(12) ? null : r.GetInt32(12), r.GetInt32(13), r.GetString(14), r.GetString(15),
        r.GetInt32(16), DbTime.Load(r.GetString(17)));
}
