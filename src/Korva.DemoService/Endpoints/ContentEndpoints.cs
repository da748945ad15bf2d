/*
 * Serves the documents, test papers, pictures and HTML pages that the app opens by link, built on
 * request from database rows. Handlers take an id from the file name (TrySplit) or the query
 * (Int), load what they need through ServiceState, and answer with bytes from DocumentPdf or
 * PictureMaker, or with HTML from Page. LessonReport and DocumentList first resolve the teacher
 * through SignedIn, using the session row written at sign-in. Bad numbers give 400, missing rows
 * 404 and a failed session 403. DocumentPath and PicturePath build links that must keep matching
 * the routes in Map.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Unicode;
using System.Text;
using Korva.DemoService.Data;
using Korva.DemoService.Hosting;
using Korva.DemoService.Media;
using Korva.DemoService.Security;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>
/// Files and pages the app opens in the browser: documents, test papers, pictures, the lesson
/// report and document list of a signed-in teacher, homework reports and virtual class rooms.
/// </summary>
internal static class ContentEndpoints
{
    /// <summary>
    /// Compared with case, so "lesson-5.png" is served and "Lesson-5.png" gives 404.
    /// </summary>
    private static readonly string[] PictureKinds = ["lesson", "book", "test"];

    /// <summary>
    /// Id 7 with extension ".PDF" gives "Dosyalar/Etkinlik/7.pdf". There is no leading slash, so a
    /// caller that needs a path from the root adds it, as DocumentList does.
    /// </summary>
    public static string DocumentPath(int id, string extension) => string.Create(CultureInfo.InvariantCulture,
        $"Dosyalar/Etkinlik/{id}.{Normalized(extension)}");

    /// <summary>
    /// Kind "book" and id 3 give "media/pictures/book-3.png", again without a leading slash; a new
    /// kind must also be added to PictureKinds or its link gives 404.
    /// </summary>
    public static string PicturePath(string kind, int id) => string.Create(CultureInfo.InvariantCulture,
        $"media/pictures/{kind}-{id}.png");

    /// <summary>
    /// Takes the root route builder, so the paths are written out in full, including those under
    /// "/MobilService".
    /// </summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/Dosyalar/Etkinlik/{file}", Document).WithName("DocumentFile");
        routes.MapGet("/Dosyalar/Test/{file}", TestPaper).WithName("TestPaper");
        routes.MapGet("/media/pictures/{kind}-{id:int}.png", Picture).WithName("Picture");
        routes.MapGet("/MobilService/LoginRaporOgretmen", LessonReport).WithName("LoginRaporOgretmen");
        routes.MapGet("/MobilService/LoginEtkinlikListOgretmen", DocumentList).WithName("LoginEtkinlikListOgretmen");
        routes.MapGet("/" + HomeworkEndpoints.StudentReportPath, HomeworkReport).WithName("OdevOgrenciRaporu");
        routes.MapGet("/SanalSinif/Oda", Room).WithName("SanalSinifOda");
        routes.MapGet("/SanalSinif/Kayit", Recording).WithName("SanalSinifKayit");
    }

    private static IResult Document(string file, ServiceState state)
    {
        if (!TrySplit(file, out var id, out var extension))
            return Results.NotFound();
        var document = state.Database.Single(
            "SELECT d.title, d.description, c.name, l.name, d.extension FROM document d " +
            "JOIN class_branch c ON c.id = d.class_id JOIN lesson l ON l.id = d.lesson_id WHERE d.id = $id",
            r => new { Title = r.GetString(0), Description = r.GetString(1), Class = r.GetString(2), Lesson = r.GetString(3),
                Extension = Normalized(r.GetString(4)) },
            ("$id", id));
        // The stored extension is normalized and the one in the URL is not: for a stored ".PDF",
        // "7.pdf" matches while "7.PDF" or "7.png" gives 404.
        if (document is null || document.Extension != extension)
            return Results.NotFound();
        // All three picture extensions are answered with PNG data, hence the fixed "image/png"; an
        // extension not listed here, such as "docx", becomes an HTML page.
        return extension switch
        {
            "pdf" => Results.Bytes(DocumentPdf.Page(document.Title, [$"{document.Class} - {document.Lesson}", "", document.Description]),
                "application/pdf", file),
            "png" or "jpg" or "jpeg" => Results.Bytes(PictureMaker.Tile(document.Class, id), "image/png"),
            _ => Page(document.Title, $"<p>{Encode(document.Class)} – {Encode(document.Lesson)}</p><p>{Encode(document.Description)}</p>"),
        };
    }

    /// <summary>
    /// Prints the test as a PDF with a heading, an empty line and one answer line per question.
    /// </summary>
    private static IResult TestPaper(string file, ServiceState state)
    {
        // The checks run from left to right, so the database is asked only when the name is a
        // number followed by "pdf".
        if (!TrySplit(file, out var id, out var extension) || extension != "pdf" || TestRecord.ById(state.Database, id) is not { } test)
            return Results.NotFound();
        // Letters are counted up from A: a test with 4 options gives "A)   B)   C)   D)".
        var options = string.Join("   ", Enumerable.Range(0, test.Options).Select(i => $"{(char)('A' + i)})"));
        var lines = new List<string> { $"{test.LessonName} - {test.LevelName} - {test.QuestionCount} soru", "" };
        // The number is padded to two places so that questions 1 to 99 line up.
        lines.AddRange(Enumerable.Range(1, test.QuestionCount).Select(n => $"{n,2}. soru ........................   {options}"));
        return Results.Bytes(DocumentPdf.Page(test.Name, lines), "application/pdf", file);
    }

    /// <summary>
    /// Draws the tile from kind and id without asking the database: "lesson" and 5 give the text
    /// "LESSON 5", whether or not such a lesson exists.
    /// </summary>
    private static IResult Picture(string kind, int id) =>
        PictureKinds.Contains(kind)
            ? Results.Bytes(PictureMaker.Tile($"{kind} {id}".ToUpperInvariant(), id), "image/png")
            : Results.NotFound();

    /// <summary>
    /// Shows a class's progress in one lesson, a row per student with completed homework and
    /// average net.
    /// </summary>
    private static IResult LessonReport(HttpRequest request, ServiceState state)
    {
        // This link is accepted on the session id alone; DocumentList also requires the token.
        var teacher = SignedIn(request, state, checkToken: false);
        if (teacher is null)
            return Denied();
        if (!Int(request, "DersId", out var lessonId) || !Int(request, "SubeId", out var classId))
            return Results.BadRequest();
        // Going through teacher_lesson doubles as the permission check: a class and lesson the
        // teacher does not teach yields no row and so 404.
        var names = state.Database.Single(
            "SELECT c.name, l.name FROM teacher_lesson tl JOIN class_branch c ON c.id = tl.class_id " +
            "JOIN lesson l ON l.id = tl.lesson_id WHERE tl.teacher_id = $t AND tl.class_id = $c AND tl.lesson_id = $l",
            r => new { Class = r.GetString(0), Lesson = r.GetString(1) }, ("$t", teacher), ("$c", classId), ("$l", lessonId));
        if (names is null)
            return Results.NotFound();
        // Column 2 counts the homework given to the class in this lesson, and column 3 how much of
        // it the student answered at or after its start. DISTINCT counts a homework once even with
        // several saved answers, so 3 answered out of 5 shows as "3 / 5". Column 4 is null for a
        // student without answers and shows as "-"; otherwise Turkish formatting turns 12.5 into
        // "12,50".
        var rows = state.Database.Query(
            """
            SELECT s.number, s.first_name || ' ' || s.last_name,
                   (SELECT COUNT(*) FROM assignment a WHERE a.class_id = s.class_id AND a.lesson_id = $l),
                   (SELECT COUNT(DISTINCT a.id) FROM assignment a JOIN answer_save x ON x.test_id = a.test_id
                     AND x.student_id = s.id AND x.saved_at >= a.starts_at WHERE a.class_id = s.class_id AND a.lesson_id = $l),
                   (SELECT AVG(x.net) FROM answer_save x JOIN assignment a ON a.test_id = x.test_id AND a.class_id = s.class_id
                     AND a.lesson_id = $l WHERE x.student_id = s.id)
            FROM student s WHERE s.class_id = $c ORDER BY s.number
            """,
            r => $"<tr><td>{Encode(r.GetString(0))}</td><td>{Encode(r.GetString(1))}</td><td>{r.GetInt32(3)} / {r.GetInt32(2)}</td>" +
                 $"<td>{(r.IsDBNull(4) ? "-" : r.GetDouble(4).ToString("0.00", CultureInfo.GetCultureInfo("tr-TR")))}</td></tr>",
            ("$c", classId), ("$l", lessonId));
        return Page($"{names.Class} {names.Lesson} ders raporu",
            "<table><tr><th>No</th><th>Öğrenci</th><th>Tamamlanan ödev</th><th>Ortalama net</th></tr>" +
            string.Concat(rows) + "</table>");
    }

    /// <summary>
    /// Lists the signed-in teacher's documents for one class and lesson, oldest first, with links
    /// that Document answers.
    /// </summary>
    private static IResult DocumentList(HttpRequest request, ServiceState state)
    {
        var teacher = SignedIn(request, state, checkToken: true);
        if (teacher is null)
            return Denied();
        if (!Int(request, "subeId", out var classId) || !Int(request, "dersId", out var lessonId) || !Int(request, "sinifId", out var gradeId))
            return Results.BadRequest();
        // The grade must agree with the class as well: a class id paired with another grade's id
        // gives an empty list, not an error.
        var rows = state.Database.Query(
            """
            SELECT d.id, d.title, d.extension, d.description FROM document d JOIN class_branch c ON c.id = d.class_id
            WHERE d.teacher_id = $t AND d.class_id = $c AND d.lesson_id = $l AND c.grade_id = $g ORDER BY d.created_at
            """,
            r => $"<li><a href=\"/{DocumentPath(r.GetInt32(0), r.GetString(2))}\">{Encode(r.GetString(1))}</a> – {Encode(r.GetString(3))}</li>",
            ("$t", teacher), ("$c", classId), ("$l", lessonId), ("$g", gradeId));
        // An empty result is a normal page with a short message, not a 404.
        return Page("Dokümanlar", rows.Count == 0 ? "<p>Bu ders için doküman yok.</p>" : "<ul>" + string.Concat(rows) + "</ul>");
    }

    /// <summary>
    /// Renders one homework's results as a table; the figures come from
    /// HomeworkEndpoints.ReportRows, so this page does no counting of its own.
    /// </summary>
    private static IResult HomeworkReport(HttpRequest request, ServiceState state)
    {
        if (!Int(request, "homeworkId", out var homeworkId))
            return Results.BadRequest();
        // The start time stays in its stored text form and is passed on unchanged to ReportRows.
        var homework = state.Database.Single(
            "SELECT a.title, c.name, a.class_id, a.test_id, a.starts_at FROM assignment a JOIN class_branch c ON c.id = a.class_id WHERE a.id = $id",
            r => new { Title = r.GetString(0), Class = r.GetString(1), ClassId = r.GetInt32(2), TestId = r.GetInt32(3), Since = r.GetString(4) },
            ("$id", homeworkId));
        if (homework is null)
            return Results.NotFound();
        var body = new StringBuilder("<table><tr><th>No</th><th>Öğrenci</th><th>Doğru</th><th>Yanlış</th><th>Boş</th><th>Net</th><th>Cevaplar</th></tr>");
        // A student who took part fills seven cells. One who did not gets number, name and a
        // single "Girmedi" cell spanning the other five, so a new column in the header means
        // changing both row forms and the colspan.
        foreach (var row in HomeworkEndpoints.ReportRows(state, homework.ClassId, homework.TestId, homework.Since))
            body.Append(row.Girdi
                ? $"<tr><td>{row.OgrenciNo}</td><td>{Encode(row.OgrenciAdi)} {Encode(row.OgrenciSoyadi)}</td><td>{row.Dogru}</td>" +
                  $"<td>{row.Yanlis}</td><td>{row.Bos}</td><td>{row.Net.ToString("0.00", CultureInfo.GetCultureInfo("tr-TR"))}</td>" +
                  $"<td><code>{Encode(row.Answers)}</code></td></tr>"
                : $"<tr><td>{row.OgrenciNo}</td><td>{Encode(row.OgrenciAdi)} {Encode(row.OgrenciSoyadi)}</td><td colspan=\"5\">Girmedi</td></tr>");
        return Page($"{homework.Title} – {homework.Class}", body.Append("</table>").ToString());
    }

    /// <summary>
    /// Shows a placeholder page for a virtual class room.
    /// </summary>
    private static IResult Room(HttpRequest request, ServiceState state)
    {
        if (!Int(request, "id", out var roomId))
            return Results.BadRequest();
        // Several events may share a room id, so the one with the latest start gives the page its
        // title.
        var name = state.Database.Scalar<string>("SELECT event_name FROM virtual_class WHERE room_id = $r ORDER BY starts_at DESC LIMIT 1",
            ("$r", roomId));
        return name is null ? Results.NotFound() : Page(name, "<p>Sanal sınıf odası açık. Öğrencileriniz bağlanıyor…</p>");
    }

    /// <summary>
    /// Shows an event's recording: an unknown event gives 404, while a known one without a matching
    /// video gets a page saying it is still being prepared.
    /// </summary>
    private static IResult Recording(HttpRequest request, ServiceState state)
    {
        if (!Int(request, "id", out var eventId))
            return Results.BadRequest();
        var name = state.Database.Scalar<string>("SELECT event_name FROM virtual_class WHERE event_id = $e", ("$e", eventId));
        if (name is null)
            return Results.NotFound();
        // Recording and video are joined by the link's ending, so a link that ends in "/123" finds
        // video 123. With several recordings the one with the lowest id is shown.
        var video = state.Database.Scalar<long?>(
            "SELECT v.id FROM recording r JOIN video v ON r.vimeo_link LIKE '%' || v.id WHERE r.event_id = $e ORDER BY r.id LIMIT 1",
            ("$e", eventId));
        return Page($"Kayıt: {name}", video is { } id
            ? $"<video controls src=\"/{VimeoEndpoints.FilePath((int)id, 720)}\"></video>"
            : "<p>Kayıt henüz hazırlanıyor.</p>");
    }

    /// <summary>The teacher of a link's session (and token, when asked), or null.</summary>
    private static int? SignedIn(HttpRequest request, ServiceState state, bool checkToken)
    {
        // A missing parameter reads as an empty string and counts as not signed in.
        var sessionId = request.Query["sessionId"].ToString();
        if (sessionId.Length == 0)
            return null;
        // The table holds digests, so the incoming session id is digested before the look-up.
        var session = state.Database.Single("SELECT teacher_id, token_hash FROM session WHERE session_hash = $s",
            r => new { Teacher = r.GetInt32(0), Token = (byte[])r[1] }, ("$s", Secrets.Digest(sessionId)));
        if (session is null)
            return null;
        // Compares digests in a time that does not depend on where they differ. A wrong token
        // gives null like an unknown session, so callers answer both with Denied.
        if (checkToken && !System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(
                Secrets.Digest(request.Query["token"].ToString()), session.Token))
            return null;
        return session.Teacher;
    }

    private static IResult Denied() => Results.Text(
        "<!DOCTYPE html><html lang=\"tr\"><head><meta charset=\"utf-8\"></head><body><p>Oturum geçersiz: uygulamadan yeniden giriş yapın.</p></body></html>",
        "text/html; charset=utf-8", statusCode: StatusCodes.Status403Forbidden);

    /// <summary>
    /// Accepts plain digits with an optional leading sign, so "-5" parses, while " 5", "1.000", an
    /// empty or a missing value fails and leads to 400 in the callers.
    /// </summary>
    private static bool Int(HttpRequest request, string name, out int value) =>
        int.TryParse(request.Query[name].ToString(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Splits at the first dot: "12.pdf" gives 12 and "pdf", and "12.a.b" gives 12 and "a.b". A
    /// name without a dot, one that starts with a dot or one whose front part is not all digits
    /// returns false.
    /// </summary>
    private static bool TrySplit(string file, out int id, out string extension)
    {
        var dot = file.IndexOf('.');
        extension = dot < 0 ? "" : file[(dot + 1)..];
        // Needed because the && below may skip TryParse, and an out parameter must be set on every
        // path.
        id = 0;
        return dot > 0 && int.TryParse(file.AsSpan(0, dot), NumberStyles.None, CultureInfo.InvariantCulture, out id);
    }

    /// <summary>
    /// Drops dots and lowers the case without regard to culture, so ".PDF" and "pdf" compare equal
    /// and a Turkish system does not turn "I" into a dotless letter.
    /// </summary>
    private static string Normalized(string extension) =>
        extension.Replace(".", "", StringComparison.Ordinal).ToLowerInvariant();

    /// <summary>
    /// Encodes the title itself but inserts bodyHtml as it is, so callers must pass their text
    /// through Encode before putting it into the markup.
    /// </summary>
    public static IResult Page(string title, string bodyHtml) => Results.Text(
        $"<!DOCTYPE html><html lang=\"tr\"><head><meta charset=\"utf-8\"><title>{Encode(title)}</title></head>" +
        $"<body><h1>{Encode(title)}</h1>{bodyHtml}</body></html>",
        "text/html; charset=utf-8");

    /// <summary>
    /// The default encoder would write letters such as "ş" as numeric entities; allowing all ranges
    /// keeps them readable, while "&lt;", "&amp;" and quotes are still escaped.
    /// </summary>
    private static readonly HtmlEncoder Html = HtmlEncoder.Create(UnicodeRanges.All);

    public static string Encode(string text) => Html.Encode(text);
}
