/*
 * Fetches answer keys and optic types from the service and sends in a student's read answers. Each
 * request URL is built before Start runs the asynchronous part, so it carries the user and address
 * in force at the call. Calls to CurrentZerinDomain go through RequestWithIndicator and
 * SentToService; the two calls to DOMAIN use SentToServiceOLD and see to the loading indicator
 * themselves, if they show it. Results reach the caller through the callback.
 */
using Korva.Teacher.Optic;

namespace Korva.Teacher.Services.Core;

/// <summary>Answer keys, classic optic types and saving a student's read answers.</summary>
public partial class WebServiceManager
{
    /// <summary>
    /// Forms the last part of the request path, so its spelling must stay the one the server knows.
    /// </summary>
    public const string GET_TEST_BY_QR = "GetTestByQr";
    public const string GET_TEST_BY_ID = "GetTestById";
    public const string GET_TEST_BY_OTHERID = "GetTestByOtherId";
    public const string GET_DENEME_ANSWERS = "SinavOturumCevapAnahtari";
    public const string GET_OPTIK_TUR = "GetOptikTur";
    public const string SAVE_OPTIC_TEST = "OgrenciTestCevapKaydet";
    public const string GET_PREPARATION_EXAM_ANSWERS = "GetPreparationExamAnswers";

    public void GetTestByQr(string qr, Action<ExamData>? callback)
    {
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_TEST_BY_QR)
            .Add("qrKodu", qr).Add("ogrenciId", User.userId).Add("programId", User.programId)
            .Add("k12Seviye", User.K12ClassLevel);
        RequestWithIndicator(url, callback, showBefore: true);
    }

    public void GetTestById(int testId, int turId, Action<ExamData>? callback)
    {
        // Parameters keep the order of the Add calls: testId 7 and turId 2 give
        // "?testId=7&ogrenciId=...&testTur=2".
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_TEST_BY_ID)
            .Add("testId", testId).Add("ogrenciId", User.userId).Add("testTur", turId);
        RequestWithIndicator(url, callback, showBefore: true);
    }

    public void GetVarselTestByFormId(int formId, Action<ExamData>? callback)
    {
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + GET_TEST_BY_OTHERID)
            .Add("otherId", formId).Add("ogrenciId", User.userId).Add("programId", User.programId)
            .Add("k12Seviye", User.K12ClassLevel);
        // Loads without the indicator, unlike the two calls above.
        RequestWithIndicator(url, callback, showBefore: false);
    }

    public void GetPreparationAnswer(string qr, Action<PreparationAnswers>? callback)
    {
        var url = new ServiceUrl(DOMAIN, SINAVLAR_MOBILE + GET_DENEME_ANSWERS).Add("qrId", qr).ToString();
        Start(async () =>
        {
            _host.ShowLoading();
            var answer = await SentToServiceOLD<PreparationAnswers>(url);
            // The indicator stays up while the callback runs, whereas RequestWithIndicator gives
            // it back first.
            callback?.Invoke(answer);
            _host.HideLoading();
        });
    }

    public void GetOpticTur(string optikturkodu, Action<OpticForms>? callback)
    {
        var url = new ServiceUrl(DOMAIN, TESTLER_MOBILE + GET_OPTIK_TUR).Add("optikturkodu", optikturkodu).ToString();
        Start(async () =>
        {
            var answer = await SentToServiceOLD<OpticForms>(url);
            callback?.Invoke(answer);
        });
    }

    public void SaveOnlineTest(ExamData examModel, Student student, Action<ServiceResponse> callback) =>
        SaveOnlineTest(examModel, student, examModel.studentAnswer, callback);

    public void SaveOnlineTest(ExamData examModel, Student student, string studentAnswer, Action<ServiceResponse> callback)
    {
        // A callback is required here, and a missing one is reported before any request is sent;
        // the loading methods accept null.
        ArgumentNullException.ThrowIfNull(callback);
        // The ids come from the student passed in, not from User as in the loading methods. The
        // answers travel percent-encoded in the query.
        var url = new ServiceUrl(CurrentZerinDomain, MOBILE_SERVICE + SAVE_OPTIC_TEST)
            .Add("testTur", examModel.TurId).Add("testId", examModel.Id).Add("ogrenciId", student.id)
            .Add("programId", student.programId).Add("k12Seviye", student.k12Seviye).Add("cevaplar", studentAnswer);
        RequestWithIndicator(url, callback, showBefore: true);
    }

    // Holds the indicator over the whole request (when asked), then hands the answer on.
    private void RequestWithIndicator<T>(string url, Action<T>? callback, bool showBefore) where T : ServiceResponse, new()
    {
        Start(async () =>
        {
            if (showBefore)
                _host.ShowLoading();
            var answer = await SentToService<T>(url);
            // Only the hold taken here is given back: the indicator counts overlapping requests.
            if (showBefore)
                _host.HideLoading();
            // Runs after the release, so a request started from the callback takes a hold of its
            // own.
            callback?.Invoke(answer);
        });
    }
}
