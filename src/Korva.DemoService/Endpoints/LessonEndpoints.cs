/*
 * Answers a teacher's read requests about lessons: the lessons themselves, the students of a
 * class, the units with their materials, and the documents shared with classes. Each handler reads
 * its ids from the query, checks them where the reply depends on it, and turns database rows into
 * the response by column position. The handlers write nothing and do not call one another. They
 * meet only in the data, as the counts shown with a lesson come from the tables of students,
 * materials and documents that the other handlers list.
 */
using Korva.DemoService.Data;
using Korva.DemoService.Hosting;
using Korva.DemoService.Wire;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Korva.DemoService.Endpoints;

/// <summary>The teacher's lessons with their classes, students, subjects and documents.</summary>
internal static class LessonEndpoints
{
    /// <summary>
    /// The handlers are plain static methods. HttpRequest and ServiceState are handed in per
    /// request, so nothing is captured here.
    /// </summary>
    public static void Map(RouteGroupBuilder service)
    {
        service.MapGet("GetOgretmenDersleri", TeacherLessons).WithName("GetOgretmenDersleri");
        service.MapGet("GetSubeOgrencileri", ClassStudents).WithName("GetSubeOgrencileri");
        service.MapGet("GetSubjectExpressionList", Subjects).WithName("GetSubjectExpressionList");
        service.MapGet("SubeDersiEtkinlikleri", Documents).WithName("SubeDersiEtkinlikleri");
    }

    private static IResult TeacherLessons(HttpRequest request, ServiceState state)
    {
        var teacherId = new WireQuery(request).Int("ogretmenId");
        if (TeacherRecord.ById(state.Database, teacherId) is not { } teacher)
            return Envelope.Refuse("Öğretmen bulunamadı.");
        // One row per teacher_lesson entry, so a class taught in two lessons appears twice, each
        // time with its full class details. The counts have different scopes: videos go by lesson,
        // documents by class and lesson, virtual classes by class and teacher, and the last one
        // counts the class's lessons with all teachers. The document count does not filter on the
        // teacher, while Documents does, so the two numbers can differ. The reader takes columns
        // by position and uses several of them twice, so a column added in the middle would shift
        // the rest.
        var lessons = state.Database.Query(
            """
            SELECT tl.id, tl.class_lesson_def_id, tl.picture, l.id, l.name, l.lesson_def_id, l.lesson_type,
                   c.id, c.name, c.classroom, c.year, c.year_id, c.capacity, c.school_id, c.program_id,
                   g.id, g.name, g.level_id, g.k12_level,
                   (SELECT COUNT(*) FROM student s WHERE s.class_id = c.id),
                   (SELECT COUNT(*) FROM material m JOIN unit u ON u.id = m.unit_id
                     WHERE u.lesson_id = l.id AND m.video_id IS NOT NULL),
                   (SELECT COUNT(*) FROM document d WHERE d.class_id = c.id AND d.lesson_id = l.id),
                   (SELECT COUNT(*) FROM virtual_class v WHERE v.class_id = c.id AND v.teacher_id = tl.teacher_id),
                   (SELECT COUNT(*) FROM teacher_lesson x WHERE x.class_id = c.id)
            FROM teacher_lesson tl
            JOIN lesson l ON l.id = tl.lesson_id
            JOIN class_branch c ON c.id = tl.class_id
            JOIN grade g ON g.id = c.grade_id
            WHERE tl.teacher_id = $t
            ORDER BY g.k12_level, c.name, l.id
            """,
            r => new
            {
                Id = r.GetInt32(0),
                VideoSayisi = r.GetInt32(20),
                DokumanSayisi = r.GetInt32(21),
                SanalSinifSayisi = r.GetInt32(22),
                OgretmenId = teacher.Id,
                OgretmenAdi = $"{teacher.FirstName} {teacher.LastName}",
                SeviyeId = r.GetInt32(17),
                SubeDersTanimId = r.GetInt32(1),
                DersTanimId = r.GetInt32(5),
                DersId = r.GetInt32(3),
                DersAdi = r.GetString(4),
                SinifAdi = r.GetString(16),
                DerslikAdi = r.GetString(9),
                SubeId = r.GetInt32(7),
                DersTipi = r.GetInt32(6),
                SubeAdi = r.GetString(8),
                YilId = r.GetInt32(11),
                lms_Subeler = new
                {
                    Id = r.GetInt32(7),
                    SinifId = r.GetInt32(15),
                    ProgramId = r.GetInt32(14),
                    OkulId = r.GetInt32(13),
                    SeviyeId = r.GetInt32(17),
                    KurumId = teacher.InstitutionId,
                    SubeAdi = r.GetString(8),
                    YilId = r.GetInt32(11),
                    BaslamaTarihi = (string?)null,
                    Talep = false,
                    TalepDurum = 0,
                    OgrenciSayisi = r.GetInt32(19),
                    DersTanimSayisi = r.GetInt32(23),
                    Durum = true,
                    Kontenjan = r.GetInt32(12),
                    SinifAdi = r.GetString(16),
                    AktifSube = true,
                    Yili = r.GetInt32(10),
                    RaporDisi = false,
                    K12Seviye = r.GetInt32(18),
                    Secili = false,
                    Aktif = true,
                    Silindi = false,
                },
                Resim = Links.Absolute(request, r.GetString(2)),
                KatalogSeviyeId = r.GetInt32(17),
                KatalogDersId = r.GetInt32(3),
                KatalogSeviyeAdi = r.GetString(16),
                KatalogDersAdi = r.GetString(4),
                Aktif = true,
                Silindi = false,
            },
            ("$t", teacherId));
        // A teacher without lessons gets a successful reply with an empty list; only an unknown
        // teacher is refused.
        return Envelope.Ok($"{lessons.Count} ders bulundu.", new { OgretmenDersler = lessons });
    }

