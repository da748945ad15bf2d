/*
 * Prepares two JSON texts once in setup and times only turning them back into records. The texts
 * are written with the same serializer that reads them, so property names match on both sides.
 * Setup fills the two string fields, and each benchmark maps one of them from scratch on every
 * call.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Korva.Teacher.Services.Core;
using Korva.Teacher.Services.Lesson;
using Korva.Teacher.Services.Session;

namespace Korva.Benchmarks.Services;

/// <summary>
/// Mapping answer text onto records: the signed-in user (the largest single record, with its settings) and
/// a lessons answer, whose items are the widest records with a nested class record each.
/// </summary>
[MemoryDiagnoser]
public class ServiceMappingBenchmarks
{
    private string _user = "";
    private string _lessons = "";

    /// <summary>
    /// Only the lessons text grows with this; the user text is the same for both values, so its two
    /// results should agree.
    /// </summary>
    [Params(10, 200)]
    public int LessonCount { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _user = ServiceJson.ToJson(new UserDataModel
        {
            status = true, userId = 1042, name = "Ayşe", surName = "Yılmaz", loginName = "ogretmen", sessionId = "S",
            TOKEN = "T", programId = 7, K12ClassLevel = "8", programAyar = new GlobalSettings { OdevSekmeGoster = true },
            zoomToken = new VideoToken { Token = "z", Tur = 2 },
        });
        // The envelope is written by hand and only the items are serialized; it stays open here
        // until the closing brackets are appended after the loop.
        var lessons = new StringBuilder("""{"status":true,"statusMessage":"ok","OgretmenDersler":[""");
        for (int i = 0; i < LessonCount; i++)
        {
            // The comma goes before every item but the first, so 3 lessons get 2 commas and no
            // trailing one that would break the JSON.
            if (i > 0)
                lessons.Append(',');
            lessons.Append(ServiceJson.ToJson(new TeacherLesson
            {
                Id = i, DersAdi = "Matematik", SinifAdi = "8. Sınıf", SubeAdi = "8-A", SubeId = 801, DersId = 11,
                lms_Subeler = new LmsSubeler { Id = 801, SubeAdi = "8-A", SinifAdi = "8. Sınıf", OgrenciSayisi = 8 },
            }));
        }
        _lessons = lessons.Append("]}").ToString();
    }

    [Benchmark]
    public UserDataModel? User() => ServiceJson.TryMap<UserDataModel>(_user);

    [Benchmark]
    public LessonsModel? Lessons() => ServiceJson.TryMap<LessonsModel>(_lessons);
}
