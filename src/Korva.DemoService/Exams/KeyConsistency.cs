using Korva.DemoService.Data;

namespace Korva.DemoService.Exams;

/// <summary>
/// Keeps every test's key as long as its sheet asks: when a published template changes its
/// question count, the tests on that sheet get a new key of the right length.
/// </summary>
internal static class KeyConsistency
{
    public static int Repair(DemoDatabase database)
    {
        var stale = database.Query(
            """
            SELECT t.id, o.questions, o.options FROM test t
            JOIN optic_sheet o ON o.family = t.family AND o.code = t.optic_code
            WHERE length(t.answer_key) <> o.questions OR t.option_count <> o.options
            """,
            r => (Id: r.GetInt32(0), Questions: r.GetInt32(1), Options: r.GetInt32(2)));
        foreach (var (id, questions, options) in stale)
            database.Execute("UPDATE test SET answer_key = $key, option_count = $options WHERE id = $id",
                ("$key", AnswerKeys.Generate(id, questions, options)), ("$options", options), ("$id", id));
        return stale.Count;
    }
}