    private static IResult ClassStudents(HttpRequest request, ServiceState state)
    {
        var classId = new WireQuery(request).Int("subeId");
        // The name does double duty: null shows that the class does not exist, and otherwise it is
        // reused for each student and in the message.
        var className = state.Database.Scalar<string>("SELECT name FROM class_branch WHERE id = $c", ("$c", classId));
        if (className is null)
            return Envelope.Refuse("Şube bulunamadı.");
        // A class without students is not an error and gives an empty list. OgrenciNo stays text
        // here, whereas the homework report parses the same column to an integer.
        var students = state.Database.Query(
            "SELECT id, first_name, last_name, number FROM student WHERE class_id = $c ORDER BY number",
            r => new
            {
                Id = r.GetInt32(0),
                OgrenciId = r.GetInt32(0),
                OgrenciAdi = r.GetString(1),
                OgrenciSoyadi = r.GetString(2),
                OgrenciNo = r.GetString(3),
                SubeId = classId,
                SubeAdi = className,
                BaslangicTarihi = (string?)null,
                BitisTarihi = (string?)null,
                AtlatilanSubeId = (int?)null,
            },
            ("$c", classId));
        return Envelope.Ok($"{className} şubesinde {students.Count} öğrenci var.", new { SubeDersOgrencileri = students });
    }

    private static IResult Subjects(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var lessonId = query.Int("lessonId");
        var programId = query.Int("programId");
        // A unit must match both the lesson and the program, and the ordinal column sets the order
        // in which units are shown.
        var units = state.Database.Query(
            "SELECT id, name FROM unit WHERE lesson_id = $l AND program_id = $p ORDER BY ordinal",
            r => (Id: r.GetInt32(0), Name: r.GetString(1)), ("$l", lessonId), ("$p", programId));
        // Runs one more query per unit for its materials. A unit without materials stays in the
        // list with an empty one. videoPath is empty when the material has no video id, while
        // vimeo_link is read without a null check and so has to be filled. ToList runs these
        // queries here, so that result.Count below does not repeat them.
        var result = units.Select(u => new
        {
            unitId = u.Id,
            unitName = u.Name,
            materials = state.Database.Query(
                "SELECT id, name, video_id, vimeo_link FROM material WHERE unit_id = $u ORDER BY id",
                r => new
                {
                    Id = r.GetInt32(0),
                    subjectId = u.Id,
                    name = r.GetString(1),
                    videoPath = r.IsDBNull(2) ? "" : Links.Absolute(request, VimeoEndpoints.FilePath(r.GetInt32(2), 720)),
                    vimeoId = r.GetString(3),
                },
                ("$u", u.Id)),
        }).ToList();
        // Finding no unit is a refusal, unlike the empty lists that the other handlers here return
        // as success. A wrong lesson id and a lesson without units look the same to the caller.
        return result.Count == 0
            ? Envelope.Refuse("Bu ders için konu anlatımı bulunamadı.")
            : Envelope.Ok($"{result.Count} ünite bulundu.", new { Units = result });
    }

