using Korva.Framework.Dispatch;
using Korva.Teacher.Screens.Homework;
using Korva.Teacher.Services.Core;

namespace Korva.Teacher.Screens.Assign;

/// <summary>How the assignment screens ask for a test and the classes it can go to: by the test's id, a book test's id, or its code.</summary>
public static class TestClassesRequest
{
    /// <summary>Listens to the answer of each of the three requests.</summary>
    public static void Listen(IObserver screen, Action<ObserverParam> handler)
    {
        var dispatcher = DispatchManager.Instance!;
        dispatcher.AddListener(screen, WebServiceManager.SELECT_CLASS_FOR_HOMEWORK, handler);
        dispatcher.AddListener(screen, WebServiceManager.GET_HOMEWORK_QR_DETAIL, handler);
        dispatcher.AddListener(screen, WebServiceManager.GET_HOMEWORK_BARCODE_EXAMS, handler);
    }

    /// <summary>Sends the request <paramref name="arg"/> calls for; false when it names no test.</summary>
    public static bool Send(AssignHomeworkMenuArg arg, WebServiceManager service)
    {
        if (arg.testId is { } testId)
        {
            if (arg.fromBarcode)
                service.GetHomeworkBarcodeExamDetail(testId);
            else
                service.SelectClassesForHomework(testId);
            return true;
        }
        if (string.IsNullOrEmpty(arg.qr))
            return false;
        service.GetHomeworkQrDetail(arg.qr);
        return true;
    }
}
