/*
 * Builds the request URLs for homework lists and reports, class selection, the question pool and
 * barcode books, and for giving a test as homework or as an exam. The read operations hand their
 * URL to RequestAndDispatch, which dispatches the answer under the endpoint's name whether it
 * succeeded or not. The two assign methods run their own chain through Start, because they also
 * show a notification, call the caller back and dispatch only on success. Both share
 * AddOptionalIds for the parameters that may be left out.
 */
using Korva.Teacher.Services.Homework;

namespace Korva.Teacher.Services.Core;

/// <summary>
/// Homework lists and reports, finding a test with the classes it can be given to, giving it as homework or
/// as an exam, the question pool and the tests of a barcode book.
/// </summary>
public partial class WebServiceManager
{
    /// <summary>
    /// Each of these names is both the last part of the request path and the key its answer is
    /// dispatched under, so changing one also changes what listeners must match.
    /// </summary>
    public const string GET_HOMEWORK_LIST = "GetHomeworkListForTeacher";
    public const string GET_HOMEWORK_REPORT = "GetHomeworkReport";
    public const string GET_HOMEWORK_QR_DETAIL = "GetHomeworkQrDetail";
    public const string SELECT_CLASS_FOR_HOMEWORK = "TestiOdevVerSubeSec";
    public const string GET_HOMEWORK_BARCODE_EXAMS = "BarkodTestiOdevVerSubeSec";
    public const string ASSING_HOMEWORK_FROM_QUESTIONPOOL = "TestiOdevKaydet";
    public const string ASSING_EXAM_FROM_QUESTIONPOOL = "TestiSinavKaydet";
    public const string GET_QUESTION_POOL = "GetSoruHavuzuTestList";
    public const string GET_BARCODE_EXAMS = "GetBarkodKitapList";