    private static IResult Documents(HttpRequest request, ServiceState state)
    {
        var query = new WireQuery(request);
        var teacherId = query.Int("ogretmenId");
        var institutionId = query.Int("kurumId");
        // A missing category becomes 0, and the SQL reads 0 as every category. The three filters
        // below stay null when missing and are tested with IS NULL instead, so for them a 0 would
        // be matched as a real id.
        var category = query.OptionalInt("icerikTuru") ?? 0;
        var classId = query.OptionalInt("subeId");
        var lessonId = query.OptionalInt("dersId");
        var gradeId = query.OptionalInt("sinifId");
        // The teacher must exist and belong to the institution sent, and both failures get the
        // same message. Because of this check the category list below is that of the teacher's own
        // institution.
        if (TeacherRecord.ById(state.Database, teacherId) is not { } teacher || teacher.InstitutionId != institutionId)
            return Envelope.Refuse("Öğretmen bu kurumda bulunamadı.");

        // Each optional condition is true by itself when its filter is not set, so one statement
        // serves all combinations. With only dersId=4 sent, the teacher's documents for lesson 4
        // come back from every class and category. The oldest come first, and the id settles equal
        // times.
        var documents = state.Database.Query(
            """
            SELECT d.id, d.title, d.content_type, d.extension, d.category_id, d.description, c.id, c.name, d.time_limited,
                   d.lesson_id, g.id, g.name, c.program_id, d.created_at
            FROM document d JOIN class_branch c ON c.id = d.class_id JOIN grade g ON g.id = c.grade_id
            WHERE d.teacher_id = $t AND ($cat = 0 OR d.category_id = $cat)
              AND ($class IS NULL OR d.class_id = $class) AND ($lesson IS NULL OR d.lesson_id = $lesson)
              AND ($grade IS NULL OR g.id = $grade)
            ORDER BY d.created_at, d.id
            """,
            r =>
            {
                var created = DbTime.Load(r.GetString(13));
                // A document row belongs to one class, so SubeAdList holds just the name that
                // SubeAdi already gives. The file address is built from the document's id and
                // extension, so both are needed to reach the file.
                return new
                {
                    Id = r.GetInt32(0),
                    EtkinlikAdi = r.GetString(1),
                    EtkinlikTuru = r.GetInt32(2),
                    DosyaUzanti = r.GetString(3),
                    DosyaUrl = Links.Absolute(request, ContentEndpoints.DocumentPath(r.GetInt32(0), r.GetString(3))),
                    EtkinlikKategoriId = r.GetInt32(4),
                    Aciklama = r.GetString(5),
                    SubeId = r.GetInt32(6),
                    SubeAdi = r.GetString(7),
                    SubeIdList = (string?)null,
                    SubeIdList2 = (string?)null,
                    Aktif = true,
                    SureyeBagli = r.GetInt32(8) != 0,
                    DersId = r.GetInt32(9),
                    SinifId = r.GetInt32(10),
                    SinifAdi = r.GetString(11),
                    ProgramId = r.GetInt32(12),
                    KayitTarihi = (string?)null,
                    SubeAdList = new[] { r.GetString(7) },
                    IdList = (string?)null,
                    KayitTarihiString = DbTime.Day(created),
                };
            },
            ("$t", teacherId), ("$cat", category), ("$class", classId), ("$lesson", lessonId), ("$grade", gradeId));
        // Returns the institution's categories whatever filters were applied to the documents.
        // Inactive ones are included and marked through Aktif, so the caller has to look at that
        // flag.
        var categories = state.Database.Query(
            "SELECT id, institution_id, name, active FROM document_category WHERE institution_id = $i ORDER BY id",
            r => new { Id = r.GetInt32(0), KurumId = r.GetInt32(1), KategoriAdi = r.GetString(2), Aktif = r.GetInt32(3) != 0, Silindi = false },
            ("$i", institutionId));
        return Envelope.Ok($"{documents.Count} doküman bulundu.",
            new { SubeDersEtkinlikler = documents, EtkinlikKategoriler = categories });
    }
}
