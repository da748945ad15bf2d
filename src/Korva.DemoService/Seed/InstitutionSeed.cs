/*
 * Reads the service's starting data from JSON into one object graph, taken from a file on disk or
 * from a resource embedded in the assembly. Load is the entry point: it picks the stream,
 * deserializes it and either returns a filled object or throws. The nested records mirror the JSON
 * objects; some hold their children directly, as a class holds its students, while others point to
 * rows by id or code. Load does not check that those references resolve.
 */
using System.Text.Json.Nodes;
using System.Text.Json;

namespace Korva.DemoService.Seed;

/// <summary>The institution the service starts with, as written in the seed file.</summary>
internal sealed class InstitutionSeed
{
    /// <summary>
    /// The required modifier makes the deserializer throw JsonException when the JSON lacks the
    /// property, so a list without rows must still be written as [].
    /// </summary>
    public required InstitutionRow Institution { get; init; }
    public required NamedRow School { get; init; }
    public required ProgramRow Program { get; init; }
    public required TeacherRow Teacher { get; init; }
    public required SchoolYearRow SchoolYear { get; init; }
    public required List<GradeRow> Grades { get; init; }
    public required List<ClassRow> Classes { get; init; }
    public required List<LessonRow> Lessons { get; init; }
    public required List<TeacherLessonRow> TeacherLessons { get; init; }
    public required List<VideoRow> Videos { get; init; }
    public required List<UnitRow> Units { get; init; }
    public required List<NamedRow> DocumentCategories { get; init; }
    public required List<DocumentRow> Documents { get; init; }
    public required List<OpticSheetRow> OpticSheets { get; init; }
    public required List<BookRow> Books { get; init; }
    public required List<TestRow> Tests { get; init; }
    public required List<PoolRow> QuestionPool { get; init; }
    public required List<TrialExamRow> TrialExams { get; init; }
    public required List<AssignmentRow> Assignments { get; init; }
    public required List<VirtualClassRow> VirtualClasses { get; init; }
    public required List<VimeoTokenRow> VimeoTokens { get; init; }
    public required List<WrongOpticRow> WrongOptics { get; init; }
    public required List<PushMessageRow> PushMessages { get; init; }
    /// <summary>
    /// Case-insensitive matching covers property names, not dictionary keys: these keep the case
    /// written in the JSON and are looked up exactly.
    /// </summary>
    public required Dictionary<string, string> FmtTemplateNames { get; init; }

    /// <summary>
    /// Lets the JSON write gradeId for GradeId, in the nested records too. Sharing one instance
    /// keeps the serializer's cached type metadata between calls.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new() { PropertyNameCaseInsensitive = true };

    public static InstitutionSeed Load(string? path)
    {
        // A given path that does not exist throws; there is no fallback to the built-in seed. The
        // resource name must equal the embedded name, case included, or the lookup returns null
        // and the exception follows.
        using var stream = path is null
            ? typeof(InstitutionSeed).Assembly.GetManifestResourceStream("Korva.DemoService.Seed.institution.json")
              ?? throw new InvalidOperationException("The built-in seed is not embedded.")
            : File.OpenRead(path);
        // Deserialize returns null when the whole JSON text is the literal null; malformed or
        // zero-length input throws JsonException instead.
        return JsonSerializer.Deserialize<InstitutionSeed>(stream, Options)
               ?? throw new InvalidDataException("The seed file is empty.");
    }

    public sealed record InstitutionRow(int Id, string Code, string Name, int ParentId, string ParentCode, string ParentName);
    public sealed record NamedRow(int Id, string Name);
    /// <summary>
    /// Settings stays a raw JSON tree, so its members can change without a change here, but the
    /// value must be a JSON object.
    /// </summary>
    public sealed record ProgramRow(int Id, string Name, JsonObject Settings);
    public sealed record TeacherRow(int Id, string LoginName, string Password, string FirstName, string LastName,
        string Email, string Telephone, string K12ClassLevel, int ClassLevelId, int BranchId);
    public sealed record SchoolYearRow(int Year, int YearId);
    public sealed record GradeRow(int Id, string Name, int LevelId, int K12Level);
    public sealed record ClassRow(int Id, int GradeId, string Name, string Classroom, int Capacity, List<StudentRow> Students);
    public sealed record StudentRow(int Id, string Number, string FirstName, string LastName);
    public sealed record LessonRow(int Id, string Name, int LessonDefId, int LessonType);
    public sealed record TeacherLessonRow(int Id, int ClassId, int LessonId);
    public sealed record VideoRow(int Id, string Name, string Description, int Duration);
    public sealed record UnitRow(int Id, int LessonId, string Name, List<MaterialRow> Materials);
    public sealed record MaterialRow(int Id, string Name, int? VideoId, string VimeoLink);
    public sealed record DocumentRow(int Id, int ClassId, int LessonId, int CategoryId, string Title, string Extension,
        string Description, int DaysAgo);
    public sealed record OpticSheetRow(string Family, string Code, string Name, int Questions, int Options);
    public sealed record BookRow(int Id, string Barcode, string Name, int LessonId, int LevelId);
    /// <summary>
    /// The last three parameters may be left out of the JSON and then become null, which keeps "no
    /// book" distinct from an id of 0.
    /// </summary>
    public sealed record TestRow(int Id, string Name, int LessonId, int LevelId, string Family, string OpticCode, int TypeId,
        int? OtherId = null, int? BookId = null, string? PrintedOpticCode = null);
    public sealed record PoolRow(int TestId, int DaysAgo);
    public sealed record TrialExamRow(int Id, string Name, string SeanceName, string Family, string OpticCode, string SeanceCode,
        List<TrialKeyRow> Keys);
    public sealed record TrialKeyRow(int BookletType, string TestCode, string BookletOrder);
    public sealed record AssignmentRow(int Id, string Kind, int TestId, int ClassId, int LessonId, string Title,
        int StartDaysAgo, int LengthDays, bool ShowAnswers, int TakenBy);
    public sealed record VirtualClassRow(int EventId, int RoomId, int ClassId, string Name, int DayOffset, string Time,
        int Duration, int Kind, List<string> Recordings, bool Live = false, string RecordUrl = "");
    public sealed record VimeoTokenRow(int Category, string Account, string Scheme);
    public sealed record WrongOpticRow(int TestId, string OpticCode);
    public sealed record PushMessageRow(string Title, string Body, int HoursAgo);
}