    public void GetHomeworkList(int day)
    {
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_HOMEWORK_LIST).Add("ogretmenId", User.userId);
        // Day 0 leaves the parameter out of the request. The return value of Add is dropped here,
        // which relies on Add changing the url object itself.
        if (day != 0)
            url.Add("gun", day);
        RequestAndDispatch<HomeworksDTO>(url, GET_HOMEWORK_LIST);
    }

    public void GetHomeworkLessonList(int day, int classId)
    {
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_HOMEWORK_LIST)
            .Add("ogretmenId", User.userId).Add("subeId", classId);
        if (day != 0)
            url.Add("gun", day);
        // Goes out under the same key as GetHomeworkList, so a listener cannot tell from the key
        // whether the answer covers a single class.
        RequestAndDispatch<HomeworksDTO>(url, GET_HOMEWORK_LIST);
    }

    public void GetHomeworkReport(int homeworkId) =>
        RequestAndDispatch<HomeworkDetailServiceDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_HOMEWORK_REPORT).Add("homeworkId", homeworkId),
            GET_HOMEWORK_REPORT);

    public void GetHomeworkQrDetail(string qr) =>
        RequestAndDispatch<HomeClassesServiceDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_HOMEWORK_QR_DETAIL)
                .Add("ogretmenId", User.userId).Add("programId", User.programId).Add("qrKodu", qr),
            GET_HOMEWORK_QR_DETAIL);

    public void SelectClassesForHomework(int testId) =>
        RequestAndDispatch<HomeClassesServiceDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + SELECT_CLASS_FOR_HOMEWORK)
                .Add("ogretmenId", User.userId).Add("testId", testId),
            SELECT_CLASS_FOR_HOMEWORK);

    /// <summary>
    /// Answers with the same type as SelectClassesForHomework but under its own key, so listeners
    /// can tell the two apart.
    /// </summary>
    public void GetHomeworkBarcodeExamDetail(int testId) =>
        RequestAndDispatch<HomeClassesServiceDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_HOMEWORK_BARCODE_EXAMS)
                .Add("ogretmenId", User.userId).Add("testId", testId),
            GET_HOMEWORK_BARCODE_EXAMS);

    public void GetQuestionPool() =>
        RequestAndDispatch<QuestionPoolDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_QUESTION_POOL).Add("ogretmenId", User.userId),
            GET_QUESTION_POOL,
            pool =>
            {
                // Runs only for a successful answer and before it is dispatched, so listeners find
                // Tarih already filled. A null list counts as empty.
                foreach (var item in pool.SoruHavuzuTestList ?? [])
                    item.Tarih = ParseServerDate(item.TarihString);
            });

    public void GetBarcodeExams(string barcode) =>
        RequestAndDispatch<BarcodeExamServiceDTO>(
            new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_BARCODE_EXAMS)
                .Add("ogretmenId", User.userId).Add("programId", User.programId).Add("barkod", barcode),
            GET_BARCODE_EXAMS);

    // One request per class, strictly one after the other. Every class that failed is named in the
    // notification; the event goes out when at least one class got the homework. The caller's callback
    // gets the outcome whatever it is, so a screen can tell which classes failed.
    public void AssignHomeworkFromQuestionPool(List<AssignHomeworkDTO> lessons, Action<HomeworkSaveResult>? onComplete = null)
    {
        // ToList builds all the URLs now, from the values the lessons hold at the call. Edits made
        // while earlier requests are pending do not reach the later ones.
        var requests = lessons.Select(lesson => (lesson, url: HomeworkSaveUrl(lesson))).ToList();
        // An empty list ends here with no notification, event or callback. The guard also keeps
        // answers[^1] below valid.
        if (requests.Count == 0)
            return;
        Start(async () =>
        {
            var result = new HomeworkSaveResult();
            var failureLines = new List<string>();
            foreach (var (lesson, url) in requests)
            {
                // A lost connection comes back as a record with status false, so one failed class
                // does not stop the loop.
                var answer = await SentToService<ServiceResponse>(url);
                result.answers.Add(answer);
                if (answer.status)
                    continue;
                result.failures.Add(lesson);
                failureLines.Add(string.IsNullOrEmpty(lesson.SubeAdi)
                    ? answer.statusMessage
                    : lesson.SubeAdi + ": " + answer.statusMessage);
            }
            var last = result.answers[^1];
            var firstFailure = result.answers.Find(a => !a.status);
            // True as soon as one class succeeded: with three lessons and one failure 1 < 3 holds,
            // with three failures 3 < 3 does not.
            result.status = result.failures.Count < result.answers.Count;
            // A partial success has status true and still carries the errorType of the first
            // failure, so the two must be read separately.
            result.errorType = (firstFailure ?? last).errorType;
            result.statusMessage = firstFailure == null ? last.statusMessage : string.Join("\n", failureLines);
            _host.ShowTopNotification(result.statusMessage);
            if (result.status)
                Dispatch(ASSING_HOMEWORK_FROM_QUESTIONPOOL, result);
            onComplete?.Invoke(result);
        });
    }

    // answered hears every answer, failures included, so a screen can take its save button back.
    public void AssignExamFromQuestionPool(AssignHomeworkDTO lesson, Action<ClassStudents>? answered = null)
    {
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + ASSING_EXAM_FROM_QUESTIONPOOL)
            .Add("ogretmenId", User.userId).Add("Baslik", lesson.Baslik).Add("Aciklama", lesson.Aciklama);
        // AddOptionalIds returns the url it was given, so Tur lands on the same object that is
        // turned into text below.
        AddOptionalIds(url, lesson).Add("Tur", lesson.TurId);
        string text = url;
        Start(async () =>
        {
            var answer = await SentToService<ClassStudents>(text);
            _host.ShowTopNotification(answer.statusMessage);
            // Called before the event goes out; in the homework path the callback comes last.
            answered?.Invoke(answer);
            if (answer.status)
                Dispatch(ASSING_EXAM_FROM_QUESTIONPOOL, answer);
        });
    }

    /// <summary>
    /// Unlike the exam request, this one also sends BasTarih, BitTarih and BitinceGoster.
    /// </summary>
    private string HomeworkSaveUrl(AssignHomeworkDTO lesson)
    {
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + ASSING_HOMEWORK_FROM_QUESTIONPOOL)
            .Add("ogretmenId", User.userId).Add("Baslik", lesson.Baslik).Add("Aciklama", lesson.Aciklama)
            .Add("BasTarih", lesson.BasTarih).Add("BitTarih", lesson.BitTarih).Add("BitinceGoster", lesson.BitinceGoster);
        return AddOptionalIds(url, lesson).Add("Tur", lesson.TurId);
    }

    /// <summary>
    /// KitapId and Sure are left out at 0, the other ids only at null, so a SubeId of 0 is still
    /// added.
    /// </summary>
    private static ServiceUrl AddOptionalIds(ServiceUrl url, AssignHomeworkDTO lesson)
    {
        if (lesson.KitapId != 0)
            url.Add("KitapId", lesson.KitapId);
        if (lesson.TestId is int testId)
            url.Add("TestId", testId);
        if (lesson.SubeId is int subeId)
            url.Add("SubeId", subeId);
        if (lesson.SeviyeId is int seviyeId)
            url.Add("SeviyeId", seviyeId);
        if (lesson.Sure != 0)
            url.Add("Sure", lesson.Sure);
        if (lesson.DersId is int dersId)
            url.Add("DersId", dersId);
        return url;
    }
}
