using Korva.Framework.Utils;
using Korva.Teacher.Services.Lesson;

namespace Korva.Teacher.Services.Core;

/// <summary>The teacher's lessons, a class's students, a lesson's units and the documents, and the two browser links.</summary>
public partial class WebServiceManager
{
    public const string GET_TEACHER_LESSONS = "GetOgretmenDersleri";
    public const string GET_LESSON_STUDENTS = "GetSubeOgrencileri";
    public const string GET_SUBJECT_LIST = "GetSubjectExpressionList";
    public const string GET_DOCUMENTS = "SubeDersiEtkinlikleri";
    public const string LOGIN_REPORT_TEACHER = "LoginRaporOgretmen";
    public const string LOGIN_DOC_LIST = "LoginEtkinlikListOgretmen";

    private const string ServerDateFormat = "dd.MM.yyyy";

    public void GetTeacherLessons()
    {
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_TEACHER_LESSONS).Add("ogretmenId", User.userId);
        Start(async () =>
        {
            _host.ShowLoading();
            var answer = await SentToService<LessonsModel>(url);
            _host.HideLoading();
            Dispatch(GET_TEACHER_LESSONS, answer);
        });
    }

    public void GetLessonStudents(int subeId) =>
        RequestAndDispatch<LessonStudentsServiceDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_LESSON_STUDENTS).Add("subeId", subeId),
            GET_LESSON_STUDENTS);

    public void GetSubjectList(int lessonId) =>
        RequestAndDispatch<SubjectsDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_SUBJECT_LIST)
                .Add("lessonId", lessonId).Add("programId", User.programId),
            GET_SUBJECT_LIST);

    public void GetDocuments(int documentType) =>
        RequestAndDispatch<DocumentsDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_DOCUMENTS)
                .Add("ogretmenId", User.userId).Add("kurumId", User.companyId).Add("icerikTuru", documentType),
            GET_DOCUMENTS, FillDocumentDates);

    public void GetLessonDocuments(int subeId, int lessonId, int classId) =>
        RequestAndDispatch<DocumentsDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_DOCUMENTS)
                .Add("ogretmenId", User.userId).Add("kurumId", User.companyId)
                .Add("subeId", subeId).Add("dersId", lessonId).Add("sinifId", classId),
            GET_DOCUMENTS, FillDocumentDates);

    public string GetReport(int lessonID, int subeId) =>
        new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + LOGIN_REPORT_TEACHER)
            .Add("sessionId", User.sessionId).Add("DersId", lessonID).Add("SubeId", subeId);

    // The document link always asks for every content type.
    public string LoginDocList(DocumentItemDTO itemDto) =>
        new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + LOGIN_DOC_LIST)
            .Add("sessionId", User.sessionId).Add("subeId", itemDto.SubeId).Add("dersId", itemDto.DersId)
            .Add("sinifId", itemDto.SinifId).Add("icerikTuru", 0).Add("token", User.TOKEN);

    private static void FillDocumentDates(DocumentsDTO answer)
    {
        foreach (var item in answer.SubeDersEtkinlikler ?? [])
            item.KayitTarihi = ParseServerDate(item.KayitTarihiString);
    }

    // An empty text and one that does not parse both give the zero date, never now: the lists sort such a
    // record last and show its text as the server wrote it.
    private static DateTime ParseServerDate(string? text)
    {
        var date = StringUtils.GetDateTime(text, ServerDateFormat, out var isValid);
        return isValid ? date : DateTime.MinValue;
    }

    // Sends, completes the answer when it succeeded, and dispatches it under the key whatever its status.
    private void RequestAndDispatch<T>(string url, string key, Action<T>? complete = null) where T : ServiceResponse, new()
    {
        Start(async () =>
        {
            var answer = await SentToService<T>(url);
            if (answer.status)
                complete?.Invoke(answer);
            Dispatch(key, answer);
        });
    }
}
