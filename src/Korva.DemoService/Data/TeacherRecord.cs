/*
 * Looks up one teacher in the demo SQLite database, by id or by login name, through one shared
 * SELECT and one positional mapper, so a change to the column list must be made in both.
 */
using Microsoft.Data.Sqlite;

namespace Korva.DemoService.Data;

/// <summary>A teacher with the program and school they belong to.</summary>
internal sealed record TeacherRecord(int Id, string LoginName, string FirstName, string LastName, string Email,
    string Telephone, int ProgramId, string ProgramName, string SettingsJson, int SchoolId, string SchoolName,
    int InstitutionId, string K12ClassLevel, int ClassLevelId, int BranchId)
{
    /// <summary>
    /// Both joins are inner, so a teacher whose program or school row is missing is not found.
    /// </summary>
    private const string Select =
        """
        SELECT t.id, t.login_name, t.first_name, t.last_name, t.email, t.telephone, p.id, p.name, p.settings_json,
               s.id, s.name, p.institution_id, t.k12_class_level, t.class_level_id, t.branch_id
        FROM teacher t JOIN program p ON p.id = t.program_id JOIN school s ON s.id = t.school_id
        """;

    public static TeacherRecord? ById(DemoDatabase db, int id) =>
        db.Single(Select + " WHERE t.id = $id", Map, ("$id", id));

    public static TeacherRecord? ByLoginName(DemoDatabase db, string loginName) =>
        db.Single(Select + " WHERE t.login_name = $login", Map, ("$login", loginName));

    /// <summary>
    /// Reads by position: index 6 is p.id and 9 is s.id, and a column inserted earlier in the
    /// SELECT shifts those after it.
    /// </summary>
    private static TeacherRecord Map(SqliteDataReader r) => new(r.GetInt32(0), r.GetString(1), r.GetString(2),
        r.GetString(3), r.GetString(4), r.GetString(5), r.GetInt32(6), r.GetString(7), r.GetString(8), r.GetInt32(9),
        r.GetString(10), r.GetInt32(11), r.GetString(12), r.GetInt32(13), r.GetInt32(14));
}
